/*
 * Checks how rectangles get their place on the screen from anchors, pivot, size, rotation and
 * scale, and how the canvas scale fits the reference area of 1080 × 1920. Canvas coordinates have
 * y up and screen pixels y down, so expected values flip between the two. A test sets properties
 * and reads ScreenQuad, the corners or a hit test straight away; no frame is stepped, because
 * layout is brought up to date when it is read.
 */
using System.Numerics;
using Stillstrike.Engine.UI;
using static Stillstrike.Engine.Tests.UI.UITestKit;

namespace Stillstrike.Engine.Tests.UI;

public class LayoutTests
{
    public static TheoryData<int, int> ScreenSizes => new()
    {
        { 1080, 1920 }, { 540, 960 }, { 1280, 720 }, { 720, 1400 }, { 333, 777 }, { 2000, 500 },
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Anchor_at_a_quarter_width_of_a_full_screen_parent_sits_at_a_quarter_of_the_screen(int width, int height)
    {
        var kit = new UITestKit(width, height);
        var panel = UIRect.CreateChild(kit.Canvas.Rect, "panel", r => r.Stretch());
        var marker = UIRect.CreateChild(panel, "marker", r =>
        {
            r.SetAnchor(new Vector2(0.25f, 0.5f));
            r.SizeDelta = new Vector2(40f, 20f);
        });

        var quad = marker.ScreenQuad;
        Near(new Vector2(width * 0.25f, height * 0.5f), quad.Center, 1e-2f);
        var s = kit.Canvas.ScaleFactor;
        // Anchors follow the screen's real size, but SizeDelta is in canvas units: at 1280 × 720
        // the scale is 0.375 and the marker is 15 × 7.5 pixels.
        Near(new Vector2(40f * s, 20f * s), quad.Size, 1e-3f);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]    // the reference itself
    [InlineData(540, 960, 0.5f)]    // same shape, smaller
    [InlineData(1280, 720, 0.375f)] // landscape: height limits, the width gains room
    [InlineData(1080, 3840, 1f)]    // very tall: width limits
    public void Fit_keeps_the_whole_reference_area_on_screen(int width, int height, float expectedScale)
    {
        var kit = new UITestKit(width, height);
        // The scale is the smaller of width / 1080 and height / 1920. For 1280 × 720 those are
        // about 1.19 and 0.375; the larger would push the reference area off the screen.
        Assert.Equal(expectedScale, kit.Canvas.ScaleFactor, 4);
        var size = kit.Canvas.Size;
        // The side that does not limit gains room: 1280 × 720 gives a canvas about 3413 wide and
        // 1920 high. The margin allows for float rounding.
        Assert.True(size.X >= 1080f - 1e-3f && size.Y >= 1920f - 1e-3f, $"canvas {size} cuts the reference area");
    }

    [Fact]
    public void Stretched_rect_with_offsets_pivot_and_anchored_position()
    {
        var kit = new UITestKit(1080, 1920);
        // A bar across the top: full width minus 100 units, 80 high, its top edge 50 below the screen's top.
        var bar = UIRect.CreateChild(kit.Canvas.Rect, "bar", r =>
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            // On a stretched axis this is added to the parent's size, 1080 - 100 = 980, and on the
            // other axis it is the size itself.
            r.SizeDelta = new Vector2(-100f, 80f);
            // The pivot is on the top edge, so -50 puts that edge 50 below the screen's top and
            // the bottom edge at 130.
            r.AnchoredPosition = new Vector2(0f, -50f);
        });
        Span<Vector2> c = stackalloc Vector2[4];
        bar.GetScreenCorners(c);
        Near(new Vector2(50f, 130f), c[0]);   // lower-left: y down on screen
        Near(new Vector2(50f, 50f), c[1]);    // upper-left
        Near(new Vector2(1030f, 50f), c[2]);  // upper-right
        Near(new Vector2(1030f, 130f), c[3]); // lower-right
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot_and_carry_to_children()
    {
        var kit = new UITestKit(1080, 1920);
        var arrow = UIRect.CreateChild(kit.Canvas.Rect, "arrow", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(100f, 200f);
        });
        var tip = UIRect.CreateChild(arrow, "tip", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 1f)); // top middle of the arrow
            r.SizeDelta = new Vector2(10f, 10f);
        });
        // The arrow is 200 high around (540, 960), so its top middle is 100 above the centre, at y
        // 860.
        Near(new Vector2(540f, 860f), tip.ScreenQuad.Center);

        // +90 is counter-clockwise: the arrow's up side now points left on screen.
        arrow.Rotation = 90f;
        Near(new Vector2(440f, 960f), tip.ScreenQuad.Center);
        // The quad's angle is measured on the screen, where y points down, so the sign is opposite
        // to that of Rotation.
        Assert.Equal(-90f, arrow.ScreenQuad.Angle, 3);
        Assert.Equal(90f, arrow.Rotation, 3);

        // Euler z on the transform is the same rotation (what rotation tweens write).
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, 135f);
        Assert.Equal(135f, arrow.Rotation, 3);
        var down = tip.ScreenQuad.Center - new Vector2(540f, 960f);
        // Compared as directions, so the check is about the turn and not about the tip's distance.
        Near(Vector2.Normalize(new Vector2(-1f, 1f)), Vector2.Normalize(down)); // down-left on screen

        // The same turn given in the initialiser, before the rectangle is on its object.
        var early = UIRect.CreateChild(kit.Canvas.Rect, "early", r => r.Rotation = 90f);
        Assert.Equal(-90f, early.ScreenQuad.Angle, 3);

        arrow.Rotation = 0f;
        arrow.Transform.LocalScale = new Vector3(1f, 0f, 1f); // a pop-in's first frame
        // With y scaled to 0 the tip falls onto the pivot. Its position stays a finite number
        // although the arrow has no height.
        Near(new Vector2(540f, 960f), tip.ScreenQuad.Center);
        Assert.False(arrow.ContainsScreenPoint(new Vector2(540f, 960f)), "a rectangle scaled to nothing is hit");
        arrow.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        // Half the scale halves the distance from the pivot: 960 - 50 = 910.
        Near(new Vector2(540f, 910f), tip.ScreenQuad.Center);
    }

    [Fact]
    public void Layout_follows_parent_and_screen_changes_and_recomputes_only_then()
    {
        var kit = new UITestKit(1080, 1920);
        var panel = UIRect.CreateChild(kit.Canvas.Rect, "panel", r => r.Stretch());
        var child = UIRect.CreateChild(panel, "child", r => r.SetAnchor(new Vector2(1f, 0f)));

        var version = child.LayoutVersion;
        _ = child.ScreenQuad;
        // One mark raises the version by one. The second reading of ScreenQuad below has nothing
        // to recompute and leaves it alone.
        child.MarkLayoutForRebuild();
        Assert.Equal(version + 1, child.LayoutVersion);
        version = child.LayoutVersion;
        _ = child.ScreenQuad;
        Assert.Equal(version, child.LayoutVersion);

        panel.AnchorMax = new Vector2(0.5f, 1f);
        // The child hangs on the panel's lower-right corner, which moves to half the width, 540,
        // at the bottom of the screen. Just the panel was changed, so the child must notice it
        // through its parent.
        Near(new Vector2(540f, 1920f), child.ScreenQuad.Center);

        kit.Test.Host.Screen.Resize(540, 960);
        // The scale drops to 0.5, which takes (540, 1920) to (270, 960).
        Near(new Vector2(270f, 960f), child.ScreenQuad.Center);
        Assert.True(child.LayoutVersion > version);
    }

    [Fact]
    public void Hit_test_uses_the_turned_rectangle_not_its_bounding_box()
    {
        var kit = new UITestKit(1080, 1920);
        var bar = UIRect.CreateChild(kit.Canvas.Rect, "bar", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(400f, 20f);
        });
        Assert.True(bar.ContainsScreenPoint(new Vector2(700f, 960f)));
        bar.Rotation = 90f;
        // Upright, the bar covers 530..550 by 760..1160, so x 700 is now outside and (540, 800)
        // inside.
        Assert.False(bar.ContainsScreenPoint(new Vector2(700f, 960f)));
        Assert.True(bar.ContainsScreenPoint(new Vector2(540f, 800f)));
    }

    [Fact]
    public void Bad_values_are_refused_with_the_element_named()
    {
        var kit = new UITestKit();
        var rect = UIRect.CreateChild(kit.Canvas.Rect, "badge");
        var ex = Assert.Throws<ArgumentException>(() => rect.AnchorMin = new Vector2(float.NaN, 0f));
        // The message must carry the element's name, as the exception type alone does not tell
        // which rectangle was given the bad value.
        Assert.Contains("badge", ex.Message);
        // The scale divides the screen size by the reference, so a zero width has no usable scale.
        Assert.Throws<ArgumentException>(() => kit.Canvas.ReferenceResolution = new Vector2(0f, 1920f));
    }
}
