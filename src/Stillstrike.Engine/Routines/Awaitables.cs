using System.Runtime.CompilerServices;

namespace Stillstrike.Engine.Routines;

/// <summary>Awaiting this resumes the routine in the routine phase of the next frame. Allocates nothing.</summary>
public readonly struct FrameAwaitable
{
    private readonly RoutineScheduler _scheduler;

    internal FrameAwaitable(RoutineScheduler scheduler) => _scheduler = scheduler;

    public Awaiter GetAwaiter() => new(_scheduler);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly RoutineScheduler _scheduler;

        internal Awaiter(RoutineScheduler scheduler) => _scheduler = scheduler;

        public bool IsCompleted => false;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => _scheduler.EnqueueNextFrame(continuation);

        public void UnsafeOnCompleted(Action continuation) => _scheduler.EnqueueNextFrame(continuation);
    }
}

/// <summary>
/// Awaiting this resumes the routine in the first routine phase at which the given milliseconds of
/// real time have passed; the time scale does not touch it. Zero or less costs no frame.
/// </summary>
public readonly struct RealTimeAwaitable
{
    private readonly RoutineScheduler _scheduler;
    private readonly int _milliseconds;

    internal RealTimeAwaitable(RoutineScheduler scheduler, int milliseconds)
    {
        _scheduler = scheduler;
        _milliseconds = milliseconds;
    }

    public Awaiter GetAwaiter() => new(_scheduler, _milliseconds);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly RoutineScheduler _scheduler;
        private readonly int _milliseconds;

        internal Awaiter(RoutineScheduler scheduler, int milliseconds)
        {
            _scheduler = scheduler;
            _milliseconds = milliseconds;
        }

        public bool IsCompleted => _milliseconds <= 0;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => _scheduler.EnqueueRealTime(_milliseconds, continuation);

        public void UnsafeOnCompleted(Action continuation) => _scheduler.EnqueueRealTime(_milliseconds, continuation);
    }
}

/// <summary>Awaiting this resumes the routine once the given seconds of scaled game time have passed.</summary>
public readonly struct ScaledTimeAwaitable
{
    private readonly RoutineScheduler _scheduler;
    private readonly float _seconds;

    internal ScaledTimeAwaitable(RoutineScheduler scheduler, float seconds)
    {
        _scheduler = scheduler;
        _seconds = seconds;
    }

    public Awaiter GetAwaiter() => new(_scheduler, _seconds);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly RoutineScheduler _scheduler;
        private readonly float _seconds;

        internal Awaiter(RoutineScheduler scheduler, float seconds)
        {
            _scheduler = scheduler;
            _seconds = seconds;
        }

        public bool IsCompleted => false;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => _scheduler.EnqueueScaledTime(_seconds, continuation);

        public void UnsafeOnCompleted(Action continuation) => _scheduler.EnqueueScaledTime(_seconds, continuation);
    }
}

/// <summary>What a timed routine yields to wait scaled seconds. Reuse instances in loops.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
