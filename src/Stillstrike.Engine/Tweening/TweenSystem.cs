using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tweening;

/// <summary>How a tween's time advances.</summary>
public enum TweenUpdate
{
    /// <summary>Each frame, by the scaled frame time: follows the time scale and stops at 0.</summary>
    Scaled,

    /// <summary>Each frame, by the unscaled frame time: the time scale does not touch it.</summary>
    Unscaled,

    /// <summary>Each physics step, by the step length, before the world steps (for physics bodies).</summary>
    Physics,
}

/// <summary>What a tween does at the end of a loop that is not its last.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward, then forward, alternately: two loops go there and back.</summary>
    Yoyo,
}

/// <summary>
/// The tweens of one host. Frame tweens (scaled and unscaled) run at <see cref="FramePhase.Tweens"/>,
/// physics tweens at <see cref="FramePhase.PhysicsStepLate"/> of each physics step, in creation order.
/// A tween created before its phase in a frame gets that frame's time; one created during or after it
/// starts in the next. Ended tweens go back to a pool; running ones allocate nothing.
/// </summary>
public sealed class TweenSystem
{
    private readonly GameHost _host;
    private const int AddedRoom = 64, FrameRoom = 256, PhysicsRoom = 64;
    private readonly List<TweenCore> _added = new(AddedRoom);
    private readonly List<TweenCore> _frame = new(FrameRoom);
    private readonly List<TweenCore> _physics = new(PhysicsRoom);
    private int _reserved;
    private readonly Stack<TweenCore> _pool = new(256);
    private readonly List<(int DueFrame, Action Continuation)> _wakes = new(32);
    private readonly List<Action> _waking = new(32);

    private TweenSystem(GameHost host)
    {
        _host = host;
        host.AddSystem(EngineSystem.FrameTweens, RunFramePass);
        host.AddSystem(EngineSystem.PhysicsTweens, RunPhysicsPass);
    }

    /// <summary>The host's tween system, made on first use.</summary>
    public static TweenSystem Of(GameHost host) => host.GetService(static h => new TweenSystem(h));

