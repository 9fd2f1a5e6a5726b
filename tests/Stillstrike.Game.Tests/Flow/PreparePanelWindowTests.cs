using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Game.Tests.Window;

namespace Stillstrike.Game.Tests.Flow;

/// <summary>The real game in a window: after boot the prepare panel stands over the level.</summary>
[Collection(WindowCollection.Name)]
public class PreparePanelWindowTests
{
    private static bool IsStartYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G is > 160 and < 215 && p.B < 90;

    private static bool IsCoinGold((byte R, byte G, byte B) p) => p.R > 225 && p.G is > 184 and < 244 && p.B < 81;

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;

    [WindowFact]
    public void The_prepare_panel_shows_the_level_number_and_the_start_button_over_the_level()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-window-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prepare.png");
        var host = new GameHost(seed: 1, dataFolder: dir);
        var code = DesktopRunner.Run(host, WindowCollection.Fast with { Frames = 40, ScreenshotPath = path },
            h => StillstrikeGame.Install(h, new GameOptions()));
        Assert.Equal(0, code);

        var shot = Screenshot.Load(path);
        int Count(Func<(byte R, byte G, byte B), bool> match, double top, double bottom, double left = 0, double right = 1)
        {
            var n = 0;
            for (var y = (int)(top * shot.Height); y < (int)(bottom * shot.Height); y++)
            {
                for (var x = (int)(left * shot.Width); x < (int)(right * shot.Width); x++)
                {
                    if (match(shot[x, y])) n++;
                }
            }
            return n;
        }

        // The start button fills a band low on the screen; the white title sits in the upper part, over the level.
        Assert.True(Count(IsStartYellow, 0.72, 0.80) > 20_000, "the start button should be on screen");
        Assert.True(Count(IsWhite, 0.17, 0.27) > 1_500, "the level number should be on screen");
        // The banked coins sit with the title and the hint, not over the middle of the level where the fight is.
        Assert.True(Count(IsCoinGold, 0.30, 0.38, 0.3, 0.7) > 300, "the banked coins should be under the hint");
        Assert.True(Count(IsCoinGold, 0.38, 0.65, 0.3, 0.7) < 50, "nothing coin-gold should cover the middle of the level");
        Assert.True(shot.DistinctColors() > 200, "the level should be drawn under the panel");
    }
}
