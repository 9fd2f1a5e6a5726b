using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Hud;

namespace Stillstrike.Game.Content.Templates;

/// <summary>What every character template carries for the HUD: its health bar over its head.</summary>
public static class CharacterHud
{
    /// <summary>Metres from the top of the head to the middle of the bar, so a tall character's bar does not sit on its face.</summary>
    public const float BarLift = 0.35f;

    /// <summary>Metres from the top of the head to where the emoji pops, clear above a small (enemy) or large (player) bar.</summary>
    public const float SmallBarEmojiLift = 0.9f, LargeBarEmojiLift = 1.15f;

    /// <summary>
    /// Adds the bar on a canvas of the character's own, drawn under the main interface (fades and panels cover it),
    /// pinned over the head and hidden once the character dies. Each spawned character brings its own bar, so the
    /// bar always shows the current player.
    /// </summary>
    public static HealthBarUI AddHealthBar(SceneObject root, Health health, bool large)
    {
        var rig = root.GetComponent<HumanoidRig>() ?? throw new InvalidOperationException($"\"{root.Name}\" has no humanoid to put a bar over.");
        var canvasObject = root.Host.CreateObject("Health Bar Canvas", root.Transform);
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>(c => c.SortOrder = -1);
        var anchor = UIRect.CreateChild(canvas.Rect, "Anchor", r =>
        {
            r.SizeDelta = Vector2.Zero;
            // Off screen until the first late frame places it.
            r.SetAnchor(new Vector2(-10f, -10f));
        });
        anchor.SceneObject.AddComponent<UIWorldFollower>(f =>
        {
            f._target = root.Transform;
            f._offset = new Vector3(0f, rig.Height + BarLift, 0f);
        });
        var bar = HudWidgets.HealthBar(anchor, "Health Bar", large ? new Vector2(190f, 40f) : new Vector2(150f, 24f), withNumber: large, health);
        if (!large) bar._healthColor = new Color(0.95f, 0.22f, 0.18f, 1f);
        else bar._healthColor = new Color(0.25f, 0.85f, 0.3f, 1f);
        canvasObject.AddComponent<HideOnDeath>(h =>
        {
            h._health = health;
            h._target = canvasObject;
        });
        return bar;
    }
}
