using System.Diagnostics;
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;
using Stillstrike.Game;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Content;
using Stillstrike.Game.Flow;

namespace Stillstrike;

/// <summary>Puts engine, backend and game together for one run.</summary>
public static class GameLauncher
{
    /// <summary>Frames per second of the headless virtual clock.</summary>
    public const int HeadlessFrameRate = 60;

    /// <summary>A bad command line, or (headless) a data folder the game cannot use.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The game stopped because it cannot go on (a level was refused).</summary>
    public const int GameStoppedExitCode = 1;

    public static int Run(LaunchOptions options)
    {
        if (options.DumpSounds is { } dumpDir)
        {
            foreach (var line in SoundDump.Write(dumpDir)) Console.WriteLine(line);
            return 0;
        }
        var dataDir = options.DataDir ?? DataStorage.DefaultDataFolder();
        var storageProblem = new DataStorage(dataDir).ProbeWritable();
        return options.Headless ? RunHeadless(options, dataDir, storageProblem) : RunWindow(options, dataDir, storageProblem);
    }

    private static int RunHeadless(LaunchOptions options, string dataDir, string? storageProblem)
    {
        if (storageProblem is not null)
        {
            // Nobody would see that progress is lost: refuse to play rather than play for nothing.
            Console.Error.WriteLine($"Stillstrike: cannot use the data folder: {storageProblem}");
            return UsageExitCode;
        }
        using var quit = QuitSignal.Listen();
        var headless = new HeadlessHost(options.Seed, dataDir, 1f / HeadlessFrameRate, new EngineLog(toConsole: true));
        var host = headless.Host;
        host.Storage.WritesOffFrame = true;
        StillstrikeGame.Install(host, GameOptionsFrom(options));
        var notices = GameNotices.Of(host);
        var frames = options.Frames ?? int.MaxValue;
        var stats = options.FrameStats ? new FrameStats() : null;
        var pace = options.Fps is > 0 and var fps ? Stopwatch.Frequency / fps : 0;
        var due = Stopwatch.GetTimestamp();
        stats?.Restart();
        for (var i = 0; i < frames && !host.QuitRequested && !quit.Raised && notices.Stop is null; i++)
        {
            headless.Step();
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
        // Before the quit, whose hooks write the autoplay pilot's summary: that one stays the run's last line.
        if (AudioService.Of(host).Output is RecordingAudioOutput recorded)
        {
            host.Log.Write(AudioService.LogPrefix + "would have played: " + recorded.Summary());
        }
        host.NotifyQuit();
        host.Dispose();
        if (stats is not null) Console.WriteLine(stats.Summary());
        if (notices.Stop is { } stop)
        {
            Console.Error.WriteLine($"Stillstrike: {stop}");
            return GameStoppedExitCode;
        }
        return 0;
    }

    private static int RunWindow(LaunchOptions options, string dataDir, string? storageProblem)
    {
        var log = new EngineLog();
        if (storageProblem is null)
        {
            try
            {
                log.AlsoWriteTo(Path.Combine(dataDir, "stillstrike.log"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Write($"Not keeping a log file in {dataDir}: {ex.Message}");
            }
        }
        var host = new GameHost(log: log, seed: options.Seed, dataFolder: dataDir) { Storage = { WritesOffFrame = true } };
        WarmUpWhileTheWindowOpens();
        // An uncapped run must not wait for the display either.
        var window = new WindowOptions(options.Width, options.Height, options.Frames, options.Screenshot,
            VSync: options.Fps != 0, FrameRateCap: options.Fps);
        var windowStats = options.FrameStats ? new FrameStats() : null;
        var code = DesktopRunner.Run(host, window, h =>
        {
            StillstrikeGame.Install(h, GameOptionsFrom(options));
            if (storageProblem is not null) GameContent.For(h).SaveData.ReportStorageProblem(storageProblem);
        }, windowStats);
        host.Dispose();
        if (windowStats is not null) Console.WriteLine(windowStats.Summary());
        return code;
    }

    /// <summary>
    /// Opening the window takes a few hundred milliseconds in the window library. Meanwhile a throwaway headless game
    /// (its own host, a temporary data folder, nothing shown or kept) runs its first frames on a thread of its own,
    /// so the start path's code is compiled and its types loaded by the time the real game runs it. It never touches
    /// the window library, and a failure there only means no head start.
    /// </summary>
    private static void WarmUpWhileTheWindowOpens()
    {
        var thread = new Thread(() =>
        {
            DirectoryInfo? dir = null;
            try
            {
                dir = Directory.CreateTempSubdirectory("stillstrike-warm-");
                var warm = new HeadlessHost(0, dir.FullName, 1f / HeadlessFrameRate, new EngineLog(toConsole: false));
                StillstrikeGame.Install(warm.Host, new GameOptions());
                for (var i = 0; i < 2; i++) warm.Step();
                // Its physics world is freed now, not by a finalizer while the real game plays.
                warm.Host.Dispose();
            }
            catch (Exception)
            {
            }
            finally
            {
                try
                {
                    dir?.Delete(true);
                }
                catch (IOException)
                {
                }
            }
        })
        { IsBackground = true, Name = "start warm-up" };
        thread.Start();
    }

    private static GameOptions GameOptionsFrom(LaunchOptions o) => new(o.Scene, o.Autoplay, o.DebugScene);
}
