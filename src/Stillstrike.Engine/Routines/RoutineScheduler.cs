using System.Collections;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Routines;

/// <summary>
/// Resumes the main thread's routines: async routines waiting a frame, real time or scaled time,
/// component-owned timed routines, and scheduled calls. Runs once per frame after the each-frame hooks.
/// </summary>
public sealed class RoutineScheduler
{
    // Deadlines within this much of now count as reached, so float drift never costs a frame.
    private const double DeadlineTolerance = 1e-6;

    private List<Action> _nextFrame = new(64);
    private List<Action> _runningFrame = new(64);
    private readonly List<(double Deadline, Action Continuation)> _realTime = new(32);
    private readonly List<(double Deadline, Action Continuation)> _scaledTime = new(32);
    private readonly List<TimedRoutine> _timed = new(32);
    private readonly List<ScheduledCall> _calls = new(16);
    private bool _runningCalls;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    internal RoutineScheduler(GameTime time, EngineLog log, Action<string, object?, Exception> reportFailure)
    {
        Time = time;
        Log = log;
        ReportFailure = reportFailure;
        SynchronizationContext = new MainThreadContext(this);
    }

    internal GameTime Time { get; }

    /// <summary>The host's allocation tracker, when one is set: each resumption is charged to its routine.</summary>
    internal FrameAllocations? Allocations { get; set; }

    internal EngineLog Log { get; }

    /// <summary>The host's failure channel.</summary>
    internal Action<string, object?, Exception> ReportFailure { get; }

    /// <summary>Installed on the main thread so awaited routines resume there, inline when they can.</summary>
    internal SynchronizationContext SynchronizationContext { get; }

    /// <summary>Wait one frame.</summary>
    public FrameAwaitable NextFrame() => new(this);

    /// <summary>Wait <paramref name="milliseconds"/> of real time, unaffected by the time scale.</summary>
    public RealTimeAwaitable Delay(int milliseconds) => new(this, milliseconds);

    /// <summary>Wait <paramref name="seconds"/> of scaled game time.</summary>
    public ScaledTimeAwaitable WaitScaled(float seconds) => new(this, seconds);

    /// <summary>Seconds to whole milliseconds, ties to even (0.0625 s → 62 ms, 0.1875 s → 188 ms).</summary>
    public static int ToMilliseconds(double seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven);

    /// <summary>Checks <paramref name="done"/> first and waits a frame only while it is false.</summary>
    public async Task WaitUntil(Func<bool> done)
    {
        while (!done()) await NextFrame();
    }

