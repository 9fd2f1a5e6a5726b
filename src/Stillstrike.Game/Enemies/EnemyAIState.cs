namespace Stillstrike.Game.Enemies;

/// <summary>The enemy AI states by number; also their order in the driver's state list.</summary>
public enum EnemyAIState
{
    Idle = 0,
    SawPlayer = 1,
    Chasing = 2,
    Attacking = 3,
    Fleeing = 4,
    Die = 5,
    Count = 6,
}
