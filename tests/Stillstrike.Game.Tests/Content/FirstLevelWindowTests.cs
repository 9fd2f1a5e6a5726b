/*
 * Runs the installed game in a 540 by 960 window for 40 frames, saves a screenshot and judges the
 * picture by colour. Centroid counts the pixels that a colour test accepts and averages their
 * positions, so the test can ask whether enough blue and red is visible and where it lies. The run
 * must end with code 0 before the picture is read.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Game.Tests.Window;

namespace Stillstrike.Game.Tests.Content;

/// <summary>The real game in a window: the first level on screen with the player in it.</summary>
[Collection(WindowCollection.Name)]
public class FirstLevelWindowTests
{
    /// <summary>
    /// The margins over red and green shut out bright greys: white (255, 255, 255) passes 150 but
    /// fails because 255 is not above 255 + 60.
    /// </summary>
    private static bool IsPlayerBlue((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 60 && p.B > p.G + 30;

    // Green stays low so the yellow of the menu's button does not count as red.
    private static bool IsEnemyRed((byte R, byte G, byte B) p) => p.R > 150 && p.G < 110 && p.R > p.G + 60 && p.R > p.B + 60;

    [WindowFact]
    public void The_first_level_shows_the_player_in_the_middle_below_the_enemies()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-window-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "first-level.png");
        var host = new GameHost(seed: 1, dataFolder: dir);
        var code = DesktopRunner.Run(host, new WindowOptions(540, 960, Frames: 40, ScreenshotPath: path, VSync: false, FrameRateCap: 0),
            h => StillstrikeGame.Install(h, new GameOptions()));
        Assert.Equal(0, code);

        var shot = Screenshot.Load(path);
        var (blueCount, blueX, blueY) = Centroid(shot, IsPlayerBlue);
        var (redCount, _, redY) = Centroid(shot, IsEnemyRed);
        Assert.True(blueCount > 300, $"the player should be on screen; {blueCount} blue pixels");
        Assert.InRange(blueX / shot.Width, 0.4, 0.6);
        Assert.True(redCount > 300, $"the first sector's enemies should be on screen; {redCount} red pixels");
        Assert.True(redY < blueY, "the enemies stand further up the level than the player");
    }

    private static (int Count, double X, double Y) Centroid(Screenshot shot, Func<(byte R, byte G, byte B), bool> match)
    {
        long n = 0, sx = 0, sy = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (!match(shot[x, y])) continue;
                n++;
                sx += x;
                sy += y;
            }
        }
        // With no match the zero count avoids a division by zero, and the callers' count checks
        // fail before the meaningless position is used.
        return n == 0 ? (0, 0, 0) : ((int)n, sx / (double)n, sy / (double)n);
    }
}
