namespace Stillstrike.Engine.Timing;

/// <summary>
/// Frame time of one running game. Scaled values follow <see cref="TimeScale"/>; unscaled ones and
/// <see cref="RealtimeSinceStartup"/> follow the clock only. Inside a physics step
/// <see cref="DeltaTime"/> is the step length, as component code expects.
/// </summary>
public sealed class GameTime
{
    /// <summary>Frames longer than this are shortened, so a stall does not run a burst of physics steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly IClock _clock;
    private readonly double _startSeconds;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.NowSeconds;
        _lastFrameClock = _startSeconds;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds of the current frame (the step length inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled frame seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start on the real-time clock, read now.</summary>
    public double RealtimeSinceStartup => _clock.NowSeconds - _startSeconds;

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far scaled time has run past the last physics step, in steps (0 to 1): the share of a step
    /// still waiting in the accumulator after this frame's steps. Interpolated bodies are shown this far
    /// between their poses before and after that step.
    /// </summary>
    public float PhysicsStepFraction { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 freezes scaled time and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // An infinite scale would leave the physics catch-up loop with an endless backlog.
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Physics step length must be a finite positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    private double _lastFrameClock;

    /// <summary>Starts a new frame from the clock; returns the scaled delta.</summary>
    internal float BeginFrame()
    {
        var now = _clock.NowSeconds;
        var unscaled = now - _lastFrameClock;
        _lastFrameClock = now;
        UnscaledDeltaTime = (float)Math.Min(unscaled, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        Time += FrameDeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
        return FrameDeltaTime;
    }
}
