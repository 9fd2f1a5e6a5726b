using System.Numerics;

namespace Stillstrike.Engine.Input;

/// <summary>The keys the game and its tools read.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, F3, F11, Tab, Backspace,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    M,
    Count,
}

/// <summary>A backend's view of the devices, sampled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices' current state into <paramref name="frame"/>.</summary>
    void Sample(InputFrame frame);
}

/// <summary>One frame's raw device state as a source reports it.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Pointer position in screen pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PrimaryButton { get; set; }

    /// <summary>Gamepad left stick as the device reports it (no dead zone: the joystick owns that), x right and y up, each -1..1; zero without a gamepad.</summary>
    public Vector2 GamepadStick { get; set; }

    public bool GamepadPresent { get; set; }

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public void ClearKeys() => Array.Clear(Keys);
}

/// <summary>
/// What the game reads of input this frame: pointer position, primary button held / pressed / released
/// this frame, keys held / pressed this frame, the gamepad stick.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _current = new();
    private readonly bool[] _previousKeys = new bool[(int)Key.Count];
    private bool _previousButton;

    /// <summary>Where samples come from; null means no devices (all idle).</summary>
    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition => _current.PointerPosition;

    public bool PrimaryButton => _current.PrimaryButton;

    public bool PrimaryButtonDown => _current.PrimaryButton && !_previousButton;

    public bool PrimaryButtonUp => !_current.PrimaryButton && _previousButton;

    public Vector2 GamepadStick => _current.GamepadStick;

    public bool GamepadPresent => _current.GamepadPresent;

    public bool IsKeyHeld(Key key) => _current.Keys[(int)key];

    public bool WasKeyPressed(Key key) => _current.Keys[(int)key] && !_previousKeys[(int)key];

    /// <summary>Samples the source; called once per frame by the host before the each-frame hooks.</summary>
    internal void BeginFrame()
    {
        _previousButton = _current.PrimaryButton;
        // Span copies: Array.Copy polls for a pending garbage collection, so profiles charged whole
        // collections to this copy of a few bytes.
        _current.Keys.AsSpan().CopyTo(_previousKeys);
        Source?.Sample(_current);
    }
}

/// <summary>
/// An input source driven by code: set the state a frame should see before stepping it. State persists
/// until changed, as a held button would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[(int)Key.Count];

    public Vector2 PointerPosition { get; set; }

    public bool PrimaryButton { get; set; }

    public Vector2 GamepadStick { get; set; }

    public bool GamepadPresent { get; set; }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PrimaryButton = true;
    }

    public void Release() => PrimaryButton = false;

    public void Sample(InputFrame frame)
    {
        frame.PointerPosition = PointerPosition;
        frame.PrimaryButton = PrimaryButton;
        frame.GamepadStick = GamepadStick;
        frame.GamepadPresent = GamepadPresent;
        _keys.AsSpan().CopyTo(frame.Keys);
    }
}
