using System.Numerics;

namespace Stillstrike.Game.Players;

/// <summary>The physics body whose velocity the player's movement drives.</summary>
public interface IMovementBody
{
    Vector3 Velocity { get; set; }
}
