/*
 * Drives buttons with simulated pointer input and checks when a click is raised, which button
 * takes a press, what cancels a press and how the tint shows the state. A test builds a UITestKit,
 * places buttons in screen pixels and adds listeners to OnClick. It then calls Tap, or works the
 * Input by hand and steps frames in between. The order matters in the manual tests: a press has to
 * be stepped before the panel is hidden, the pointer moved or the button released. The small
 * private components record what the engine calls on them.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.UI;

namespace Stillstrike.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// With Size this covers pixels 440..640 by 250..350, so (620, 330) is on the button and (900,
    /// 300) is off it. The literal points in the tests depend on these two values.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 300f);
    private static readonly Vector2 Size = new(200f, 100f);

    [Theory]
    [InlineData(540f, 300f, 540f, 300f, 1)] // press and release on it
    [InlineData(540f, 300f, 620f, 330f, 1)] // moved, still on it
    [InlineData(540f, 300f, 900f, 300f, 0)] // released outside
    [InlineData(900f, 300f, 540f, 300f, 0)] // pressed outside, released on it
    public void Click_needs_press_and_release_on_the_button(float downX, float downY, float upX, float upY, int clicks)
    {
        var kit = new UITestKit();
        var button = kit.Button("ok", Centre, Size);
        var count = 0;
        button.OnClick.AddListener(() => count++);

        kit.Tap(new Vector2(downX, downY), new Vector2(upX, upY));
        // A click raised late, or a second time, in these frames would show in the count.
        kit.Test.Step(3);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Removed_listener_is_not_called_and_others_keep_their_order()
    {
        var kit = new UITestKit();
        var button = kit.Button("ok", Centre, Size);
        var journal = new List<string>();
        var listener = new Listener(journal, "a");
        var other = new Listener(journal, "b");
        button.OnClick.AddListener(listener.Heard);
        button.OnClick.AddListener(other.Heard);
        // Adding the same delegate again makes a second entry, so the removal below has two
        // matches to choose from.
        button.OnClick.AddListener(listener.Heard);

        kit.Tap(Centre);
        Assert.Equal(new[] { "a", "b", "a" }, journal);

        journal.Clear();
        // One call takes out one entry, the last match: a, b, a becomes a, b. Taking the first
        // match would leave b, a and fail the order check.
        button.OnClick.RemoveListener(listener.Heard); // a new delegate of the same (object, method)
        kit.Tap(Centre);
        Assert.Equal(new[] { "a", "b" }, journal);

        journal.Clear();
        button.OnClick.RemoveListener(listener.Heard);
        button.OnClick.RemoveListener(new Listener(journal, "a").Heard); // another object: nothing to remove
        kit.Tap(Centre);
        Assert.Equal(new[] { "b" }, journal);
    }

    /// <summary>
    /// Gives handlers that can be built again from the same object and still compare equal, which
    /// RemoveListener needs to find its entry.
    /// </summary>
    private sealed class Listener(List<string> journal, string name)
    {
        public void Heard() => journal.Add(name);
    }

    [Fact]
    public void Buttons_of_a_deactivated_panel_cannot_be_clicked()
    {
        var kit = new UITestKit();
        var panel = UIRect.CreateChild(kit.Canvas.Rect, "panel", r => r.Stretch());
        var button = kit.Button("ok", Centre, Size, panel);
        var count = 0;
        button.OnClick.AddListener(() => count++);

        // The button's own object is left active. It must stop being drawn and clicked through its
        // parent's state alone.
        panel.SceneObject.SetActive(false);
        kit.Tap(Centre);
        Assert.Equal(0, count);
        Assert.DoesNotContain(button.GetComponent<UIImage>()!, kit.UI.GetDrawOrder());

        panel.SceneObject.SetActive(true);
        // The same tap now counts, so the zero above came from the inactive panel, and the
        // listener survived the switch off and on.
        kit.Tap(Centre);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Hiding_the_panel_while_pressed_cancels_the_click()
    {
        var kit = new UITestKit();
        var panel = UIRect.CreateChild(kit.Canvas.Rect, "panel", r => r.Stretch());
        var button = kit.Button("ok", Centre, Size, panel);
        var count = 0;
        button.OnClick.AddListener(() => count++);

        kit.Test.Input.Press(Centre);
        // The press must reach the button in a frame of its own, or there would be nothing to
        // cancel.
        kit.Test.Step();
        panel.SceneObject.SetActive(false);
        // This frame runs while the panel is hidden, which is when the press gets dropped.
        kit.Test.Step();
        // Shown again before the release, so the pointer is over a live button when it goes up.
        // Just the lost press can now hold the click back.
        panel.SceneObject.SetActive(true);
        kit.Test.Input.Release();
        kit.Test.Step();

        Assert.Equal(0, count);
        Assert.Null(kit.UI.PressedHandler);
    }

    [Theory]
    [InlineData(false, 1)] // hidden: it hears that the press is gone
    [InlineData(true, 0)] // destroyed: nothing more runs on it
    public void A_handler_that_stops_being_live_while_pressed_is_cancelled_unless_destroyed(bool destroy, int cancels)
    {
        var kit = new UITestKit();
        var rect = kit.RectAtPixel("probe", Centre, Size);
        rect.SceneObject.AddComponent<UIImage>();
        var probe = rect.SceneObject.AddComponent<PressProbe>();

        kit.Test.Input.Press(Centre);
        kit.Test.Step();
        // Proves that the probe holds the press before it goes away; without this the zero cancels
        // of the destroy case could mean it was never pressed.
        Assert.Same(probe, kit.UI.PressedHandler);
        if (destroy) kit.Test.Host.Destroy(rect.SceneObject);
        else rect.SceneObject.SetActive(false);
        kit.Test.Step(2);

        Assert.Equal(cancels, probe.Cancels);
        Assert.Null(kit.UI.PressedHandler);
    }

    /// <summary>
    /// Takes the pointer as a button would but only counts cancels, so the test can tell a
    /// cancelled press from one that was silently dropped.
    /// </summary>
    private sealed class PressProbe : Component, IPointerHandler
    {
        public int Cancels { get; private set; }

        public void OnPointerDown(in PointerEvent e) { }

        public void OnPointerDrag(in PointerEvent e) { }

        public void OnPointerUp(in PointerEvent e) { }

        public void OnPointerCancel() => Cancels++;
    }

    [Fact]
    public void Pressed_tint_while_held_over_it_and_disabled_tint_without_clicks()
    {
        var kit = new UITestKit();
        var button = kit.Button("ok", Centre, Size);
        var image = button.GetComponent<UIImage>()!;
        // The channels differ so that the tint can be seen to multiply: 1 × 0.78 = 0.78 for red
        // and 0.5 × 0.78 = 0.39 for green, while alpha stays 1.
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        var count = 0;
        button.OnClick.AddListener(() => count++);

        kit.Test.Input.Press(Centre);
        kit.Test.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0.78f, image.DrawColor.R, 4);
        Assert.Equal(0.39f, image.DrawColor.G, 4);
        Assert.Equal(1f, image.DrawColor.A, 4);

        kit.Test.Input.PointerPosition = new Vector2(900f, 300f); // dragged off: normal again
        kit.Test.Step();
        // IsPressed means held and over the button, so it falls as soon as the pointer leaves,
        // though the pointer is still down.
        Assert.False(button.IsPressed);
        Assert.Equal(image.Color, image.DrawColor);
        kit.Test.Input.Release();
        kit.Test.Step();

        button.Interactable = false;
        // Read without a step in between: the disabled tint, here half alpha, shows as soon as the
        // flag changes.
        Assert.Equal(0.5f, image.DrawColor.A, 4);
        kit.Tap(Centre);
        Assert.Equal(0, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Topmost_button_takes_the_press_by_sibling_order_and_canvas_sort_order()
    {
        var kit = new UITestKit();
        var below = kit.Button("below", Centre, Size);
        // Same place and size as the first button, so the later sibling is what decides the hit.
        var above = kit.Button("above", Centre, Size);
        var journal = new List<string>();
        below.OnClick.AddListener(() => journal.Add("below"));
        above.OnClick.AddListener(() => journal.Add("above"));

        kit.Tap(Centre);
        Assert.Equal(new[] { "above" }, journal);

        // A second canvas with a higher sort order draws, and is hit, above the first.
        var overlay = Canvas.Create(kit.Test.Host, "overlay", c => c.SortOrder = 5);
        var top = kit.Button("top", Centre, Size, overlay.Rect);
        top.OnClick.AddListener(() => journal.Add("top"));
        kit.Canvas.SortOrder = 10; // the first canvas now goes over the overlay
        journal.Clear();
        // Sort order 10 beats 5, so the first canvas takes the tap, and sibling order inside it
        // still picks "above". With 0 against 5 below, the overlay's button wins.
        kit.Tap(Centre);
        Assert.Equal(new[] { "above" }, journal);
        kit.Canvas.SortOrder = 0;
        journal.Clear();
        kit.Tap(Centre);
        Assert.Equal(new[] { "top" }, journal);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_frame_goes_on()
    {
        var kit = new UITestKit();
        var button = kit.Button("ok", Centre, Size);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var updates = kit.Test.Host.CreateObject("counter").AddComponent<UpdateCounter>();
        // Lets the listener's exception end in the recorded log, where the test looks for it,
        // instead of failing the test.
        kit.Test.RethrowFailures = false;

        kit.Tap(Centre);

        // The line must hold the exception's message and the button's name, so that a reader of
        // the log can find the element.
        Assert.Contains(kit.Test.LogRecorder.Lines, l => l.Contains("boom") && l.Contains("ok"));
        // Tap runs two frames, and the counter was updated in both, so the exception cost no other
        // component its update.
        Assert.Equal(2, updates.Count);
    }

    private sealed class UpdateCounter : Component
    {
        public int Count;

        protected internal override void Update() => Count++;
    }

    [Fact]
    public void A_press_on_a_button_over_the_joystick_is_not_a_joystick_touch()
    {
        var kit = new UITestKit();
        // Made before the button, which makes it the lower sibling. In the other order the
        // joystick would lie on top of the button.
        var joystick = Joystick.Create(kit.Canvas.Rect, areaTop: 1f);
        var button = kit.Button("pause", new Vector2(540f, 1500f), Size);
        var touches = 0;
        var clicks = 0;
        // The joystick raises this when it is pressed, not when it is released, so one stolen
        // press would already count.
        joystick.PointerClicked += () => touches++;
        button.OnClick.AddListener(() => clicks++);

        kit.Test.Input.Press(new Vector2(540f, 1500f));
        kit.Test.Step();
        // The drag stays within 440..640 by 1450..1550, so the button keeps its click, yet it is a
        // movement the joystick would answer if it had the press.
        kit.Test.Input.PointerPosition = new Vector2(600f, 1510f); // still over the button
        kit.Test.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.False(joystick.IsPointerDown);
        kit.Test.Input.Release();
        kit.Test.Step();

        Assert.Equal(0, touches);
        Assert.Equal(1, clicks);

        // Shows that the joystick does take presses at this height, so the zero touches above were
        // the button's doing.
        kit.Tap(new Vector2(200f, 1500f)); // beside the button: the joystick
        Assert.Equal(1, touches);
    }
}
