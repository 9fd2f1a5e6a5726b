using Stillstrike.Engine.Storage;

namespace Stillstrike.Game.Flow;

/// <summary>
/// The switch-by-type algorithm both drivers share: an ordered, fixed list of states and the current one.
/// The old state stays current until the new state's Start has completed, so requests that arrive
/// during a switch still reach the old state.
/// </summary>
/// <remarks>
/// A machine built with deferred switches queues a switch requested while another is under way (typically by
/// a routine that a state's Start launched) and runs it right after the outer switch has made its state
/// current; the requester's task completes then. Without deferral such a request runs alongside, stopping the
/// still-current old state a second time, and the outer switch would then record a state that no longer runs.
/// </remarks>
public sealed class StateMachine<T> where T : BaseState
{
    private readonly List<T> _states;
    private readonly EngineLog? _log;
    private readonly string? _logPrefix;
    private readonly bool _deferSwitches;
    private readonly Queue<(T Next, TaskCompletionSource Done)> _deferred = new();
    private int _switchesRunning;

    /// <param name="states">The machine's states in list order; the list is copied and never changes.</param>
    /// <param name="log">Where switch lines go; null writes none.</param>
    /// <param name="logPrefix">Text before the state type's full name on each switch, e.g. "[STATE: Game] Set state to ".</param>
    /// <param name="deferSwitches">Queue switches requested during a switch instead of running them alongside.</param>
    public StateMachine(IEnumerable<T> states, EngineLog? log = null, string? logPrefix = null, bool deferSwitches = false)
    {
        _states = new List<T>(states);
        if (_states.Count == 0) throw new ArgumentException("A state machine needs at least one state.", nameof(states));
        _log = log;
        _logPrefix = logPrefix;
        _deferSwitches = deferSwitches;
    }

    /// <summary>The current state; null until <see cref="EnterFirst"/>.</summary>
    public T? Current { get; private set; }

    /// <summary>True while at least one switch waits inside a Stop or Start.</summary>
    public bool IsSwitching => _switchesRunning > 0;

    /// <summary>Makes the first state current, then starts it. No type search, no Stop, no log line.</summary>
    public Task EnterFirst() => Enter(_states[0]);

    /// <summary>
    /// Enters the first state that is a <typeparamref name="TState"/> in place of the first state of the list, as
    /// <see cref="EnterFirst"/> does.
    /// </summary>
    public Task EnterFirst<TState>() where TState : BaseState =>
        Enter(Find<TState>() ?? throw new InvalidOperationException($"No state of type {typeof(TState).Name} in this machine."));

    private Task Enter(T first)
    {
        if (Current is not null) throw new InvalidOperationException("The first state has already been entered.");
        Current = first;
        return first.Start();
    }

    /// <summary>The first state in list order that is a <typeparamref name="TState"/> (derived classes included), or null.</summary>
    public T? Find<TState>() where TState : BaseState
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i] is TState) return _states[i];
        }
        return null;
    }

    /// <summary>
    /// Logs, stops the current state, starts the first state that is a <typeparamref name="TState"/>, then makes it
    /// current. A type the machine does not hold is a programming error and fails the switch before anything stops.
    /// A failure in Stop or Start ends the switch and leaves the old state current.
    /// </summary>
    public async Task SwitchState<TState>() where TState : BaseState
    {
        // The states live in namespaces; the line names the bare class, as "Set state to Win".
        if (_logPrefix is not null) _log?.Write(_logPrefix + typeof(TState).Name);
        var next = Find<TState>() ?? throw new InvalidOperationException(
            $"No state of type {typeof(TState).Name} in this machine (it holds {string.Join(", ", _states.Select(s => s.GetType().Name))}).");
        if (Current is null) throw new InvalidOperationException("Switch requested before the first state was entered.");
        if (_deferSwitches && _switchesRunning > 0)
        {
            var done = new TaskCompletionSource();
            _deferred.Enqueue((next, done));
            await done.Task;
            return;
        }
        try
        {
            await Switch(next);
        }
        finally
        {
            if (_switchesRunning == 0) RunDeferred();
        }
    }

    private async Task Switch(T next)
    {
        _switchesRunning++;
        try
        {
            await Current!.Stop();
            await next.Start();
            Current = next;
        }
        finally
        {
            _switchesRunning--;
        }
    }

    private void RunDeferred()
    {
        while (_switchesRunning == 0 && _deferred.TryDequeue(out var request))
        {
            var switching = Switch(request.Next);
            if (!switching.IsCompleted)
            {
                // A deferred switch that waits finishes on its own and then releases the rest of the queue.
                _ = FinishDeferred(switching, request.Done);
                return;
            }
            Complete(switching, request.Done);
        }
    }

    private async Task FinishDeferred(Task switching, TaskCompletionSource done)
    {
        try
        {
            await switching;
        }
        catch
        {
            // Reported through done below.
        }
        Complete(switching, done);
        if (_switchesRunning == 0) RunDeferred();
    }

    private static void Complete(Task switching, TaskCompletionSource done)
    {
        if (switching.IsFaulted) done.SetException(switching.Exception!.InnerExceptions);
        else done.SetResult();
    }
}
