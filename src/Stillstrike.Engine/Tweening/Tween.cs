using System.Numerics;
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tweening;

/// <summary>
/// A handle to one running tween. Options chain: <c>transform.TweenMove(p, 1f).SetEase(Ease.Linear).SetDelay(0.2f)</c>.
/// Once the tween has completed or been killed the handle is stale: <see cref="IsActive"/> is false and
/// every operation on it does nothing, even after the pool has reused the tween for another one.
/// The default handle refers to no tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core, int version)
    {
        _core = core;
        _version = version;
    }

    /// <summary>Still running (or waiting out its delay): neither completed nor killed.</summary>
    public bool IsActive => _core is { Dead: false } c && c.Version == _version;

    /// <summary>Past its delay, so the value has started to move.</summary>
    public bool IsStarted => Live(out var c) && c.Started;

    /// <summary>What <see cref="KillAll"/> and <see cref="RewindAll"/> match this tween by; null once stale.</summary>
    public object? Target => Live(out var c) ? c.Target : null;

    // --- Options ------------------------------------------------------------------------

    public Tween SetEase(Ease ease)
    {
        if (Live(out var c)) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds (of the tween's own time) to wait before starting; the start value is read after it.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay must be a finite number of seconds, 0 or more.");
        }
        if (Live(out var c)) c.Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: without end); the duration is that of one loop.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be 1 or more, or -1 for endless.");
        }
        if (Live(out var c))
        {
            c.Loops = loops;
            c.LoopType = loopType;
        }
        return this;
    }

    public Tween SetUpdate(TweenUpdate update)
    {
        if (Live(out var c)) c.Update = update;
        return this;
    }

    /// <summary>
    /// Names the object this tween belongs to, for <see cref="KillAll"/> and <see cref="RewindAll"/>; a
    /// transform, component or scene object target also stops the tween when it is destroyed. Transform
    /// tweens start with their transform; getter/setter tweens with the object the setter belongs to.
    /// </summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Live(out var c)) c.Target = target;
        return this;
    }

    /// <summary>Runs after every write of the value. Replaces an earlier callback.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live(out var c)) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>Runs once when the last loop ends (not when killed without completing). Replaces an earlier callback.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live(out var c)) c.CompleteCallback = callback;
        return this;
    }

    // --- Control ------------------------------------------------------------------------

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> the value stays where it is and no completion
    /// callback runs; with it the value jumps to the end and the callback runs. Routines awaiting the
    /// tween resume at the next frame's tween phase.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live(out var c)) c.System.Kill(c, complete);
    }

    /// <summary>Back to the start value and the start of the delay; it then plays again from there.</summary>
    public void Rewind()
    {
        if (Live(out var c)) c.System.Rewind(c);
    }

    /// <summary>An awaitable that resumes the routine when the tween completes or is killed (at once if it already has).</summary>
    public TweenAwaitable AwaitCompletion() => new(this);

    internal bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TweenCore? core)
    {
        core = _core;
        return core is not null && !core.Dead && core.Version == _version;
    }

    internal void AddWaiter(Action continuation)
    {
        if (_core is null) throw new InvalidOperationException("This tween handle refers to no tween.");
        _core.System.AddWaiter(_core, _version, continuation);
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // --- Making tweens on the current host ----------------------------------------------

    /// <summary>Tweens a float through getter and setter, on the host of this thread.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenSystem.Of(GameHost.Current).To(getter, setter, end, duration);

    /// <summary>Tweens an integer in whole steps through getter and setter, on the host of this thread.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        TweenSystem.Of(GameHost.Current).To(getter, setter, end, duration);

    /// <summary>Tweens a colour (of an image, a line, a property block …) through getter and setter, on the host of this thread.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenSystem.Of(GameHost.Current).To(getter, setter, end, duration);

    /// <summary>Tweens a vector (a body's position, a UI position …) through getter and setter, on the host of this thread.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenSystem.Of(GameHost.Current).To(getter, setter, end, duration);

    /// <summary>Kills every tween of <paramref name="target"/> on the host of this thread; see <see cref="TweenSystem.KillAll"/>.</summary>
    public static int KillAll(object target, bool complete = false) => TweenSystem.Of(GameHost.Current).KillAll(target, complete);

    /// <summary>Rewinds every tween of <paramref name="target"/> on the host of this thread; see <see cref="TweenSystem.RewindAll"/>.</summary>
    public static int RewindAll(object target) => TweenSystem.Of(GameHost.Current).RewindAll(target);

    public static bool IsTweening(object target) => TweenSystem.Of(GameHost.Current).IsTweening(target);
}

/// <summary>Awaits a tween's end (completion or kill). Allocates nothing beyond the routine's own continuation.</summary>
public readonly struct TweenAwaitable
{
    private readonly Tween _tween;

    internal TweenAwaitable(Tween tween) => _tween = tween;

    public Awaiter GetAwaiter() => new(_tween);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly Tween _tween;

        internal Awaiter(Tween tween) => _tween = tween;

        public bool IsCompleted => !_tween.IsActive;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => _tween.AddWaiter(continuation);

        public void UnsafeOnCompleted(Action continuation) => _tween.AddWaiter(continuation);
    }
}
