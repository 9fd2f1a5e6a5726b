using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Levels;

/// <summary>Where the player is placed when its sector begins.</summary>
public sealed class SectorStartPoint : Component
{
}
