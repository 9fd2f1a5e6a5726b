using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Audio;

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
        if (options.DumpSounds is { } dumpDir)
        {
            foreach (var line in SoundDump.Write(dumpDir)) Console.WriteLine(line);
            return 0;
        }
        var dataDir = options.DataDir ?? DataStorage.DefaultDataFolder();
        if (options.Headless)
        {
            // Like the window: a failing hook is logged and the run goes on.
            var test = new TestHost(options.Seed, dataDir, 1f / HeadlessFrameRate, logToConsole: true, rethrowHookFailures: false);
            StillstrikeGame.Install(test.Host, GameOptionsFrom(options));
            var frames = options.Frames ?? int.MaxValue;
            for (var i = 0; i < frames && !test.Host.QuitRequested; i++) test.Step();
            test.Host.NotifyQuit();
            if (AudioService.Of(test.Host).Output is RecordingAudioOutput recorded)
            {
                test.Host.Log.Write(AudioService.LogPrefix + "would have played: " + recorded.Summary());
            }
            return 0;
        }

        var log = new EngineLog();
        log.AlsoWriteTo(Path.Combine(dataDir, "stillstrike.log"));
        var host = new GameHost(log: log, seed: options.Seed, dataFolder: dataDir);
        var window = new WindowOptions(options.Width, options.Height, options.Frames, options.Screenshot);
        return DesktopRunner.Run(host, window, h =>
        {
            StillstrikeGame.Install(h, GameOptionsFrom(options));
            SampleScene.ShowUntilGameHasCamera(h);
        });
    }

    private static GameOptions GameOptionsFrom(LaunchOptions o) => new(o.Scene, o.Autoplay);
}
