using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Hud;

/// <summary>A level-number badge of the level bar: reached or not yet reached.</summary>
public sealed class LevelIndexUI : Component
{
    public UIImage _imageFill = null!;
    [Editable] public Color _completeColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    [Editable] public Color _inProgressColor = new(0.35f, 0.35f, 0.4f, 1f);

    public void Activate() => _imageFill.Color = _completeColor;

    public void Deactivate() => _imageFill.Color = _inProgressColor;
}
