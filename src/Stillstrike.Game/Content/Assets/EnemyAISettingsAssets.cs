using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Content.Assets;

/// <summary>
/// The AI tuning of the four enemy kinds, checked once as they are made. Every kind turns a half circle in
/// well under a second; the melee kinds come close, the ranged ones hold off at their range.
/// </summary>
public static class EnemyAISettingsAssets
{
    /// <summary>Holds inside its movement radius while its countdown runs, then steps in to strike.</summary>
    public static readonly EnemyAISettings Brawler = new EnemyAISettings
    {
        MovementRadius = 2.4f,
        EnemyViewRadius = 7f,
        EnemyIdleMoveRadius = 1.5f,
        lookAtIdleRotationDuration = 0.6f,
        moveToIdleRandomPositionSpeed = 1.2f,
        delayBetweenIdleMoves = 1.5f,
        chasingRotationSpeed = 360f,
        chasingMoveSpeed = 3f,
        InAttackStayMinimumDuration = 0.8f,
        AttackDelay = 1.2f,
        AngleAttackSector = 90f,
    }.Validate("brawler");

    /// <summary>No countdown: once in reach it stays in its attack while the player stands in front of it.</summary>
    public static readonly EnemyAISettings Slasher = new EnemyAISettings
    {
        MovementRadius = 1.7f,
        EnemyViewRadius = 8f,
        EnemyIdleMoveRadius = 2f,
        lookAtIdleRotationDuration = 0.4f,
        moveToIdleRandomPositionSpeed = 1.8f,
        delayBetweenIdleMoves = 0.8f,
        chasingRotationSpeed = 420f,
        chasingMoveSpeed = 3.6f,
        InAttackStayMinimumDuration = 0.6f,
        AttackDelay = 0f,
        AngleAttackSector = 100f,
    }.Validate("slasher");

    /// <summary>Keeps its distance and fires telegraphed shots along its facing.</summary>
    public static readonly EnemyAISettings Gunner = new EnemyAISettings
    {
        MovementRadius = 8f,
        EnemyViewRadius = 10f,
        EnemyIdleMoveRadius = 1f,
        lookAtIdleRotationDuration = 0.8f,
        moveToIdleRandomPositionSpeed = 1f,
        delayBetweenIdleMoves = 2f,
        chasingRotationSpeed = 270f,
        chasingMoveSpeed = 2.4f,
        InAttackStayMinimumDuration = 1.6f,
        AttackDelay = 1.8f,
        AngleAttackSector = 40f,
    }.Validate("gunner");

    /// <summary>Lobs grenades at where the player stands from farther still.</summary>
    public static readonly EnemyAISettings Grenadier = new EnemyAISettings
    {
        MovementRadius = 9f,
        EnemyViewRadius = 11f,
        EnemyIdleMoveRadius = 1f,
        lookAtIdleRotationDuration = 0.8f,
        moveToIdleRandomPositionSpeed = 1f,
        delayBetweenIdleMoves = 2f,
        chasingRotationSpeed = 240f,
        chasingMoveSpeed = 2.2f,
        InAttackStayMinimumDuration = 2f,
        AttackDelay = 2.4f,
        AngleAttackSector = 60f,
    }.Validate("grenadier");
}
