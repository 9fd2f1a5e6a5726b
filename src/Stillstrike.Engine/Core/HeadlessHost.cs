using Stillstrike.Engine.Input;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Core;

/// <summary>
/// A game host without a window, on a virtual clock: each step advances the clock by exactly one frame's
/// length and runs the frame, physics steps included, so a run is the same on every machine. Input comes
/// from <see cref="Input"/>, which stays idle unless something scripts it. A failure the engine catches is
/// logged and the run goes on, as in the window.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(int? seed = null, string? dataFolder = null, float frameSeconds = DefaultFrameSeconds, EngineLog? log = null)
    {
        FrameSeconds = frameSeconds;
        Host = new GameHost(Clock, log, seed, dataFolder);
        Host.Input.Source = Input;
    }

    public ManualClock Clock { get; } = new();

    public GameHost Host { get; }

    public ScriptedInput Input { get; } = new();

    /// <summary>Clock time each step advances, in seconds.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Frames run so far.</summary>
    public int Frame => Host.Time.FrameCount;

    /// <summary>Runs one frame <paramref name="frameSeconds"/> (by default <see cref="FrameSeconds"/>) after the last.</summary>
    public void Step(float? frameSeconds = null)
    {
        Clock.Advance(frameSeconds ?? FrameSeconds);
        Host.RunFrame();
    }
}