    /// <summary>Tweens that have not ended yet (waiting out a delay included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            n += CountLive(_added);
            n += CountLive(_frame);
            n += CountLive(_physics);
            return n;
        }
    }

    /// <summary>Tweens waiting in the pool, ready to be handed out without allocating.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>
    /// Makes <paramref name="count"/> tweens now, into the pool, for something that will start that many at once in
    /// play (a death's fades, a camera punch): call it while loading, and <see cref="Release"/> the same count when
    /// that something goes. Reservations add up, so characters dying together each find theirs.
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _reserved += count;
        _pool.EnsureCapacity(_pool.Count + count);
        for (var i = 0; i < count; i++) _pool.Push(new TweenCore(this));
        // Room in the running lists too, for all of them started in one frame beside the tweens their first sizes are for.
        _added.EnsureCapacity(_reserved + AddedRoom);
        _frame.EnsureCapacity(_reserved + FrameRoom);
        _physics.EnsureCapacity(_reserved + PhysicsRoom);
    }

    /// <summary>Lets go of up to <paramref name="count"/> pooled tweens, the end of a <see cref="Reserve"/>.</summary>
    public void Release(int count)
    {
        _reserved = Math.Max(0, _reserved - count);
        for (var i = 0; i < count && _pool.Count > 0; i++) _pool.Pop();
    }

    // --- Making tweens ------------------------------------------------------------------

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public Tween Move(Transform transform, Vector3 end, float duration)
    {
        var core = Rent(TweenKind.Move, transform, duration);
        core.Transform = transform;
        core.To = new Vector4(end, 0f);
        return Listed(core);
    }

    /// <summary>Moves one world axis (0 x, 1 y, 2 z) to <paramref name="end"/>; the other two are left to others.</summary>
    public Tween MoveAxis(Transform transform, int axis, float end, float duration)
    {
        CheckAxis(axis);
        var core = Rent(TweenKind.MoveAxis, transform, duration);
        core.Transform = transform;
        core.Axis = axis;
        core.ToScalar = end;
        return Listed(core);
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public Tween Scale(Transform transform, Vector3 end, float duration)
    {
        var core = Rent(TweenKind.Scale, transform, duration);
        core.Transform = transform;
        core.To = new Vector4(end, 0f);
        return Listed(core);
    }

    /// <summary>Scales one local axis (0 x, 1 y, 2 z) to <paramref name="end"/>.</summary>
    public Tween ScaleAxis(Transform transform, int axis, float end, float duration)
    {
        CheckAxis(axis);
        var core = Rent(TweenKind.ScaleAxis, transform, duration);
        core.Transform = transform;
        core.Axis = axis;
        core.ToScalar = end;
        return Listed(core);
    }

    /// <summary>
    /// Turns the transform until its forward points at <paramref name="point"/> (world up kept up), or,
    /// with <paramref name="yawOnly"/>, turns it about the vertical axis until it heads toward the point.
    /// The end rotation is fixed when the tween starts, after its delay.
    /// </summary>
    public Tween LookAt(Transform transform, Vector3 point, float duration, bool yawOnly = false)
    {
        var core = Rent(TweenKind.LookAt, transform, duration);
        core.Transform = transform;
        core.LookPoint = point;
        core.YawOnly = yawOnly;
        return Listed(core);
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var core = RentWithAccessors(TweenKind.Float, getter, setter, duration);
        core.ToScalar = end;
        return Listed(core);
    }

    /// <summary>An integer tween: the value steps in whole numbers (nearest, halves to even).</summary>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var core = RentWithAccessors(TweenKind.Int, getter, setter, duration);
        core.ToScalar = end;
        return Listed(core);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var core = RentWithAccessors(TweenKind.Color, getter, setter, duration);
        core.To = new Vector4(end.R, end.G, end.B, end.A);
        return Listed(core);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var core = RentWithAccessors(TweenKind.Vector3, getter, setter, duration);
        core.To = new Vector4(end, 0f);
        return Listed(core);
    }

    // --- Control by target --------------------------------------------------------------

    /// <summary>
    /// Ends every tween whose target is <paramref name="target"/> (a transform for transform tweens,
    /// else what <see cref="Tween.SetTarget"/> named). Without <paramref name="complete"/> values stay
    /// where they are and no completion callback runs. Returns how many were ended.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = KillIn(_added, target, complete);
        n += KillIn(_frame, target, complete);
        n += KillIn(_physics, target, complete);
        return n;
    }

    /// <summary>Sends every tween of <paramref name="target"/> back to its start (delays included) to play again.</summary>
    public int RewindAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = RewindIn(_added, target);
        n += RewindIn(_frame, target);
        n += RewindIn(_physics, target);
        return n;
    }

    /// <summary>Whether any tween of <paramref name="target"/> is still running.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Has(_added, target) || Has(_frame, target) || Has(_physics, target);
    }

    // --- Ending single tweens (through handles) -----------------------------------------

    internal void Kill(TweenCore core, bool complete)
    {
        if (complete)
        {
            // A completing kill writes the end value and runs the completion callback, in the caller's moment.
            var failed = !Guarded(core, static c => c.WriteFinal());
            var onComplete = core.CompleteCallback;
            End(core, wakeNow: false);
            if (!failed && onComplete is not null) Guarded(core, onComplete);
            return;
        }
        End(core, wakeNow: false);
    }

    internal void Rewind(TweenCore core) => Guarded(core, static c => c.Rewind());

    internal void AddWaiter(TweenCore core, int version, Action continuation)
    {
        if (core.Version == version && !core.Dead) core.Waiters.Add(continuation);
        else _wakes.Add((_host.Time.FrameCount + 1, continuation));
    }

    // --- The passes ---------------------------------------------------------------------

    private void RunFramePass()
    {
        WakeDue();
        PlaceAdded();
        var time = _host.Time;
        var count = _frame.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _frame[i];
            if (core.Dead || core.Update == TweenUpdate.Physics) continue;
            Step(core, core.Update == TweenUpdate.Unscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime, wakeNow: true);
        }
        Compact(_frame, TweenUpdate.Scaled);
        Compact(_physics, TweenUpdate.Physics);
    }

    private void RunPhysicsPass()
    {
        PlaceAdded();
        var step = _host.Time.FixedDeltaTime;
        var count = _physics.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _physics[i];
            if (core.Dead || core.Update != TweenUpdate.Physics) continue;
            // Routines waiting on a physics tween resume in this frame's tween phase, not mid-step.
            Step(core, step, wakeNow: false);
        }
        Compact(_physics, TweenUpdate.Physics);
    }

    private void Step(TweenCore core, double dt, bool wakeNow)
    {
        if (!core.TargetPresent())
        {
            End(core, wakeNow: false);
            return;
        }
        bool finished;
        try
        {
            finished = core.Advance(dt);
        }
        catch (Exception ex)
        {
            Report(core, ex);
            End(core, wakeNow: false);
            return;
        }
        if (!finished) return;
        var onComplete = core.CompleteCallback;
        End(core, wakeNow);
        if (onComplete is not null) Guarded(core, onComplete);
        if (wakeNow) ResumeWaiters(core);
    }

    /// <summary>
    /// Ends the tween now: handles go stale at once. Waiters resume right after the completion callback
    /// when <paramref name="wakeNow"/>, else at the next frame's tween phase (this one's for physics steps).
    /// </summary>
    private void End(TweenCore core, bool wakeNow)
    {
        if (core.Dead) return;
        core.Dead = true;
        core.Version++;
        if (wakeNow) return;
        var due = _host.Time.FrameCount + (_host.Time.InPhysicsStep ? 0 : 1);
        for (var i = 0; i < core.Waiters.Count; i++) _wakes.Add((due, core.Waiters[i]));
        core.Waiters.Clear();
    }

    private void ResumeWaiters(TweenCore core)
    {
        // Copied out first: a resumed routine may start tweens, and the core stays unpooled until compaction anyway.
        for (var i = 0; i < core.Waiters.Count; i++) _waking.Add(core.Waiters[i]);
        core.Waiters.Clear();
        RunWaking();
    }

    private void WakeDue()
    {
        if (_wakes.Count == 0) return;
        var frame = _host.Time.FrameCount;
        var write = 0;
        for (var read = 0; read < _wakes.Count; read++)
        {
            var w = _wakes[read];
            if (w.DueFrame <= frame) _waking.Add(w.Continuation);
            else _wakes[write++] = w;
        }
        _wakes.RemoveRange(write, _wakes.Count - write);
        RunWaking();
    }

    private void RunWaking()
    {
        for (var i = 0; i < _waking.Count; i++)
        {
            try
            {
                _waking[i]();
            }
            catch (Exception ex)
            {
                _host.ReportFailure("Tween waiter", null, ex);
            }
        }
        _waking.Clear();
    }

    /// <summary>Moves new tweens into the list of their update mode; ones already ended go straight back to the pool.</summary>
    private void PlaceAdded()
    {
        if (_added.Count == 0) return;
        for (var i = 0; i < _added.Count; i++)
        {
            var core = _added[i];
            if (core.Dead)
            {
                Recycle(core);
                continue;
            }
            ListIn(core);
        }
        _added.Clear();
    }

    private void ListIn(TweenCore core)
    {
        core.Listed = true;
        core.ListedIn = core.Update == TweenUpdate.Physics ? TweenUpdate.Physics : TweenUpdate.Scaled;
        (core.ListedIn == TweenUpdate.Physics ? _physics : _frame).Add(core);
    }

    /// <summary>Drops ended tweens (keeping order) and moves tweens whose update mode changed to the other list.</summary>
    private void Compact(List<TweenCore> list, TweenUpdate listMode)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var core = list[read];
            if (core.Dead)
            {
                Recycle(core);
                continue;
            }
            var wantsPhysics = core.Update == TweenUpdate.Physics;
            if (wantsPhysics != (listMode == TweenUpdate.Physics))
            {
                ListIn(core);
                continue;
            }
            list[write++] = core;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void Recycle(TweenCore core)
    {
        core.Clear();
        _pool.Push(core);
    }

    private TweenCore Rent(TweenKind kind, object target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        }
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        core.Init(kind, target, duration);
        return core;
    }

    private TweenCore RentWithAccessors(TweenKind kind, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // Without an explicit target, the setter's owner (usually the component that made the tween) is one.
        var core = Rent(kind, setter.Target ?? setter, duration);
        core.Getter = getter;
        core.Setter = setter;
        return core;
    }

    private Tween Listed(TweenCore core)
    {
        _added.Add(core);
        return new Tween(core, core.Version);
    }

    private bool Guarded(TweenCore core, Action<TweenCore> action)
    {
        try
        {
            action(core);
            return true;
        }
        catch (Exception ex)
        {
            Report(core, ex);
            End(core, wakeNow: false);
            return false;
        }
    }

    private void Guarded(TweenCore core, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Report(core, ex);
        }
    }

    private void Report(TweenCore core, Exception ex) => _host.ReportFailure("Tween", DescribeTarget(core.Target), ex);

    private static string DescribeTarget(object? target) => target switch
    {
        Transform t => "\"" + t.SceneObject.Name + "\"",
        Component c => c.ToString(),
        SceneObject o => "\"" + o.Name + "\"",
        null => "nothing",
        _ => target.GetType().Name,
    };

    private static void CheckAxis(int axis)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Axis must be 0 (x), 1 (y) or 2 (z).");
    }

    private static int CountLive(List<TweenCore> list)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].Dead) n++;
        }
        return n;
    }

    private int KillIn(List<TweenCore> list, object target, bool complete)
    {
        var n = 0;
        // Completion callbacks may add tweens to the lists; those are not this call's business.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var core = list[i];
            if (core.Dead || !ReferenceEquals(core.Target, target)) continue;
            Kill(core, complete);
            n++;
        }
        return n;
    }

    private int RewindIn(List<TweenCore> list, object target)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var core = list[i];
            if (core.Dead || !ReferenceEquals(core.Target, target)) continue;
            Rewind(core);
            n++;
        }
        return n;
    }

    private static bool Has(List<TweenCore> list, object target)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].Dead && ReferenceEquals(list[i].Target, target)) return true;
        }
        return false;
    }
}
