using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Hud;

/// <summary>One boundary marker of the level bar; lit when the sector before it is cleared.</summary>
public sealed class LevelStepUI : Component
{
    public UIRect _rect = null!;
    public UIImage _background = null!;
    public UIImage _fillImage = null!;
    [Editable] public Color _completeColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public UIRect Rect => _rect;

    public void StepComplete()
    {
        _background.Color = _completeColor;
        _fillImage.SceneObject.SetActive(false);
    }
}
