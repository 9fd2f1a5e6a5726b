/*
 * Polls raylib's current state into the caller's InputFrame on each Sample call. The key table is
 * built once, when the type is initialised, and Sample then walks it by index. No state is kept
 * between samples, so every value is written afresh.
 */
using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The window's devices as the engine reads them: the first touch point (else the mouse, left button) as
/// the pointer, the keyboard keys of <see cref="Key"/>, and the left stick of the first gamepad.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the numeric value of Key; slot 0 keeps its default and is not read.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    public void Sample(InputFrame frame)
    {
        if (RL.GetTouchPointCount() > 0)
        {
            frame.PointerPosition = RL.GetTouchPosition(0);
            // A touch has no button, so contact itself counts as the press; once no finger is
            // down, the mouse branch decides.
            frame.PrimaryButton = true;
        }
        else
        {
            frame.PointerPosition = RL.GetMousePosition();
            frame.PrimaryButton = RL.IsMouseButtonDown(MouseButton.Left);
        }
        for (var k = 1; k < KeyMap.Length; k++) frame.SetKey((Key)k, RL.IsKeyDown(KeyMap[k]));

        var present = RL.IsGamepadAvailable(0);
        frame.GamepadPresent = present;
        // raylib reports a stick pushed up as negative Y, so the sign is flipped: -1 becomes +1.
        frame.GamepadStick = present
            ? new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = 1; k < map.Length; k++)
        {
            var key = (Key)k;
            // Digits map by offset, so Alpha3 gives Zero + 3, which is Three. A Key added before
            // Count without an arm here throws during type initialisation.
            map[k] = key switch
            {
                Key.W => KeyboardKey.W,
                Key.A => KeyboardKey.A,
                Key.S => KeyboardKey.S,
                Key.D => KeyboardKey.D,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.F3 => KeyboardKey.F3,
                Key.F11 => KeyboardKey.F11,
                Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace,
                Key.M => KeyboardKey.M,
                >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
                _ => throw new InvalidOperationException($"Key {key} has no keyboard key in the raylib backend."),
            };
        }
        return map;
    }
}
