/*
 * Checks the drawn elements: rich text, image fill, sliders, draw order, text placement and
 * tweens. The tests build elements under the canvas of a UITestKit and mostly read computed
 * properties straight after setting values, stepping frames just where the pointer or time is
 * involved. Expected positions are worked out by hand from the screen size: the default kit has
 * one pixel per canvas unit, the 540 × 960 kit half a pixel. Text placement takes its measuring
 * function as an argument, so those tests need no real font.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using static Stillstrike.Engine.Tests.UI.UITestKit;

namespace Stillstrike.Engine.Tests.UI;

public class ElementTests
{
    [Fact]
    public void Colour_tags_become_runs_per_line_and_other_tags_are_removed()
    {
        var kit = new UITestKit();
        var text = UIRect.CreateChild(kit.Canvas.Rect, "label").SceneObject.AddComponent<UIText>();
        text.Color = Color.White;
        // Covers the cases together: a coloured piece inside a line, a tag that is removed, a line
        // break, and a colour nested in another.
        text.Text = "Level <color=#FF0000>9</color> of <b>10</b>\n<color=yellow>gold <color=#00FF0080>x</color> 5</color>";

        Assert.Equal("Level 9 of 10\ngold x 5", text.PlainText);
        Assert.Equal(2, text.LineCount);
        var runs = text.Runs;
        // A new run starts at a colour change or a line break. The removed b tags do not split "
        // of 10", which stays one run.
        Assert.Equal(new[] { "Level ", "9", " of 10", "gold ", "x", " 5" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1 }, runs.Select(r => r.Line));
        // A run outside colour tags carries null rather than a copy of the text's colour. ColorOf
        // fills in text.Color for it, as the last check shows.
        Assert.Null(runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Null(runs[2].Color);
        Assert.Equal(Color.Yellow, runs[3].Color);
        // The alpha comes from the last two hex digits: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, runs[4].Color!.Value.A, 4); // nested colour, then back to the outer one
        Assert.Equal(Color.Yellow, runs[5].Color);
        Assert.Equal(Color.White, text.ColorOf(runs[0]));
    }

    [Theory]
    [InlineData("a < b > c", "a < b > c")]            // not a tag
    [InlineData("<color=#12>x</color>", "<color=#12>x")] // bad colour stays as written; a lone close is dropped
    [InlineData("<size=40>big</size>", "big")]
    [InlineData("<size>big", "<size>big")]            // size without a value is not a tag
    [InlineData("<colour=red>x", "<colour=red>x")]
    [InlineData("<color=\"red\">x</color>", "x")]
    public void Malformed_tags_show_as_written(string source, string plain)
    {
        var kit = new UITestKit();
        var text = UIRect.CreateChild(kit.Canvas.Rect, "label").SceneObject.AddComponent<UIText>(t => t.Text = source);
        Assert.Equal(plain, text.PlainText);
    }

    [Fact]
    public void Rich_text_off_shows_tags_and_font_size_scales_with_the_canvas()
    {
        // Half the reference size gives a scale of 0.5, so the font size 60 becomes 30 pixels and
        // the outline 4 becomes 2.
        var kit = new UITestKit(540, 960);
        var text = UIRect.CreateChild(kit.Canvas.Rect, "label").SceneObject.AddComponent<UIText>(t =>
        {
            t.RichText = false;
            t.Text = "<color=red>x</color>";
            t.FontSize = 60f;
            t.OutlineWidth = 4f;
        });
        Assert.Equal("<color=red>x</color>", text.PlainText);
        Assert.Equal(30f, text.ScreenFontSize, 4);
        Assert.Equal(2f, text.ScreenOutlineWidth, 4);
        Assert.True(text.HasOutline);
    }

    [Fact]
    public void Image_fill_takes_a_fraction_of_the_width_from_its_origin()
    {
        var kit = new UITestKit();
        var bar = UIRect.CreateChild(kit.Canvas.Rect, "bar", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(400f, 40f);
        }).SceneObject.AddComponent<UIImage>(i => i.FillAmount = 0.25f);

        var quad = bar.FillQuad;
        // A quarter of 400 is 100 wide, so the fill covers 340..440 with its centre at 390. From
        // the right it covers 640..740, with its centre at 690.
        Near(new Vector2(390f, 960f), quad.Center); // the left quarter of 340..740
        Near(new Vector2(100f, 40f), quad.Size);

        bar.FillOrigin = FillOrigin.Right;
        Near(new Vector2(690f, 960f), bar.FillQuad.Center);

        // Numbers beyond the range are clamped to it, but NaN has no nearest end and is refused.
        bar.FillAmount = 7f;
        Assert.Equal(1f, bar.FillAmount);
        Assert.Throws<ArgumentException>(() => bar.FillAmount = float.NaN);
    }

    [Fact]
    public void Slider_clamps_rounds_fills_and_reports_changes()
    {
        var kit = new UITestKit();
        var root = UIRect.CreateChild(kit.Canvas.Rect, "slider");
        var fill = UIRect.CreateChild(root, "fill", r => r.Stretch()).SceneObject.AddComponent<UIImage>();
        var slider = root.SceneObject.AddComponent<UISlider>(s => s.FillImage = fill);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Widening the range leaves the value as it is and raises no event: the list checked below
        // starts with 1.
        slider.MaxValue = 4f;
        slider.Value = 1f;
        Assert.Equal(0.25f, fill.FillAmount, 5);
        slider.Value += 0.25f; // progress in fractions of a sector
        Assert.Equal(1.25f, slider.Value, 5);
        // Clamped to 4, and the listener hears the clamped value, not the 9 that was written.
        slider.Value = 9f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        slider.Value = 4f; // unchanged: no event
        slider.WholeNumbers = true;
        // Rounds to 2, the even neighbour; rounding halves up would give 3 and change the list of
        // events.
        slider.Value = 2.5f; // halves to even
        // Leaves no entry in the list but still moves the image: 3 of 4 is the 0.75 checked below.
        slider.SetValueWithoutNotify(3f);
        Assert.Equal(new[] { 1f, 1.25f, 4f, 2f }, seen);
        Assert.Equal(0.75f, fill.FillAmount, 5);

        slider.MaxValue = 2f; // the value follows the new range
        Assert.Equal(2f, slider.Value);
        Assert.Equal(2f, seen[^1]);

        // The minimum now equals the maximum, so value minus minimum over the range would be 0 /
        // 0. The property gives 0 instead of NaN.
        slider.MinValue = 2f;
        Assert.Equal(0f, slider.NormalizedValue); // an empty range reads as empty
    }

    [Fact]
    public void Interactable_slider_follows_the_pointer_display_slider_does_not()
    {
        var kit = new UITestKit();
        var rect = UIRect.CreateChild(kit.Canvas.Rect, "slider", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(400f, 40f); // pixels 340..740
        });
        rect.SceneObject.AddComponent<UIImage>();
        var slider = rect.SceneObject.AddComponent<UISlider>(s => s.MaxValue = 10f);

        kit.Tap(new Vector2(440f, 960f));
        // The slider has not been made interactable yet, so the tap leaves its value alone.
        Assert.Equal(0f, slider.Value);

        slider.Interactable = true;
        kit.Test.Input.Press(new Vector2(440f, 960f));
        kit.Test.Step();
        // Pixel 440 is 100 into a width of 400, a quarter of the way, and a quarter of 10 is 2.5.
        Assert.Equal(2.5f, slider.Value, 4);
        // Far outside the rectangle, yet the drag goes on because the press began on the slider.
        // The value stops at the maximum.
        kit.Test.Input.PointerPosition = new Vector2(2000f, 960f);
        kit.Test.Step();
        Assert.Equal(10f, slider.Value);
        kit.Test.Input.Release();
        kit.Test.Step();
    }

    [Fact]
    public void Draw_order_is_depth_first_in_sibling_order_live_elements_only()
    {
        var kit = new UITestKit();
        var back = UIRect.CreateChild(kit.Canvas.Rect, "back", r => r.Stretch()).SceneObject.AddComponent<UIRawImage>();
        var panel = UIRect.CreateChild(kit.Canvas.Rect, "panel", r => r.Stretch());
        var icon = UIRect.CreateChild(panel, "icon").SceneObject.AddComponent<UIImage>();
        var label = UIRect.CreateChild(icon.Rect, "label").SceneObject.AddComponent<UIText>();
        // Hidden by an inactive object, while fade below is hidden by a disabled component. Both
        // must drop out of the draw order.
        var hidden = UIRect.CreateChild(panel, "hidden").SceneObject.AddComponent<UIImage>();
        var fade = UIRect.CreateChild(kit.Canvas.Rect, "fade", r => r.Stretch()).SceneObject.AddComponent<UIRawImage>();
        hidden.SceneObject.SetActive(false);
        fade.Enabled = false;

        // A parent comes before its children, and a whole branch before the next sibling: back,
        // then icon and its label inside the panel.
        Assert.Equal(new UIGraphic[] { back, icon, label }, kit.UI.GetDrawOrder());

        fade.Enabled = true;
        icon.Transform.SetAsLastSibling(); // below "hidden" now, still under the panel
        // Moves the panel's whole branch behind fade in the list, so icon and label are now drawn
        // over it.
        panel.Transform.SetAsLastSibling();
        Assert.Equal(new UIGraphic[] { back, fade, icon, label }, kit.UI.GetDrawOrder());

        var outside = kit.Test.Host.CreateObject("loose").AddComponent<UIImage>(); // under no canvas
        Assert.False(outside.IsDrawn);
        Assert.DoesNotContain(outside, kit.UI.GetDrawOrder());
        kit.Canvas.SceneObject.SetActive(false);
        // Turning off the canvas object empties the list although the elements under it are still
        // enabled themselves.
        Assert.Empty(kit.UI.GetDrawOrder());
    }
}

public class TextPlacementTests
{
    // A monospaced stand-in for a font: each character is half the font size wide.
    private static float Measure(string text, float pixelFontSize) => text.Length * pixelFontSize * 0.5f;

    [Theory]
    [InlineData(TextAlignment.MiddleCenter, 520f, 920f, 510f, 960f)]
    [InlineData(TextAlignment.UpperLeft, 340f, 910f, 340f, 950f)]
    [InlineData(TextAlignment.LowerRight, 700f, 930f, 680f, 970f)]
    public void Runs_are_aligned_per_line_in_the_rectangle(TextAlignment alignment, float x0, float y0, float x1, float y1)
    {
        var kit = new UITestKit(); // one canvas unit per pixel
        var text = UIRect.CreateChild(kit.Canvas.Rect, "label", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(400f, 100f); // pixels 340..740 × 910..1010
        }).SceneObject.AddComponent<UIText>(t =>
        {
            t.FontSize = 40f;
            t.Alignment = alignment;
            t.Text = "ab\ncd<color=red>e</color>";
        });
        var placed = new List<PlacedTextRun>();

        text.PlaceRuns(Measure, placed);

        Assert.Equal(new[] { "ab", "cd", "e" }, placed.Select(p => p.Run.Text));
        Near(new Vector2(x0, y0), placed[0].ScreenPosition);
        Near(new Vector2(x1, y1), placed[1].ScreenPosition);
        // The coloured run continues its line after "cd", two characters or 40 pixels further on.
        // The line is aligned as a whole, not run by run.
        Near(new Vector2(x1 + 40f, y1), placed[2].ScreenPosition);
        Assert.Equal(Color.Red, placed[2].Color);
    }

    [Fact]
    public void Placement_follows_the_canvas_scale_and_the_turn()
    {
        var kit = new UITestKit(540, 960); // half a pixel per unit
        var rect = UIRect.CreateChild(kit.Canvas.Rect, "label", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(400f, 100f);
        });
        var text = rect.SceneObject.AddComponent<UIText>(t =>
        {
            t.FontSize = 40f;
            t.Alignment = TextAlignment.UpperLeft;
            t.Text = "ab";
        });
        var placed = new List<PlacedTextRun>();

        text.PlaceRuns(Measure, placed);
        // The rectangle is 200 × 50 pixels around (270, 480), so its upper-left corner is (170,
        // 455).
        Near(new Vector2(170f, 455f), placed[0].ScreenPosition);

        rect.Rotation = 90f; // the upper-left corner turns to the lower-left on screen
        text.PlaceRuns(Measure, placed);
        // The corner lay 100 left and 25 up from the centre. After the quarter turn it lies 100
        // down and 25 left: (245, 580).
        Near(new Vector2(245f, 580f), placed[0].ScreenPosition);
        // The list was passed in twice and still holds one run, so PlaceRuns replaces its contents
        // instead of adding to them.
        Assert.Single(placed);
    }
}

public class UITweenTests
{
    [Fact]
    public void Colour_and_value_tweens_reach_their_end_and_are_killed_by_their_element()
    {
        var kit = new UITestKit();
        var fade = UIRect.CreateChild(kit.Canvas.Rect, "fade", r => r.Stretch()).SceneObject.AddComponent<UIRawImage>(i => i.Color = Color.Clear);
        var slider = UIRect.CreateChild(kit.Canvas.Rect, "bar").SceneObject.AddComponent<UISlider>();

        fade.TweenColor(Color.Black, 0.5f);
        slider.TweenValue(1f, 0.5f);
        kit.Test.StepSeconds(0.25);
        // The range is wide because the value halfway depends on the easing; it must just have
        // left the start and not yet reached the end.
        Assert.InRange(fade.Color.A, 0.05f, 0.95f);
        Assert.InRange(slider.Value, 0.05f, 0.95f);

        // The slider is the key its tween is found by. The fade's tween has another target and
        // runs on to black.
        Stillstrike.Engine.Tweening.Tween.KillAll(slider);
        var held = slider.Value;
        kit.Test.StepSeconds(0.5);
        Assert.Equal(Color.Black, fade.Color);
        Assert.Equal(held, slider.Value);
    }
}
