using System.Diagnostics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Timing;
using Stillstrike.Game;

namespace Stillstrike;

/// <summary>Puts engine, backend and game together for one run.</summary>
public static class GameLauncher
{
    /// <summary>Frames per second of the headless virtual clock.</summary>
    public const int HeadlessFrameRate = 60;

    public static int Run(LaunchOptions options)
    {
        if (options.Scene is { } scene && scene > StillstrikeGame.LevelSceneNames.Count)
        {
            throw new UsageException($"--scene {scene}: there is no such level scene; the level scenes are 1 to {StillstrikeGame.LevelSceneNames.Count}");
        }
        var dataDir = options.DataDir ?? DataStorage.DefaultDataFolder();
        if (options.Headless)
        {
            // Like the window: a failing hook is logged and the run goes on.
            var test = new TestHost(options.Seed, dataDir, 1f / HeadlessFrameRate, logToConsole: true, rethrowFailures: false);
            StillstrikeGame.Install(test.Host, GameOptionsFrom(options));
            var frames = options.Frames ?? int.MaxValue;
            var stats = options.FrameStats ? new FrameStats() : null;
            var pace = options.Fps is > 0 and var fps ? Stopwatch.Frequency / fps : 0;
            var due = Stopwatch.GetTimestamp();
            stats?.Restart();
            for (var i = 0; i < frames && !test.Host.QuitRequested; i++)
            {
                test.Step();
                // With a cap the virtual clock still ticks 60 Hz; the cap only holds frames back to real time,
                // and a late frame is not made up for with a burst.
                if (pace > 0)
                {
                    due += pace;
                    var wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    else due -= wait;
                }
                stats?.FrameEnded();
            }
            test.Host.NotifyQuit();
            if (stats is not null) Console.WriteLine(stats.Summary());
            return 0;
        }

        var log = new EngineLog();
        log.AlsoWriteTo(Path.Combine(dataDir, "stillstrike.log"));
        var host = new GameHost(log: log, seed: options.Seed, dataFolder: dataDir);
        // An uncapped run must not wait for the display either.
        var window = new WindowOptions(options.Width, options.Height, options.Frames, options.Screenshot,
            VSync: options.Fps != 0, FrameRateCap: options.Fps);
        var windowStats = options.FrameStats ? new FrameStats() : null;
        var code = DesktopRunner.Run(host, window, h =>
        {
            StillstrikeGame.Install(h, GameOptionsFrom(options));
            SampleScene.ShowUntilGameHasCamera(h);
        }, windowStats);
        if (windowStats is not null) Console.WriteLine(windowStats.Summary());
        return code;
    }

    private static GameOptions GameOptionsFrom(LaunchOptions o) => new(o.Scene, o.Autoplay);
}
