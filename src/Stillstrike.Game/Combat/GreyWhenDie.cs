using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Fades one body part to a dull grey when its character dies: the part's own material loses its texture and
/// the colour it shows runs to <see cref="_deadColor"/> over <see cref="_fadeDuration"/> of game time. A character
/// carries one of these per body-part renderer, so the whole body greys.
/// </summary>
public sealed class GreyWhenDie : Component
{
    public const string BaseColor = Material.BaseColorProperty;
    public const string Color = Material.ColorProperty;

    public MeshRenderer? _renderer;
    public Health? _health;
    [Editable] public Engine.Core.Color _deadColor = new(0.2f, 0.2f, 0.2f, 1f);
    [Editable] public float _fadeDuration = 0.5f;
    private MaterialPropertyBlock? _materialBlock;

    protected override void Awake() => _materialBlock = new MaterialPropertyBlock();

    protected override void OnEnable()
    {
        if (_health is not null) _health.OnDie += OnDie;
    }

    protected override void OnDisable()
    {
        if (_health is not null) _health.OnDie -= OnDie;
    }

    private void OnDie(SceneObject victim, SceneObject? killer)
    {
        if (_renderer is null || _materialBlock is null) return;
        if (_renderer.Material is { } shared)
        {
            // The part's own copy, so other characters sharing the material keep their texture.
            var own = shared.Copy();
            own.TexturePath = null;
            _renderer.Material = own;
        }
        // The part's present block is where the fade starts; the same block then carries the fade.
        var current = _materialBlock;
        _renderer.GetPropertyBlock(current);
        // Without a colour in its block the part shows its material's colour; the fade starts from that, not from black.
        var shown = _renderer.Material?.BaseColor ?? Engine.Core.Color.White;
        var startColor = current.TryGetColor(Color, out var c) ? c : shown;
        var startBase = current.TryGetColor(BaseColor, out var b) ? b : shown;
        var renderer = _renderer;
        var block = _materialBlock;
        var tweens = TweenSystem.Of(Host);
        var colorNow = startColor;
        var baseNow = startBase;
        tweens.To(() => colorNow, v =>
        {
            colorNow = v;
            block.SetColor(Color, v);
            renderer.SetPropertyBlock(block);
        }, _deadColor, _fadeDuration).SetTarget(this);
        tweens.To(() => baseNow, v =>
        {
            baseNow = v;
            block.SetColor(BaseColor, v);
            renderer.SetPropertyBlock(block);
        }, _deadColor, _fadeDuration).SetTarget(this);
    }
}
