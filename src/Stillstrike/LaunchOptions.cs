/*
 * Turns the argument list into one immutable set of options. Parse looks each argument up in a
 * table whose rows pair an option's name with a function that returns a changed copy of the
 * record, then checks the combinations that no single row can see. The value helpers called from
 * the rows reject bad text by throwing UsageException, which the program's entry point catches and
 * prints through UsageError. An option that is absent leaves its property at the default, where
 * null stands for "not given".
 */
using System.Globalization;
using Stillstrike.Game;

namespace Stillstrike;

/// <summary>The command line, parsed. Bad options raise <see cref="UsageException"/>.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit of its own: a headless run then counts up to int.MaxValue.
    /// </summary>
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// This default and the one for Height are repeated by hand in the usage text, so change them
    /// together.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? Screenshot { get; init; }
    public int? Scene { get; init; }
    public bool Autoplay { get; init; }
    public bool DebugScene { get; init; }
    /// <summary>
    /// When set, the run writes the sounds and returns before it probes the data folder or builds a
    /// host.
    /// </summary>
    public string? DumpSounds { get; init; }
    public bool Help { get; init; }

    /// <summary>Frames per second at most; 0 lifts the cap, null keeps the display's rate (headless: as fast as it goes).</summary>
    public int? Fps { get; init; }

    public bool FrameStats { get; init; }

    public const string Usage = """
        Usage: Stillstrike [options]
          --headless          run without a window on a fixed 60 Hz virtual clock
          --frames N          stop after N frames
          --data-dir DIR      folder for save_data.json, logs and analytics (default: the user's data folder)
          --seed N            seed of the shared random source
          --size WxH          window size in pixels (default 540x960)
          --screenshot FILE   save the last frame as a PNG before exiting (window mode)
          --scene N           start with level scene N loaded on its own, as a designer would
          --autoplay          let a pilot steer the joystick and press the buttons
          --debug-scene       open the test bench: time-scale control (1-5, SPACE), scenery, instanced drawing, F3 boxes
          --fps N             frames per second at most; 0 lifts the cap (default: the display's refresh rate)
          --frame-stats       print the median, 99th-percentile and longest frame time as the last line
          --dump-sounds DIR   write every sound as a 16-bit WAV file into DIR, then exit
          --help              show this text
        """;

    /// <summary>One option: its name, whether it takes a value, and how it changes the options.</summary>
    private sealed record Option(string Name, bool TakesValue, Func<LaunchOptions, string, LaunchOptions> Apply);

    /// <summary>
    /// Adapts a function without a value to the table's shape; the empty string Parse passes for a
    /// flag is dropped here.
    /// </summary>
    private static Option Flag(string name, Func<LaunchOptions, LaunchOptions> apply) => new(name, false, (o, _) => apply(o));

    private static Option Valued(string name, Func<LaunchOptions, string, LaunchOptions> apply) => new(name, true, apply);

    // One row per option; the usage text above lists the same ones.
    private static readonly Option[] Options =
    {
        Flag("--headless", o => o with { Headless = true }),
        Valued("--frames", (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        Valued("--data-dir", (o, v) => o with { DataDir = NonEmpty("--data-dir", v) }),
        Valued("--seed", (o, v) => o with { Seed = AnyInt("--seed", v) }),
        Valued("--size", WithSize),
        Valued("--screenshot", (o, v) => o with { Screenshot = NonEmpty("--screenshot", v) }),
        Valued("--scene", (o, v) => o with { Scene = PositiveInt("--scene", v) }),
        Flag("--autoplay", o => o with { Autoplay = true }),
        Flag("--debug-scene", o => o with { DebugScene = true }),
        Valued("--fps", (o, v) => o with { Fps = NonNegativeInt("--fps", v) }),
        Flag("--frame-stats", o => o with { FrameStats = true }),
        Valued("--dump-sounds", (o, v) => o with { DumpSounds = NonEmpty("--dump-sounds", v) }),
        Flag("--help", o => o with { Help = true }),
    };

    /// <summary>Every option's name, in table order.</summary>
    public static IEnumerable<string> Names => Options.Select(static o => o.Name);

    /// <summary>
    /// Applied before the table lookup, so the table, the duplicate check and the error messages
    /// after it deal in long names only.
    /// </summary>
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal) { ["-h"] = "--help" };

    /// <summary>
    /// Throws UsageException on the first problem met, from left to right; an empty list gives the
    /// defaults. Asking for help does not skip the checks, so "--help --frames 0" is still a usage
    /// error.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds names after alias replacement, so "-h --help" counts as the same option given
        // twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = Aliases.GetValueOrDefault(arg, arg);
            var option = Array.Find(Options, x => x.Name == name) ?? throw new UsageException($"unknown option '{arg}'");
            if (!seen.Add(name)) throw new UsageException($"option {name} is given more than once");
            var value = "";
            if (option.TakesValue)
            {
                // Only a double dash marks a missing value. "--seed -5" therefore gets its -5,
                // while "--data-dir --autoplay" is refused instead of naming a folder
                // "--autoplay".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"option {name} needs a value");
                }
                // Moves the index past the value, so that the loop does not read it as an option
                // next.
                value = args[++i];
            }
            o = option.Apply(o, value);
        }
        // The checks on combinations wait until all arguments are read, so the order in which
        // options are given makes no difference.
        if (o.DebugScene && (o.Scene is not null || o.Autoplay)) throw new UsageException("--debug-scene opens the test bench alone; drop --scene and --autoplay");
        if (o.Screenshot is not null && o.Headless) throw new UsageException("--screenshot needs a window; drop --headless");
        // Only the upper bound is needed here, as PositiveInt has already refused 0 and below.
        // Install makes its own range check for callers that do not come through the command line.
        if (o.Scene is { } scene && scene > StillstrikeGame.LevelSceneNames.Count)
        {
            throw new UsageException($"--scene {scene}: there is no such level scene; the level scenes are 1 to {StillstrikeGame.LevelSceneNames.Count}");
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" are refused, as is
    /// 2147483648, which overflows an int. "0" parses but fails the second condition.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new UsageException($"{option} expects a whole number above 0, not '{text}'");

    /// <summary>
    /// Needs no test for a negative number, because without a leading sign allowed "-1" does not
    /// parse at all.
    /// </summary>
    private static int NonNegativeInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new UsageException($"{option} expects a whole number, 0 or above, not '{text}'");

    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new UsageException($"{option} expects a whole number, not '{text}'");

    /// <summary>
    /// Refuses blank text but returns any other text as given, with spaces at its ends kept.
    /// </summary>
    private static string NonEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{option} expects a value") : text;

    private static LaunchOptions WithSize(LaunchOptions o, string text)
    {
        // "540x960" gives two parts. "540x" leaves an empty second part that does not parse, and
        // "1x2x3" gives three, so both end in the exception below.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 120 and <= 8192 && h is >= 120 and <= 8192)
        {
            return o with { Width = w, Height = h };
        }
        throw new UsageException($"--size expects WIDTHxHEIGHT between 120 and 8192, not '{text}'");
    }

    /// <summary>What every usage error prints: one line naming the problem, then the usage.</summary>
    public static string UsageError(string problem) => $"Stillstrike: {problem}{Environment.NewLine}{Usage}";
}

/// <summary>
/// Carries the bare problem only; UsageError adds the program name in front and the usage text
/// after it.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
