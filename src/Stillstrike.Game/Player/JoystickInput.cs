using System.Numerics;
using Stillstrike.Engine.Input;

namespace Stillstrike.Game.Players;

/// <summary>The player's view of the engine's on-screen joystick: only its direction.</summary>
public sealed class JoystickInput : IJoystick
{
    private readonly Joystick _joystick;

    public JoystickInput(Joystick joystick) => _joystick = joystick;

    public Vector2 Direction => _joystick.Direction;
}
