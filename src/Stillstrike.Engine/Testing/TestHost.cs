using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Testing;

/// <summary>
/// A game host on a virtual clock with scripted input, for tests and the headless runner: each step
/// advances the clock by exactly one frame's length and runs the frame, physics steps included.
/// A failure the engine catches during a step (a hook, animation event, routine, scheduled call, tween
/// callback, UI handler) is logged and the frame finishes, as in the game; then, unless
/// <c>rethrowFailures</c> is off, the step throws the first such failure so a test cannot miss it.
/// </summary>
public sealed class TestHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly List<Exception> _failures = new();

    public TestHost(int? seed = 1, string? dataFolder = null, float frameSeconds = DefaultFrameSeconds, bool logToConsole = false,
        bool rethrowFailures = true)
    {
        FrameSeconds = frameSeconds;
        var log = new EngineLog(logToConsole);
        LogRecorder = new LogRecorder(log);
        Host = new GameHost(Clock, log, seed, dataFolder ?? Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N")));
        Host.Input.Source = Input;
        RethrowFailures = rethrowFailures;
        Host.Failed += f =>
        {
            if (RethrowFailures) _failures.Add(f.Exception);
        };
    }

    public ManualClock Clock { get; } = new();

    public GameHost Host { get; }

    public ScriptedInput Input { get; } = new();

    public LogRecorder LogRecorder { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Whether a step throws the first failure the engine caught in it (on by default).</summary>
    public bool RethrowFailures { get; set; }

    /// <summary>Frames run so far.</summary>
    public int Frame => Host.Time.FrameCount;

    public void Step(int frames = 1, float? frameSeconds = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds ?? FrameSeconds);
            Host.RunFrame();
            if (_failures.Count > 0)
            {
                var first = _failures[0];
                _failures.Clear();
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
            }
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        Step(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }
}
