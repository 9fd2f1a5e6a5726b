/*
 * Runs the launcher headless inside the test process with the console redirected to a string, then
 * checks that the frame times come last and the pilot's summary somewhere before them.
 */
using System.Text.RegularExpressions;

namespace Stillstrike.Game.Tests.Launch;

public class FrameStatsLineTests
{
    // Scripts read the last line of a run: it must be the frame times, after the pilot's summary.
    [Fact]
    public void A_headless_run_with_frame_stats_ends_with_the_frame_times_line()
    {
        var data = Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        // Console output belongs to the whole process, so the old writer must come back even when
        // the run throws, or later tests would write into this one.
        var original = Console.Out;
        Console.SetOut(output);
        try
        {
            var options = LaunchOptions.Parse(new[] { "--headless", "--autoplay", "--frames", "90", "--frame-stats", "--data-dir", data });
            Assert.Equal(0, GameLauncher.Run(options));
        }
        finally
        {
            Console.SetOut(original);
        }

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(new Regex(@"^frame times: median \d+\.\d{3} ms, p99 \d+\.\d{3} ms, max \d+\.\d{3} ms over 90 frames$"), lines[^1]);
        Assert.Contains(lines[..^1], l => l.StartsWith("autoplay:", StringComparison.Ordinal));
    }
}
