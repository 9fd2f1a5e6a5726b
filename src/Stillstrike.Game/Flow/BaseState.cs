using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Flow;

/// <summary>The root of every state of the game flow and of the enemy AI.</summary>
public abstract class BaseState
{
    /// <summary>The machine this state belongs to; never changes.</summary>
    protected readonly IStateSwitcher<BaseState> _stateSwitcher;

    protected BaseState(IStateSwitcher<BaseState> stateSwitcher) => _stateSwitcher = stateSwitcher;

    /// <summary>Enter the state. Return an already completed task when there is nothing to wait for.</summary>
    public abstract Task Start();

    /// <summary>Leave the state. Return an already completed task when there is nothing to wait for.</summary>
    public abstract Task Stop();
}

/// <summary>A state of the game flow; the driver forwards the player's and the level's requests to the current one.</summary>
public abstract class GameState : BaseState
{
    /// <summary>The game this state runs in; never changes.</summary>
    protected readonly GameHost _host;

    protected GameState(GameHost host, IStateSwitcher<BaseState> stateSwitcher) : base(stateSwitcher) =>
        _host = host ?? throw new ArgumentNullException(nameof(host));

    public abstract void StartGame();

    public abstract void NextGame();

    public abstract void Continue();

    public abstract void CompleteLevel();

    public abstract void FailLevel();
}

/// <summary>A state of an enemy's AI.</summary>
public abstract class EnemyAIBaseState : BaseState
{
    protected EnemyAIBaseState(IStateSwitcher<BaseState> stateSwitcher) : base(stateSwitcher) { }

    /// <summary>The enemy died while this state was current.</summary>
    public abstract void OnDie();
}