    /// <summary>
    /// Lets a routine run on its own. If it fails, the failure goes to the host's failure channel and ends only that routine.
    /// </summary>
    public void RunDetached(Task routine, string? name = null)
    {
        if (routine.IsCompleted)
        {
            LogIfFailed(routine, name);
            return;
        }
        routine.ContinueWith(static (t, state) =>
        {
            var (scheduler, n) = ((RoutineScheduler, string?))state!;
            scheduler.LogIfFailed(t, n);
        }, (this, name), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Lets a routine run on its own, without allocating: for routines started again and again in play, written as
    /// <c>[AsyncMethodBuilder(typeof(PooledRoutineBuilder))] async ValueTask</c> so that their state
    /// machines are reused too. A failure goes to the host's failure channel and ends only that routine.
    /// </summary>
    /// <remarks>
    /// Not for a value task that wraps a <see cref="Task"/>: with the main thread's context installed, the end of a task
    /// awaited without it is observed on the thread pool. Pass such a task itself (<c>AsTask()</c>) to the other overload.
    /// </remarks>
    public void RunDetached(ValueTask routine, string? name = null)
    {
        if (routine.IsCompleted)
        {
            try
            {
                routine.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                ReportDetachedFailure(name, ex);
            }
            return;
        }
        var watcher = _idleWatchers.Count > 0 ? _idleWatchers.Pop() : new DetachedWatcher(this);
        _watchersOut++;
        watcher.Watch(routine, name);
    }

    private readonly Stack<DetachedWatcher> _idleWatchers = new();
    private int _watchersOut;

    /// <summary>
    /// Tops the idle watchers of detached routines up to <paramref name="count"/>: call it while loading, so that
    /// as many more routines can start waiting at once in play without a watcher being made then.
    /// </summary>
    public void ReserveDetached(int count)
    {
        // Room for those out as well, so a watcher coming back never grows the stack.
        _idleWatchers.EnsureCapacity(count + _watchersOut);
        while (_idleWatchers.Count < count) _idleWatchers.Push(new DetachedWatcher(this));
    }

    /// <summary>Waits for one detached routine to end and reports its failure; back on the idle stack after.</summary>
    private sealed class DetachedWatcher
    {
        private readonly RoutineScheduler _scheduler;
        private readonly Action _ended;
        private ValueTask _routine;
        private string? _name;

        public DetachedWatcher(RoutineScheduler scheduler)
        {
            _scheduler = scheduler;
            _ended = Ended;
        }

        public void Watch(ValueTask routine, string? name)
        {
            _routine = routine;
            _name = name;
            // Without the scheduling context the end is observed inline, on the thread that finished the routine.
            routine.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_ended);
        }

        private void Ended()
        {
            var routine = _routine;
            var name = _name;
            _routine = default;
            _name = null;
            try
            {
                // Taking the result hands a pooled state machine back to its pool.
                routine.GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                _scheduler.ReportDetachedFailure(name, ex);
            }
            finally
            {
                _scheduler._watchersOut--;
                _scheduler._idleWatchers.Push(this);
            }
        }
    }

    private void ReportDetachedFailure(string? name, Exception ex) =>
        ReportFailure("Detached routine", name is null ? "(unnamed)" : "\"" + name + "\"", ex);

    private void LogIfFailed(Task t, string? name)
    {
        if (!t.IsFaulted) return;
        ReportDetachedFailure(name, t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception);
    }


    internal void EnqueueNextFrame(Action continuation) => _nextFrame.Add(continuation);

    internal void EnqueueRealTime(int milliseconds, Action continuation) =>
        _realTime.Add((Time.Clock.NowSeconds + milliseconds / 1000.0, continuation));

    internal void EnqueueScaledTime(float seconds, Action continuation) =>
        _scaledTime.Add((Time.Time + seconds, continuation));

    internal void Post(SendOrPostCallback callback, object? state) => _posted.Enqueue((callback, state));

    // --- Timed routines and calls -------------------------------------------------------

    internal TimedRoutine StartTimed(Component owner, IEnumerator body, TimedRoutine? reuse = null)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a timed routine on {owner}: its object is inactive.");
        }
        TimedRoutine routine;
        if (reuse is { IsRunning: false } && reuse.Owner == owner)
        {
            routine = reuse;
            routine.Restart(body);
        }
        else routine = new TimedRoutine(owner, body);
        // One that ended in this phase is still listed until its end: listing it again would grow the list each time.
        if (routine.Step(this) && !routine.Listed)
        {
            routine.Listed = true;
            _timed.Add(routine);
        }
        return routine;
    }

    internal void StopTimedOwnedBy(Component owner)
    {
        for (var i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Owner == owner) _timed[i].Stop();
        }
    }

    internal void StopTimedOfObject(SceneObject obj)
    {
        for (var i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Owner.SceneObject == obj) _timed[i].Stop();
        }
    }

    internal void ScheduleCall(Component owner, Action operation, float seconds) =>
        _calls.Add(new ScheduledCall(owner, null, operation, Time.Time + seconds));

    internal void ScheduleDestroy(SceneObject target, float seconds) =>
        _calls.Add(new ScheduledCall(null, target, null, Time.Time + seconds));

    internal void CancelCallsOwnedBy(Component owner)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Owner != owner) continue;
            // While the calls are being run, removing would shift the list under that loop.
            if (_runningCalls) _calls[i] = _calls[i] with { Owner = null, Cancelled = true };
            else _calls.RemoveAt(i);
        }
    }

    /// <summary>Number of routines and calls waiting; for tests and the bench.</summary>
    public int PendingCount => _nextFrame.Count + _realTime.Count + _scaledTime.Count + _timed.Count + _calls.Count;

    // --- The frame's routine phase ------------------------------------------------------

    internal void RunPhase()
    {
        DrainPosted();

        (_runningFrame, _nextFrame) = (_nextFrame, _runningFrame);
        for (var i = 0; i < _runningFrame.Count; i++)
        {
            Resume(_runningFrame[i]);
            DrainPosted();
        }
        _runningFrame.Clear();

        ResumeDue(_realTime, Time.Clock.NowSeconds);
        ResumeDue(_scaledTime, Time.Time);

        var frame = Time.FrameCount;
        var count = _timed.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _timed[i];
            if (!r.IsRunning || r.ResumeAtFrame > frame) continue;
            if (Time.Time + DeadlineTolerance < r.ResumeAtScaledTime) continue;
            if (r.WaitingFor is { IsRunning: true }) continue;
            var mark = Allocations?.Enter() ?? -1;
            r.Step(this);
            Allocations?.Leave(mark, r.Owner.GetType(), "timed routine");
        }
        _timed.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });

        var callCount = _calls.Count;
        _runningCalls = true;
        for (var i = 0; i < callCount && i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (!call.Cancelled && Time.Time + DeadlineTolerance < call.Due) continue;
            _calls.RemoveAt(i);
            i--;
            callCount--;
            if (call.Cancelled) continue;
            if (call.Target is not null)
            {
                call.Target.Host.Destroy(call.Target);
            }
            else if (call.Owner.Exists())
            {
                // Like a failing routine, a failing call ends only itself; the frame goes on.
                var mark = Allocations?.Enter() ?? -1;
                try
                {
                    call.Operation!();
                }
                catch (Exception ex)
                {
                    ReportFailure("Scheduled call", call.Owner, ex);
                }
                Allocations?.Leave(mark, call.Owner.GetType(), "scheduled call");
            }
        }
        _runningCalls = false;
        _calls.RemoveAll(static c => c.Cancelled);
        DrainPosted();
    }

    private void ResumeDue(List<(double Deadline, Action Continuation)> waits, double now)
    {
        var count = waits.Count;
        for (var i = 0; i < count; i++)
        {
            if (now + DeadlineTolerance < waits[i].Deadline) continue;
            var continuation = waits[i].Continuation;
            waits.RemoveAt(i);
            i--;
            count--;
            Resume(continuation);
            DrainPosted();
        }
    }

    private void Resume(Action continuation)
    {
        var tracker = Allocations;
        if (tracker is null)
        {
            continuation();
            return;
        }
        // An awaiting async method's continuation is its state machine box, whose type names the method.
        var mark = tracker.Enter();
        continuation();
        tracker.Leave(mark, continuation.Target?.GetType() ?? typeof(RoutineScheduler), "routine");
    }

    internal void DrainPosted()
    {
        while (_posted.TryDequeue(out var item)) item.Callback(item.State);
    }

    private readonly record struct ScheduledCall(Component? Owner, SceneObject? Target, Action? Operation, double Due, bool Cancelled = false);

    /// <summary>Posts from anywhere land in the next routine phase; work already on the main thread runs inline.</summary>
    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly RoutineScheduler _scheduler;
        private readonly int _threadId = Environment.CurrentManagedThreadId;

        public MainThreadContext(RoutineScheduler scheduler) => _scheduler = scheduler;

        public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Environment.CurrentManagedThreadId != _threadId) throw new InvalidOperationException("Send from another thread.");
            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
