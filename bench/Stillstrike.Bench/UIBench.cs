/*
 * Measures the cost of a busy UI frame without opening a window. Run builds one canvas on a test
 * host, presses the pointer where the joystick will be dragged, then hands the local Frame
 * function to Measure.Frames. Each call moves the widgets, steps the host and walks the resulting
 * draw order. The frame counter and checksum are captured by Frame, so they carry over from call
 * to call, and the checksum is tested after the report.
 */
using System.Numerics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;

namespace Stillstrike.Bench;

/// <summary>
/// A HUD-sized UI in steady state: indicators turning and moving each frame, a slider filling, the
/// joystick dragged in circles, and the draw order read and laid out as a backend would. No allocation.
/// </summary>
public static class UIBench
{
    public static void Run()
    {
        var test = new TestHost();
        test.Host.Screen.Resize(720, 1280);
        var canvas = Canvas.Create(test.Host);
        var hud = UIRect.CreateChild(canvas.Rect, "hud", r => r.Stretch());
        var indicators = new UIRect[40];
        for (var i = 0; i < indicators.Length; i++)
        {
            indicators[i] = UIRect.CreateChild(hud, "indicator", r => r.SizeDelta = new Vector2(60f, 80f));
            indicators[i].SceneObject.AddComponent<UIImage>(g => g.RaycastTarget = false);
        }
        for (var i = 0; i < 20; i++)
        {
            var button = UIRect.CreateChild(hud, "button", r => r.SetAnchor(new Vector2(0.1f + i * 0.04f, 0.9f)));
            button.SceneObject.AddComponent<UIImage>();
            button.SceneObject.AddComponent<UIButton>().OnClick.AddListener(static () => { });
            UIRect.CreateChild(button, "label", r => r.Stretch()).SceneObject.AddComponent<UIText>(t => t.Text = "<color=#FFEB04>Go</color>");
        }
        var sliderRect = UIRect.CreateChild(hud, "progress", r => r.SizeDelta = new Vector2(600f, 40f));
        var fill = UIRect.CreateChild(sliderRect, "fill", r => r.Stretch()).SceneObject.AddComponent<UIImage>();
        var slider = sliderRect.SceneObject.AddComponent<UISlider>(s => s.FillImage = fill);
        var joystick = Joystick.Create(hud);

        var ui = UISystem.Of(test.Host);
        var corners = new Vector2[4];
        var frame = 0;
        var checksum = 0f;
        // Pressed once and not released in this method, so the pointer moves in Frame count as one
        // drag; the final check expects the joystick to be held still.
        test.Input.Press(new Vector2(360f, 1000f));

        void Frame()
        {
            frame++;
            var t = frame * 0.05f;
            for (var i = 0; i < indicators.Length; i++)
            {
                indicators[i].SetAnchor(new Vector2(0.5f + 0.4f * MathF.Cos(t + i), 0.5f + 0.4f * MathF.Sin(t + i)));
                // 57.3 is about 180/π, turning the radians used for the position into degrees.
                indicators[i].Rotation = (t + i) * 57.3f;
            }
            // Climbs from 0.01 to 0.99, then drops to 0 on every hundredth frame.
            slider.Value = (frame % 100) / 100f;
            test.Input.PointerPosition = new Vector2(360f + 100f * MathF.Cos(t), 1000f + 100f * MathF.Sin(t));
            test.Step();
            var order = ui.GetDrawOrder();
            for (var i = 0; i < order.Count; i++)
            {
                // Asking for the corners of each graphic makes its layout part of the measured
                // work, and summing them gives that work a result that is used.
                order[i].Rect.GetScreenCorners(corners);
                checksum += corners[2].X;
            }
            checksum += joystick.Direction.X;
        }

        var r = Measure.Frames(Frame);
        Measure.Report($"{ui.GetDrawOrder().Count} UI graphics laid out and drawn, joystick dragged", r);
        // A NaN or infinity in any frame stays in the sum, so one check at the end covers them
        // all.
        if (!float.IsFinite(checksum) || !joystick.IsPointerDown) throw new InvalidOperationException("The UI did not run.");
    }
}
