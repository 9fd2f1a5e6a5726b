using Stillstrike.Game.Content;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// One enemy kind's tuning; several enemies may share it. The AI states read it at every decision and never
/// write it. Durations "of real time" become millisecond waits through <see cref="ToMilliseconds"/>.
/// </summary>
public sealed class EnemyAISettings
{
    // Movement
    /// <summary>Metres: near the player, in front of it and with the attack countdown running, a chasing enemy holds; an attacking one stays only this near.</summary>
    [Editable] public float MovementRadius;

    // Idle
    /// <summary>Metres: the living player is noticed when strictly nearer than this.</summary>
    [Editable] public float EnemyViewRadius = 1f;

    /// <summary>Metres: every wander point lies this far from the start place.</summary>
    [Editable] public float EnemyIdleMoveRadius = 1f;

    /// <summary>Seconds of game time for the turn towards the next wander point.</summary>
    [Editable] public float lookAtIdleRotationDuration = 1f;

    /// <summary>Metres per second of game time of the walk to the wander point.</summary>
    [Editable] public float moveToIdleRandomPositionSpeed = 1f;

    /// <summary>Seconds of real time of the pause at a wander point.</summary>
    [Editable] public float delayBetweenIdleMoves = 1f;

    // Chasing
    /// <summary>Degrees per second of game time: the largest turn towards the player.</summary>
    [Editable] public float chasingRotationSpeed = 30f;

    /// <summary>Metres per second along the facing while chasing.</summary>
    [Editable] public float chasingMoveSpeed = 1f;

    /// <summary>Kept for the designers' notes; nothing reads it.</summary>
    [Editable] public float delayStayAfterChasing = 1f;

    // Attacking
    /// <summary>Kept for the designers' notes; nothing reads it.</summary>
    [Editable] public float InAttackRotationSpeed = 1f;

    /// <summary>Seconds of real time before leaving the attack, and before returning to idle after the player's death.</summary>
    [Editable] public float InAttackStayMinimumDuration = 1f;

    /// <summary>Seconds of game time the attack countdown starts from when the attack is entered.</summary>
    [Editable] public float AttackDelay = 1f;

    /// <summary>Degrees: the full opening of the attack sector in front of the enemy.</summary>
    [Editable] public float AngleAttackSector = 120f;

    /// <summary>A separate asset with the same values, for one copy of an enemy tuned apart from its kind.</summary>
    public EnemyAISettings Copy() => (EnemyAISettings)MemberwiseClone();

    /// <summary>
    /// Seconds to a real-time wait: the product with 1000 taken in single precision, then to the nearest whole
    /// millisecond, ties to even (0.0125 s is 12 ms, 0.1875 s is 188 ms).
    /// </summary>
    public static int ToMilliseconds(float seconds)
    {
        var product = seconds * 1000f;
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Refuses values the AI cannot run on (a walk speed of 0 divides, a negative wait cannot be waited) with the
    /// name of the asset and of the field; returns the settings for chaining in asset definitions.
    /// </summary>
    public EnemyAISettings Validate(string name)
    {
        NotNegative(name, nameof(MovementRadius), MovementRadius);
        NotNegative(name, nameof(EnemyViewRadius), EnemyViewRadius);
        NotNegative(name, nameof(EnemyIdleMoveRadius), EnemyIdleMoveRadius);
        NotNegative(name, nameof(lookAtIdleRotationDuration), lookAtIdleRotationDuration);
        Positive(name, nameof(moveToIdleRandomPositionSpeed), moveToIdleRandomPositionSpeed);
        NotNegative(name, nameof(delayBetweenIdleMoves), delayBetweenIdleMoves);
        NotNegative(name, nameof(chasingRotationSpeed), chasingRotationSpeed);
        NotNegative(name, nameof(chasingMoveSpeed), chasingMoveSpeed);
        NotNegative(name, nameof(InAttackStayMinimumDuration), InAttackStayMinimumDuration);
        Finite(name, nameof(AttackDelay), AttackDelay);
        Finite(name, nameof(AngleAttackSector), AngleAttackSector);
        if (AngleAttackSector < 0f || AngleAttackSector > 360f)
        {
            throw new ArgumentException($"Enemy AI settings \"{name}\": {nameof(AngleAttackSector)} is {AngleAttackSector}; it must lie between 0 and 360 degrees.");
        }
        return this;
    }

    private static void Finite(string name, string field, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Enemy AI settings \"{name}\": {field} is {value}; it must be a finite number.");
    }

    private static void NotNegative(string name, string field, float value)
    {
        Finite(name, field, value);
        if (value < 0f) throw new ArgumentException($"Enemy AI settings \"{name}\": {field} is {value}; it must be 0 or more.");
    }

    private static void Positive(string name, string field, float value)
    {
        Finite(name, field, value);
        if (value <= 0f) throw new ArgumentException($"Enemy AI settings \"{name}\": {field} is {value}; it must be above 0.");
    }
}
