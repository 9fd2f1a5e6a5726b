using System.Runtime.ExceptionServices;
using System.Threading.Tasks.Sources;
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
    // Room for the switch a state's start may ask for, and a few behind it.
    private readonly Queue<(T Next, DeferredSwitch Done)> _deferred = new(4);
    private readonly Stack<DeferredSwitch> _idleRequests = new(4);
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
        // Made with the machine: its first deferred request then makes nothing in play.
        if (deferSwitches) _idleRequests.Push(new DeferredSwitch(_idleRequests));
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
    /// <remarks>
    /// A deferred request's completion is one of the machine's own, reused once its result is taken, and runs its
    /// waiter inline as the queued switch ends: an enemy's state asking for the next one as it starts makes nothing.
    /// </remarks>
    public ValueTask SwitchState<TState>() where TState : BaseState
    {
        // The states live in namespaces; the line names the bare class, as "Set state to Win".
        if (_logPrefix is not null) _log?.Write(_logPrefix + typeof(TState).Name);
        var next = Find<TState>();
        if (next is null)
        {
            return ValueTask.FromException(new InvalidOperationException(
                $"No state of type {typeof(TState).Name} in this machine (it holds {string.Join(", ", _states.Select(s => s.GetType().Name))})."));
        }
        if (Current is null) return ValueTask.FromException(new InvalidOperationException("Switch requested before the first state was entered."));
        if (_deferSwitches && _switchesRunning > 0)
        {
            var done = _idleRequests.Count > 0 ? _idleRequests.Pop() : new DeferredSwitch(_idleRequests);
            _deferred.Enqueue((next, done));
            return done.Task;
        }
        return new ValueTask(SwitchNow(next));
    }

    private async Task SwitchNow(T next)
    {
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

    private async Task FinishDeferred(Task switching, DeferredSwitch done)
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

    private static void Complete(Task switching, DeferredSwitch done) =>
        done.Finish(switching.IsFaulted ? switching.Exception!.InnerExceptions[0] : null);

    /// <summary>The completion of a deferred switch request; back on its machine's idle stack once its result is taken.</summary>
    private sealed class DeferredSwitch : IValueTaskSource
    {
        private readonly Stack<DeferredSwitch> _idle;
        private short _version;
        private bool _done;
        private ExceptionDispatchInfo? _failure;
        private Action<object?>? _continuation;
        private object? _state;

        public DeferredSwitch(Stack<DeferredSwitch> idle) => _idle = idle;

        public ValueTask Task => new(this, _version);

        public void Finish(Exception? failure)
        {
            _done = true;
            _failure = failure is null ? null : ExceptionDispatchInfo.Capture(failure);
            var continuation = _continuation;
            var state = _state;
            _continuation = null;
            _state = null;
            continuation?.Invoke(state);
        }

        public ValueTaskSourceStatus GetStatus(short token)
        {
            Check(token);
            return !_done ? ValueTaskSourceStatus.Pending : _failure is null ? ValueTaskSourceStatus.Succeeded : ValueTaskSourceStatus.Faulted;
        }

        // Inline whatever the flags ask: the switch ends on the main thread, where its waiter resumes as a task's would.
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            Check(token);
            if (_done)
            {
                continuation(state);
                return;
            }
            _continuation = continuation;
            _state = state;
        }

        public void GetResult(short token)
        {
            Check(token);
            if (!_done) throw new InvalidOperationException("A deferred switch's result was taken before the switch ran.");
            var failure = _failure;
            _failure = null;
            _done = false;
            _version++;
            _idle.Push(this);
            failure?.Throw();
        }

        private void Check(short token)
        {
            if (token != _version) throw new InvalidOperationException("A deferred switch's completion was used after its result was taken.");
        }
    }
}
