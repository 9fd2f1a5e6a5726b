/*
 * Two enemy AI states that do their work in Start: each reports its number through the state
 * switcher, and Die also starts the death animation. Neither launches a routine, so both Stop
 * methods have nothing to undo and return a completed task. A death report moves Fleeing on to
 * Die.
 */
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;

namespace Stillstrike.Game.Enemies;

/// <summary>A state without behaviour beside reporting itself; only the enemy's death leaves it.</summary>
public sealed class Fleeing : EnemyAIBaseState
{
    private readonly EnemyAISettings _enemyAISettings;
    private readonly Health _health;
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;

    public Fleeing(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings, Health health,
        CharacterAnimatorCommands characterAnimatorCommands) : base(stateSwitcher)
    {
        _enemyAISettings = enemyAISettings;
        _health = health;
        _characterAnimatorCommands = characterAnimatorCommands;
    }

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Fleeing);
        return Task.CompletedTask;
    }

    public override Task Stop() => Task.CompletedTask;

    /// <summary>
    /// The switch is started but not awaited, since this method returns void; callers can't count
    /// on Die having started when OnDie returns.
    /// </summary>
    public override void OnDie() => _ = _stateSwitcher.SwitchState<Die>();
}

/// <summary>The final state: starts the death animation; nothing leaves it.</summary>
public sealed class Die : EnemyAIBaseState
{
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;

    public Die(IStateSwitcher<BaseState> stateSwitcher, CharacterAnimatorCommands characterAnimatorCommands) : base(stateSwitcher) =>
        _characterAnimatorCommands = characterAnimatorCommands;

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Die);
        _characterAnimatorCommands.Die();
        return Task.CompletedTask;
    }

    public override Task Stop() => Task.CompletedTask;

    /// <summary>
    /// Empty so that a repeated death report can't restart this state and fire the death trigger
    /// again.
    /// </summary>
    public override void OnDie() { }
}
