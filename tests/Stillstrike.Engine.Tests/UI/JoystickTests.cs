/*
 * Checks how a joystick turns pointer drags, keys and a gamepad stick into one Direction with y up
 * and a length of at most 1. Most tests use a floating stick, whose base appears where the press
 * lands; the second class covers a base that stays in place. Input is set first and read by the
 * joystick on the next step. A press needs a step of its own before the pointer moves, because the
 * drag is measured from the point where it landed.
 */
using System.Numerics;
using Stillstrike.Engine.Input;
using static Stillstrike.Engine.Tests.UI.UITestKit;

namespace Stillstrike.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// In canvas units; on the 540 × 960 screen used here it is 75 pixels. Tests that drag by a
    /// radius multiply it by ScaleFactor.
    /// </summary>
    private const float Radius = 150f;

    /// <summary>A 540 × 960 screen (half the reference: one canvas unit is half a pixel) with a joystick over its lower part.</summary>
    private static (UITestKit Kit, Joystick Stick) Make()
    {
        var kit = new UITestKit(540, 960);
        var stick = Joystick.Create(kit.Canvas.Rect, baseRadius: Radius);
        return (kit, stick);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]        // one radius right
    [InlineData(2f, 0f, 1f, 0f)]        // two radii: still length 1
    [InlineData(0f, 0.5f, 0f, 0.5f)]    // half a radius up the screen is +y
    [InlineData(-0.6f, -0.8f, -0.6f, -0.8f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]    // beyond the ring, along the drag
    [InlineData(0.05f, 0f, 0f, 0f)]     // a tiny drag is inside the dead zone
    public void Direction_is_the_drag_over_the_base_radius(float dxRadii, float dyRadii, float expectedX, float expectedY)
    {
        var (kit, stick) = Make();
        var press = new Vector2(270f, 700f);
        var pixelsPerRadius = Radius * kit.Canvas.ScaleFactor;

        kit.Test.Input.Press(press);
        // Lets the press land at its own point. Moving the pointer before this step would make the
        // moved point the start, with no drag to measure.
        kit.Test.Step();
        kit.Test.Input.PointerPosition = press + new Vector2(dxRadii, -dyRadii) * pixelsPerRadius; // screen y is down
        kit.Test.Step();

        Near(new Vector2(expectedX, expectedY), stick.Direction, 1e-4f);
        // Scaling a long drag back to 1 can overshoot by a rounding error, hence the small
        // tolerance.
        Assert.True(stick.Direction.Length() <= 1f + 1e-6f);
    }

    [Fact]
    public void Press_shows_the_base_at_the_pointer_and_release_returns_to_rest()
    {
        var (kit, stick) = Make();
        var clicks = 0;
        stick.PointerClicked += () => clicks++;
        Assert.False(stick.BaseVisible);

        var press = new Vector2(100f, 800f);
        kit.Test.Input.Press(press);
        kit.Test.Step();
        Assert.Equal(1, clicks);
        Assert.True(stick.BaseVisible);
        Assert.True(stick.IsPointerDown);
        Near(press, stick.Base!.ScreenQuad.Center, 1e-2f);
        Near(press, stick.Handle!.ScreenQuad.Center, 1e-2f);

        var drag = press + new Vector2(40f, 0f); // 80 canvas units
        kit.Test.Input.PointerPosition = drag;
        kit.Test.Step(5);
        Assert.Equal(1, clicks); // one event per press, however long the drag
        Near(drag, stick.Handle.ScreenQuad.Center, 1e-2f);
        // Measured from the base's centre in canvas units: 40 pixels at half a pixel per unit is
        // 80, inside the radius of 150, so the handle follows the pointer exactly.
        Near(new Vector2(80f, 0f), stick.Handle.AnchoredPosition, 1e-3f);

        kit.Test.Input.Release();
        kit.Test.Step();
        // Release resets the direction, hides the base and puts the handle back, so the next press
        // starts from rest.
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.BaseVisible);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);

        kit.Tap(new Vector2(300f, 900f));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Presses_above_the_touch_area_do_not_touch_it()
    {
        var (kit, stick) = Make();
        var clicks = 0;
        stick.PointerClicked += () => clicks++;

        kit.Test.Input.Press(new Vector2(270f, 100f)); // top of the screen
        kit.Test.Step();
        // The press began outside the area, so moving on while held must not hand it to the
        // joystick.
        kit.Test.Input.PointerPosition = new Vector2(400f, 100f);
        kit.Test.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    public static TheoryData<Key[], float, float> KeyCases => new()
    {
        { new[] { Key.W }, 0f, 1f },
        { new[] { Key.Down }, 0f, -1f },
        { new[] { Key.A }, -1f, 0f },
        { new[] { Key.Right }, 1f, 0f },
        { new[] { Key.W, Key.D }, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { new[] { Key.Left, Key.Right }, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keyboard_drives_the_direction_while_the_pointer_is_up(Key[] keys, float x, float y)
    {
        var (kit, stick) = Make();
        foreach (var k in keys) kit.Test.Input.SetKey(k, true);
        kit.Test.Step();
        Near(new Vector2(x, y), stick.Direction, 1e-5f);

        foreach (var k in keys) kit.Test.Input.SetKey(k, false);
        kit.Test.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void The_pointer_wins_over_keys_while_down_and_keys_resume_after()
    {
        var (kit, stick) = Make();
        kit.Test.Input.SetKey(Key.W, true);
        var press = new Vector2(270f, 800f);
        kit.Test.Input.Press(press);
        kit.Test.Step();
        // W is held, yet the direction is zero and not (0, 1): a pointer that is down shuts the
        // keys out even before it is dragged.
        Assert.Equal(Vector2.Zero, stick.Direction); // pressed, not dragged yet

        kit.Test.Input.PointerPosition = press + new Vector2(Radius * kit.Canvas.ScaleFactor, 0f);
        kit.Test.Step();
        Near(new Vector2(1f, 0f), stick.Direction, 1e-4f);

        kit.Test.Input.Release();
        kit.Test.Step();
        // W was never let go, so it takes over in the first frame after the release.
        Near(new Vector2(0f, 1f), stick.Direction, 1e-5f);
    }

    [Fact]
    public void Gamepad_stick_drives_it_outside_its_dead_zone()
    {
        var (kit, stick) = Make();
        kit.Test.Input.GamepadPresent = true;
        // About 0.11 long, which is too small to count as movement.
        kit.Test.Input.GamepadStick = new Vector2(0.1f, 0.05f);
        kit.Test.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);

        kit.Test.Input.GamepadStick = new Vector2(0.5f, -0.5f);
        kit.Test.Step();
        // Past the dead zone the value comes through unchanged, not stretched to make up for the
        // zone, and y is up as with the keys.
        Near(new Vector2(0.5f, -0.5f), stick.Direction, 1e-5f);
        // The stick value times the radius: 0.5 × 150 = 75 canvas units.
        Near(new Vector2(75f, -75f), stick.Handle!.AnchoredPosition, 1e-3f); // the handle shows it for mirrors

        kit.Test.Input.GamepadStick = new Vector2(1f, 1f); // corners of a square stick
        kit.Test.Step();
        // A corner reading is about 1.41 long and is cut to 1, so diagonal movement is no faster.
        Assert.Equal(1f, stick.Direction.Length(), 4);
    }

    [Fact]
    public void Disabling_mid_drag_returns_to_rest_and_ends_the_press()
    {
        var (kit, stick) = Make();
        var press = new Vector2(270f, 800f);
        kit.Test.Input.Press(press);
        kit.Test.Step();
        kit.Test.Input.PointerPosition = press + new Vector2(60f, 0f);
        kit.Test.Step();
        Assert.NotEqual(Vector2.Zero, stick.Direction);

        stick.Enabled = false;
        // Checked before a step: disabling brings the joystick to rest at once, not in the next
        // frame.
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.BaseVisible);
        // A frame passes while the joystick is disabled and the pointer still held, so enabling it
        // again meets a press it no longer owns.
        kit.Test.Step();
        stick.Enabled = true;
        kit.Test.Step(); // still held, but the press was lost: no direction until a new one
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsPointerDown);
    }
}

public class FixedJoystickTests
{
    [Fact]
    public void A_fixed_base_stays_put_and_measures_from_its_centre()
    {
        var kit = new UITestKit(); // one unit per pixel
        var stick = Joystick.Create(kit.Canvas.Rect, baseRadius: 100f);
        stick.Floating = false;
        stick.Base!.AnchoredPosition = new Vector2(300f, 300f); // centre at pixel (300, 1620)
        // The base is hidden until a press in floating use; a fixed one has to be shown by hand.
        stick.Base.SceneObject.SetActive(true);

        kit.Test.Input.Press(new Vector2(350f, 1620f));
        kit.Test.Step();
        // The press lies 50 pixels right of the centre, half the radius of 100. A fixed base gives
        // a direction from the press itself, without a drag.
        UITestKit.Near(new Vector2(0.5f, 0f), stick.Direction, 1e-4f);
        UITestKit.Near(new Vector2(300f, 1620f), stick.Base.ScreenQuad.Center);

        kit.Test.Input.Release();
        kit.Test.Step();
        Assert.True(stick.BaseVisible);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var kit = new UITestKit();
        Assert.Throws<ArgumentOutOfRangeException>(() => Joystick.Create(kit.Canvas.Rect, areaTop: 0f));
        var stick = Joystick.Create(kit.Canvas.Rect);
        // The direction is the drag divided by the radius, so zero cannot be allowed. A dead zone
        // of 1 would swallow even a full drag.
        Assert.Throws<ArgumentException>(() => stick.BaseRadius = 0f);
        Assert.Throws<ArgumentException>(() => stick.DeadZone = 1f);
    }
}
