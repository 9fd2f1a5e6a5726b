using System.Numerics;

namespace Stillstrike.Game.Players;

/// <summary>What the player reads of the on-screen joystick: x to the right, y up the screen; zero at rest.</summary>
public interface IJoystick
{
    Vector2 Direction { get; }
}
