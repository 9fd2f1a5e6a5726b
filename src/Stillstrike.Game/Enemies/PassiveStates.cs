/*
 * Enemy states with almost no behaviour of their own. InertEnemyState holds the shared part: its
 * Start reports the value its subclass passed to the constructor, and its OnDie switches to Die,
 * so SawPlayer and Fleeing differ only in that value. Die derives from EnemyAIBaseState directly,
 * because the inherited OnDie would make it switch to itself.
 */
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;

namespace Stillstrike.Game.Enemies;

/// <summary>A state without behaviour beside reporting itself: only the enemy's death leaves it.</summary>
public abstract class InertEnemyState : EnemyAIBaseState
{
    /// <summary>
    /// Set once from the subclass's base call, which lets one Start serve each subclass without an
    /// override.
    /// </summary>
    private readonly EnemyAIState _state;
    protected readonly EnemyAISettings _enemyAISettings;
    protected readonly Health _health;
    protected readonly CharacterAnimatorCommands _characterAnimatorCommands;

    protected InertEnemyState(IStateSwitcher<BaseState> stateSwitcher, EnemyAIState state, EnemyAISettings enemyAISettings,
        Health health, CharacterAnimatorCommands characterAnimatorCommands) : base(stateSwitcher)
    {
        _state = state;
        _enemyAISettings = enemyAISettings;
        _health = health;
        _characterAnimatorCommands = characterAnimatorCommands;
    }

    public override Task Start()
    {
        // The switcher takes a plain number, so renumbering EnemyAIState changes what is reported
        // here.
        _stateSwitcher.SetState((int)_state);
        return Task.CompletedTask;
    }

    public override Task Stop() => Task.CompletedTask;

    /// <summary>
    /// Started without awaiting, as the method returns void; the switch may still be under way when
    /// the caller continues.
    /// </summary>
    public override void OnDie() => _ = _stateSwitcher.SwitchState<Die>();
}

/// <summary>Listed second among the states; no transition leads to it.</summary>
public sealed class SawPlayer(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings, Health health,
    CharacterAnimatorCommands characterAnimatorCommands)
    : InertEnemyState(stateSwitcher, EnemyAIState.SawPlayer, enemyAISettings, health, characterAnimatorCommands);

/// <summary>Listed fifth among the states; no transition leads to it.</summary>
public sealed class Fleeing(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings, Health health,
    CharacterAnimatorCommands characterAnimatorCommands)
    : InertEnemyState(stateSwitcher, EnemyAIState.Fleeing, enemyAISettings, health, characterAnimatorCommands);

/// <summary>The final state: starts the death animation; nothing leaves it.</summary>
public sealed class Die : EnemyAIBaseState
{
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;

    public Die(IStateSwitcher<BaseState> stateSwitcher, CharacterAnimatorCommands characterAnimatorCommands) : base(stateSwitcher) =>
        _characterAnimatorCommands = characterAnimatorCommands;

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Die);
        // Clears the move flag, sets the death flag and fires the death trigger, all within this
        // call; Start doesn't wait for the animation to play out.
        _characterAnimatorCommands.Die();
        return Task.CompletedTask;
    }

    public override Task Stop() => Task.CompletedTask;

    /// <summary>
    /// Deliberately does nothing: a second death report must not enter this state again and replay
    /// the trigger.
    /// </summary>
    public override void OnDie() { }
}
