using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Enemies;

/// <summary>The marker under an enemy: red while the player's targeting marks it, grey otherwise.</summary>
public sealed class TargetIndicator : Component
{
    private static readonly string BaseColor = Material.BaseColorProperty;

    [Editable] public Color _activeColor = new(1f, 0f, 0f, 1f);
    [Editable] public Color _passiveColor = new(0.5f, 0.5f, 0.5f, 1f);

    public MeshRenderer? _renderer;

    private MaterialPropertyBlock? _materialBlock;
    private bool _painted;
    private Color _paintedColor;

    /// <summary>Whether the last colour set was the active one; false before the first call.</summary>
    public bool IsActive { get; private set; }

    protected override void Awake() => _materialBlock = new MaterialPropertyBlock();

    public void Activate() => Paint(_activeColor, true);

    public void Deactivate() => Paint(_passiveColor, false);

    private void Paint(Color color, bool active)
    {
        IsActive = active;
        // The player's scan repaints every marker every frame; a renderer already showing the colour is left alone.
        if (_renderer is null || (_painted && color == _paintedColor)) return;
        _painted = true;
        _paintedColor = color;
        _materialBlock ??= new MaterialPropertyBlock();
        _materialBlock.SetColor(BaseColor, color);
        _renderer.SetPropertyBlock(_materialBlock);
    }
}
