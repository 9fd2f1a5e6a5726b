/*
 * Builds HUD pieces as scene objects under a parent rect, and hands back the component or rect a
 * caller needs to fill or wire afterwards. Each builder creates its rect first, then adds the
 * components, so that a later one can take a reference to an earlier one, as a button does to its
 * image and a slider to its fill. Siblings are created back to front, since later ones draw over
 * earlier ones. HealthBar and ProgressBar also connect the parts to HealthBarUI and
 * LevelProgressUI, which set the values. ProgressBar passes on StepTemplate, from which
 * LevelProgressUI makes its boundary markers.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>
/// The game's small widget kit: full-screen panels, labels, buttons and the level bar, in one palette,
/// laid out on the canvas's 1080 × 1920 reference.
/// </summary>
public static class HudWidgets
{
    public static readonly Color Accent = new(0.98f, 0.8f, 0.2f, 1f);
    public static readonly Color Secondary = new(0.86f, 0.88f, 0.92f, 1f);
    /// <summary>
    /// Serves as the text colour on light fills and as the outline around light text, so it has to
    /// contrast with the other three.
    /// </summary>
    public static readonly Color Ink = new(0.09f, 0.09f, 0.12f, 1f);
    public static readonly Color Paper = Color.White;

    /// <summary>A rectangle over the whole canvas, shaded by <paramref name="backdrop"/> when given.</summary>
    public static UIRect Panel(UIRect canvas, string name, Color? backdrop)
    {
        var rect = UIRect.CreateChild(canvas, name, r => r.Stretch());
        // Without a backdrop the panel is a bare rect with no image, good only for layout.
        if (backdrop is { } color)
        {
            // Shade only, so presses outside the buttons still reach the joystick beneath.
            rect.SceneObject.AddComponent<UIRawImage>(i =>
            {
                i.Color = color;
                i.RaycastTarget = false;
            });
        }
        return rect;
    }

    /// <summary>A centred line of text; large sizes get an ink outline.</summary>
    public static UIText Label(UIRect parent, string name, string text, Vector2 anchor, float size, Color color)
    {
        var rect = UIRect.CreateChild(parent, name, r =>
        {
            r.SetAnchor(anchor);
            // The height follows the font size, so 80 gives a box 104 high; the fixed width leaves
            // 40 free on each side of the 1080 reference when centred.
            r.SizeDelta = new Vector2(1000f, size * 1.3f);
        });
        return rect.SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = TextAlignment.MiddleCenter;
            t.OutlineColor = Ink;
            // The limit is inclusive: size 80 is outlined, 79 is not, although the outline colour
            // is set for both.
            t.OutlineWidth = size >= 80f ? 4f : 0f;
        });
    }

    /// <summary>A coloured button with an ink label that clicks when pressed; <paramref name="large"/> picks the big size unless one is given.</summary>
    public static UIButton Button(UIRect parent, string name, string label, Vector2 anchor, Color color, bool large,
        Vector2? size = null, float? fontSize = null)
    {
        var rect = UIRect.CreateChild(parent, name, r =>
        {
            r.SetAnchor(anchor);
            // An explicit size overrides the large flag here only; the font size has its own
            // override, so passing just a size still leaves the text at 76 or 56.
            r.SizeDelta = size ?? (large ? new Vector2(620f, 170f) : new Vector2(480f, 120f));
        });
        // This image keeps its raycast setting, unlike the decorative ones here that turn it off,
        // because it has to receive the press.
        var image = rect.SceneObject.AddComponent<UIImage>(i => i.Color = color);
        UIRect.CreateChild(rect, "Label", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = label;
            t.FontSize = fontSize ?? (large ? 76f : 56f);
            t.Color = Ink;
        });
        var button = rect.SceneObject.AddComponent<UIButton>(b => b.TargetGraphic = image);
        rect.SceneObject.AddComponent<ButtonSound>();
        return button;
    }

    /// <summary>A dark pill with an icon on its left and a number beside it; returns the number's label.</summary>
    public static UIText IconCounter(UIRect parent, string name, Vector2 anchor, Action<UIImage> icon, string text = "0")
    {
        var pill = UIRect.CreateChild(parent, name, r =>
        {
            r.SetAnchor(anchor);
            r.SizeDelta = new Vector2(300f, 96f);
        });
        pill.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0.08f, 0.08f, 0.11f, 0.7f);
            i.RaycastTarget = false;
        });
        UIRect.CreateChild(pill, "Icon", r =>
        {
            // Anchored to the pill's left edge, so with a centred pivot the icon covers 16 to 88
            // of the 300 units and clears the number, which starts at 99.
            r.SetAnchor(new Vector2(0f, 0.5f));
            r.AnchoredPosition = new Vector2(52f, 0f);
            r.SizeDelta = new Vector2(72f, 72f);
        }).SceneObject.AddComponent<UIImage>(i =>
        {
            i.RaycastTarget = false;
            // Runs last, so the callback may override the setting above and add children of its
            // own, as Coin does.
            icon(i);
        });
        return UIRect.CreateChild(pill, "Value", r =>
        {
            r.AnchorMin = new Vector2(0.33f, 0f);
            r.AnchorMax = new Vector2(1f, 1f);
            // With the anchors apart, a zero delta makes the rect exactly the span between them:
            // the right 67% of the pill.
            r.SizeDelta = Vector2.Zero;
        }).SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = 58f;
            t.Color = Paper;
            t.Alignment = TextAlignment.MiddleLeft;
            t.OutlineColor = Ink;
            t.OutlineWidth = 3f;
        });
    }

    /// <summary>A gold coin drawn as two discs.</summary>
    public static void Coin(UIImage image)
    {
        image.Shape = UIImageShape.Ellipse;
        image.Color = new Color(0.85f, 0.6f, 0.08f, 1f);
        UIRect.CreateChild(image.Rect, "Face", r =>
        {
            r.Stretch();
            // The delta is taken from the stretched size, 8 on each side, so a 72-unit icon gets a
            // 56-unit face and the darker disc shows as a rim at any size.
            r.SizeDelta = new Vector2(-16f, -16f);
        }).SceneObject.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = new Color(1f, 0.84f, 0.2f, 1f);
            i.RaycastTarget = false;
        });
    }

    /// <summary>
    /// A health bar: a dark track, the trailing bar and the health bar over it, and optionally the number on top.
    /// </summary>
    public static HealthBarUI HealthBar(UIRect parent, string name, Vector2 size, bool withNumber, Combat.Health? health)
    {
        // Only the size is set; anchor and position are left to the caller.
        var bar = UIRect.CreateChild(parent, name, r => r.SizeDelta = size);
        bar.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0.06f, 0.06f, 0.08f, 0.85f);
            i.RaycastTarget = false;
        });
        // Makes one bar inset by 4 on each side, so the track shows as a frame. Image and slider
        // share one object; range, value and colour come later from HealthBarUI.InitHealth.
        UISlider Fill(string fillName)
        {
            var rect = UIRect.CreateChild(bar, fillName, r =>
            {
                r.Stretch();
                r.SizeDelta = new Vector2(-8f, -8f);
            });
            var image = rect.SceneObject.AddComponent<UIImage>(i => i.RaycastTarget = false);
            return rect.SceneObject.AddComponent<UISlider>(sl => sl.FillImage = image);
        }
        // The trail must be made before the health bar to lie behind it: after a hit the health
        // bar shortens at once and uncovers the trail still catching up.
        var trail = Fill("Trail");
        var now = Fill("Health");
        // Stays null when no number is wanted; HealthBarUI and its NumberLabel accept that and
        // write nothing.
        UIText? number = null;
        if (withNumber)
        {
            number = UIRect.CreateChild(bar, "Number", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
            {
                t.FontSize = size.Y * 0.8f;
                t.Color = Paper;
                t.OutlineColor = Ink;
                t.OutlineWidth = 2f;
            });
        }
        // HealthBarUI reads its health in OnEnable, to set the full value and to subscribe, so the
        // fields are filled in the configure callback. With null health it does neither, and the
        // bar waits for a call to InitHealth.
        return bar.SceneObject.AddComponent<HealthBarUI>(h =>
        {
            h._health = health;
            h._smoothHealthSlider = trail;
            h._healthSlider = now;
            h._healthValueText = number;
        });
    }

    /// <summary>The level bar at the top of <paramref name="panel"/>: the current and next level badges with the sector markers between.</summary>
    public static LevelProgressUI ProgressBar(UIRect panel, SaveData save)
    {
        var bar = UIRect.CreateChild(panel, "Level Progress", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 0.905f));
            r.SizeDelta = new Vector2(860f, 110f);
        });
        // The track runs from 103.2 to 756.8 of the 860 units, which is where the inner edges of
        // the two 104-unit badges end, so the bar appears to join them.
        var track = UIRect.CreateChild(bar, "Track", r =>
        {
            r.AnchorMin = new Vector2(0.12f, 0.35f);
            r.AnchorMax = new Vector2(0.88f, 0.65f);
            r.SizeDelta = Vector2.Zero;
        });
        track.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0.12f, 0.12f, 0.16f, 0.85f));
        var fillRect = UIRect.CreateChild(track, "Fill", r => r.Stretch());
        var fill = fillRect.SceneObject.AddComponent<UIImage>(i => i.Color = Accent);
        var slider = track.SceneObject.AddComponent<UISlider>(s => s.FillImage = fill);
        // Covers the same width as the fill, so a marker anchored at i/n sits where the fill ends
        // when i of n sectors are done. Made after the fill to draw over it.
        var steps = UIRect.CreateChild(track, "Steps", r => r.Stretch());

        LevelIndexUI Badge(string name, float x, out UIText number)
        {
            var badge = UIRect.CreateChild(bar, name, r =>
            {
                r.SetAnchor(new Vector2(x, 0.5f));
                r.SizeDelta = new Vector2(104f, 104f);
            });
            // No colour is chosen here; LevelProgressUI.Setup does it by activating or
            // deactivating the badge.
            var image = badge.SceneObject.AddComponent<UIImage>(i => i.Shape = UIImageShape.Ellipse);
            number = UIRect.CreateChild(badge, "Number", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
            {
                // Stands only until LevelProgressUI.Setup writes the real level number.
                t.Text = "1";
                t.FontSize = 52f;
                t.Color = Ink;
            });
            return badge.SceneObject.AddComponent<LevelIndexUI>(b => b._imageFill = image);
        }

        var current = Badge("Current Level", 0.06f, out var currentText);
        var next = Badge("Next Level", 0.94f, out var nextText);
        // The bar is only wired here. LevelProgressUI.Setup must still be called, once the level
        // has its sectors, to fill it and create the markers.
        return bar.SceneObject.AddComponent<LevelProgressUI>(p =>
        {
            p._saveData = save;
            p._stepTemplate = StepTemplate;
            p._stepsParent = steps;
            p._currentLevel = current;
            p._nextLevel = next;
            p._currentLevelText = currentText;
            p._nextLevelText = nextText;
            p._progressSlider = slider;
        });
    }

    /// <summary>A boundary marker of the level bar: a dark dot with a light core; lit, it turns yellow and loses the core.</summary>
    public static readonly ObjectTemplate StepTemplate = new("ui_level_step", "Level Step", root =>
    {
        // At 46 units the marker stands out above and below the 33-unit track.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(46f, 46f));
        var background = root.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = Ink;
        });
        // The core is a child of its own because LevelStepUI.StepComplete switches its whole
        // object off; on the root that would hide the marker too. At 24 of 46 units it leaves a
        // dark ring 11 wide.
        var core = UIRect.CreateChild(rect, "Fill", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(24f, 24f);
        });
        var fillImage = core.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = Secondary;
        });
        root.AddComponent<LevelStepUI>(s =>
        {
            // LevelProgressUI places each marker through this rect, so the template sets no anchor
            // itself.
            s._rect = rect;
            s._background = background;
            s._fillImage = fillImage;
        });
    });
}
