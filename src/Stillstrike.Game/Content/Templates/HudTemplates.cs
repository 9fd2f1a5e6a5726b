using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Content.Templates;

/// <summary>Templates of interface markers copied at run time.</summary>
public static class HudTemplates
{
    public const string HiddenEnemyIndicatorId = "ui_hidden_enemy";

    // Apart from the enemies' red bars and the emoji's orange, so an arrow never reads as either.
    public static readonly Color IndicatorColor = new(1f, 0.3f, 0.65f, 1f);

    /// <summary>An arrow pointing up in its rest pose, turned by its owner toward an enemy off screen.</summary>
    public static readonly ObjectTemplate HiddenEnemyIndicator = new(HiddenEnemyIndicatorId, "Enemy Indicator", root =>
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(96f, 96f));
        root.AddComponent<UIImage>(i =>
        {
            i.Texture = GameIcons.Of(root.Host).Arrow;
            i.Color = IndicatorColor;
            i.RaycastTarget = false;
        });
    });
}
