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

/// <summary>
/// A state of an enemy's AI. Each entry of the state is a visit with its own number; the routines a visit
/// launches capture that number and, after every wait, act only while <see cref="MayAct"/> holds, so that a
/// routine of an earlier visit can neither end nor double a later visit's work.
/// </summary>
public abstract class EnemyAIBaseState : BaseState
{
    /// <summary>The number the states report while the enemy dies; nothing leaves that state.</summary>
    public const int DieStateIndex = 5;

    private int _visit;
    private bool _visiting;

    // The switcher as a component, cast once: every routine of every enemy tests it before each step.
    private readonly Component? _driver;

    protected EnemyAIBaseState(IStateSwitcher<BaseState> stateSwitcher) : base(stateSwitcher) => _driver = stateSwitcher as Component;

    /// <summary>The enemy died while this state was current.</summary>
    public abstract void OnDie();

    /// <summary>Opens a new visit; its routines keep the number returned.</summary>
    protected int BeginVisit()
    {
        _visiting = true;
        return ++_visit;
    }

    /// <summary>Ends the current visit; its routines end at their next test.</summary>
    protected void EndVisit() => _visiting = false;

    /// <summary><paramref name="visit"/> is the visit under way.</summary>
    protected bool IsCurrentVisit(int visit) => _visiting && visit == _visit;

    /// <summary>
    /// <paramref name="visit"/> is still under way, the driver still exists and is enabled, and the enemy is not
    /// dying: what a routine tests before acting on anything it saw before a wait.
    /// </summary>
    protected bool MayAct(int visit) =>
        IsCurrentVisit(visit) && DriverRuns && _stateSwitcher.State != DieStateIndex;

    // A destroyed component is never live, so this also says the driver exists, without a read of its object.
    private bool DriverRuns => _driver is null || _driver.IsActiveAndEnabled;
}
