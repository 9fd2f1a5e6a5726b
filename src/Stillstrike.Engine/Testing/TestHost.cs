using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Testing;

/// <summary>
/// A <see cref="HeadlessHost"/> for tests: each step advances the clock by exactly one frame's length and
/// runs the frame, physics steps included. A failure the engine catches during a step (a hook, animation
/// event, routine, scheduled call, tween callback, UI handler) is logged and the frame finishes, as in the
/// game; then, unless <c>rethrowFailures</c> is off, the step throws the first such failure so a test
/// cannot miss it. Without a data folder given it makes a fresh one under the temporary folder; disposing
/// ends the host (<see cref="GameHost.Dispose"/>) and removes that folder again.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultFrameSeconds = HeadlessHost.DefaultFrameSeconds;

    private readonly List<Exception> _failures = new();
    private readonly HeadlessHost _headless;
    private readonly string? _ownFolder;

    public TestHost(int? seed = 1, string? dataFolder = null, float frameSeconds = DefaultFrameSeconds, bool logToConsole = false,
        bool rethrowFailures = true)
    {
        var log = new EngineLog(logToConsole);
        LogRecorder = new LogRecorder(log);
        _ownFolder = dataFolder is null ? Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N")) : null;
        _headless = new HeadlessHost(seed, dataFolder ?? _ownFolder, frameSeconds, log);
        RethrowFailures = rethrowFailures;
        Host.Failed += f =>
        {
            if (RethrowFailures) _failures.Add(f.Exception);
        };
    }

    public ManualClock Clock => _headless.Clock;

    public GameHost Host => _headless.Host;

    public ScriptedInput Input => _headless.Input;

    public LogRecorder LogRecorder { get; }

    public float FrameSeconds
    {
        get => _headless.FrameSeconds;
        set => _headless.FrameSeconds = value;
    }

    /// <summary>Whether a step throws the first failure the engine caught in it (on by default).</summary>
    public bool RethrowFailures { get; set; }

    /// <summary>Frames run so far.</summary>
    public int Frame => _headless.Frame;

    public void Step(int frames = 1, float? frameSeconds = null)
    {
        for (var i = 0; i < frames; i++)
        {
            _headless.Step(frameSeconds);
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

    /// <summary>Disposes the host and removes the data folder this host made (a folder it was given stays).</summary>
    public void Dispose()
    {
        Host.Dispose();
        if (_ownFolder is null || !Directory.Exists(_ownFolder)) return;
        try
        {
            Directory.Delete(_ownFolder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Something still holds a file open; the temporary folder is the system's to clear then.
        }
    }
}
