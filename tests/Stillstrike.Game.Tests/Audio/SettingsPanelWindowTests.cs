using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Tests.Window;

namespace Stillstrike.Game.Tests.Audio;

/// <summary>The real game in a window with the settings panel open: the sound switch lit, the music switch off.</summary>
[Collection(WindowCollection.Name)]
public class SettingsPanelWindowTests
{
    private static bool IsLit((byte R, byte G, byte B) p) => p.R > 220 && p.G is > 160 and < 215 && p.B < 90;

    private static bool IsPlain((byte R, byte G, byte B) p) => p.R is > 200 and < 235 && p.G is > 205 and < 240 && p.B > 220;

    [WindowFact]
    public void The_sound_and_music_switches_show_their_state_one_above_the_other()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-window-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "settings.png");
        var host = new GameHost(seed: 1, dataFolder: dir);
        // Capped at 60 frames a second, the 60 frames after the panel opens cover at least its 0.8 s unfolding:
        // uncapped, a fast machine shoots it half unfolded.
        var code = DesktopRunner.Run(host, WindowCollection.Fast with { Frames = 80, FrameRateCap = 60, ScreenshotPath = path }, h =>
        {
            StillstrikeGame.Install(h, new GameOptions());
            // Once the game has booted: the music off, the panel open.
            h.AddSystem(FramePhase.AfterLateUpdate, () =>
            {
                if (h.Time.FrameCount != 20) return;
                GameAudio.Of(h).MusicEnabled = false;
                h.FindFirstObjectByType<SoundSwitchesUI>(includeInactive: true)!.SceneObject.SetActive(true);
            });
        });
        Assert.Equal(0, code);

        var shot = Screenshot.Load(path);
        int Count(Func<(byte R, byte G, byte B), bool> match, double top, double bottom)
        {
            var n = 0;
            for (var y = (int)(top * shot.Height); y < (int)(bottom * shot.Height); y++)
            {
                for (var x = 0; x < shot.Width; x++)
                {
                    if (match(shot[x, y])) n++;
                }
            }
            return n;
        }

        // SOUND: ON is lit in the band just above the panel's middle, MUSIC: OFF plain below it.
        Assert.True(Count(IsLit, 0.42, 0.47) > 10_000, "the sound switch should be lit");
        Assert.True(Count(IsPlain, 0.52, 0.56) > 6_000, "the music switch should be plain");
        Assert.True(Count(IsLit, 0.52, 0.56) < 500, "the music switch should not be lit");
    }
}
