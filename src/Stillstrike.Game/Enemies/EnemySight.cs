using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Enemies;

/// <summary>The two measures the chasing and attacking states take before each decision.</summary>
public static class EnemySight
{
    // Float round-off must not push a player exactly on the sector's edge outside it.
    private const float EdgeToleranceDegrees = 1e-3f;

    /// <summary>Metres between the two positions, height included.</summary>
    public static float Distance(Transform enemy, Transform player) => Vector3.Distance(player.Position, enemy.Position);

    /// <summary>Unsigned degrees between the enemy's facing and the way to the player, height included.</summary>
    public static float Angle(Transform enemy, Transform player) => MathUtil.Angle(enemy.Forward, player.Position - enemy.Position);

    /// <summary>The player lies within the attack sector of <paramref name="settings"/> in front of the enemy.</summary>
    public static bool InAttackSector(EnemyAISettings settings, Transform enemy, Transform player) =>
        Angle(enemy, player) <= settings.AngleAttackSector * 0.5f + EdgeToleranceDegrees;
}
