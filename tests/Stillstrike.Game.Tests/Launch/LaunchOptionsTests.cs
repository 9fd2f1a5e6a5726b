/*
 * Checks how the command line is parsed: which message each bad line gives, how good options land
 * in their settings, and that the usage text matches the option table. Lines are written as one
 * string and split at spaces, as a shell would do for words without quotes.
 */
namespace Stillstrike.Game.Tests.Launch;

public class LaunchOptionsTests
{
    /// <summary>
    /// A following option is not taken as a value, so "--frames --headless" lacks one, while "-3"
    /// is read as a value and refused for its range. Short and long names count as the same option,
    /// so "-h --help" is a repeat.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--bogus", "unknown option '--bogus'" },
        { "--frames", "option --frames needs a value" },
        { "--frames --headless", "option --frames needs a value" },
        { "--frames 0", "--frames expects a whole number above 0, not '0'" },
        { "--frames -3", "--frames expects a whole number above 0, not '-3'" },
        { "--seed x", "--seed expects a whole number, not 'x'" },
        { "--size 100x100", "--size expects WIDTHxHEIGHT between 120 and 8192, not '100x100'" },
        { "--headless --screenshot a.png", "--screenshot needs a window; drop --headless" },
        { "--scene 99", "--scene 99: there is no such level scene" },
        { "--headless --headless", "option --headless is given more than once" },
        { "--frames 5 --seed 1 --frames 6", "option --frames is given more than once" },
        { "-h --help", "option --help is given more than once" },
        { "--fps -1", "--fps expects a whole number, 0 or above, not '-1'" },
        { "--fps fast", "--fps expects a whole number, 0 or above, not 'fast'" },
        { "--debug-scene --scene 1", "--debug-scene opens the test bench alone" },
        { "--autoplay --debug-scene", "--debug-scene opens the test bench alone" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_names_its_problem(string line, string problem)
    {
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.StartsWith(problem, ex.Message);
        var printed = LaunchOptions.UsageError(ex.Message).Split(Environment.NewLine);
        Assert.Equal("Stillstrike: " + ex.Message, printed[0]);
        // The usage text must follow the problem line unchanged, with nothing between them.
        Assert.Equal(LaunchOptions.Usage, string.Join(Environment.NewLine, printed[1..]));
    }

    [Fact]
    public void Every_option_reads_into_its_setting()
    {
        var o = LaunchOptions.Parse("--headless --frames 40 --data-dir d --seed -4 --scene 2 --autoplay".Split(' '));
        // The whole object is compared, so options that were not given must also keep their
        // defaults.
        Assert.Equal(new LaunchOptions { Headless = true, Frames = 40, DataDir = "d", Seed = -4, Scene = 2, Autoplay = true }, o);
        var w = LaunchOptions.Parse("--size 800x600 --screenshot s.png -h".Split(' '));
        Assert.Equal((800, 600, "s.png", true), (w.Width, w.Height, w.Screenshot, w.Help));
        Assert.True(LaunchOptions.Parse(new[] { "--debug-scene" }).DebugScene);
        var pacing = LaunchOptions.Parse("--fps 0 --frame-stats".Split(' '));
        Assert.Equal((0, true), (pacing.Fps, pacing.FrameStats));
        // Null means the option was not given, which differs from an explicit 0.
        Assert.Null(LaunchOptions.Parse(Array.Empty<string>()).Fps);
    }

    [Fact]
    public void The_usage_lists_every_option_of_the_table()
    {
        // Only the first word of a usage line counts, so an option must open its own line to be
        // found.
        var listed = LaunchOptions.Usage.Split('\n').Select(l => l.Trim().Split(' ')[0]).Where(w => w.StartsWith("--", StringComparison.Ordinal));
        Assert.Equal(LaunchOptions.Names.Order(), listed.Order());
    }
}
