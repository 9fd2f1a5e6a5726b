using System.Globalization;

namespace Stillstrike;

/// <summary>The command line, parsed. Bad options raise <see cref="UsageException"/>.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? Screenshot { get; init; }
    public int? Scene { get; init; }
    public bool Autoplay { get; init; }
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
          --fps N             frames per second at most; 0 lifts the cap (default: the display's refresh rate)
          --frame-stats       print the median, 99th-percentile and longest frame time as the last line
          --help              show this text
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"option {arg} needs a value");
                }
                return args[++i];
            }

            o = arg switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = PositiveInt(arg, Value()) },
                "--data-dir" => o with { DataDir = NonEmpty(arg, Value()) },
                "--seed" => o with { Seed = AnyInt(arg, Value()) },
                "--size" => WithSize(o, Value()),
                "--screenshot" => o with { Screenshot = NonEmpty(arg, Value()) },
                "--scene" => o with { Scene = PositiveInt(arg, Value()) },
                "--autoplay" => o with { Autoplay = true },
                "--fps" => o with { Fps = NonNegativeInt(arg, Value()) },
                "--frame-stats" => o with { FrameStats = true },
                "--help" or "-h" => o with { Help = true },
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        if (o.Screenshot is not null && o.Headless) throw new UsageException("--screenshot needs a window; drop --headless");
        return o;
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new UsageException($"{option} expects a whole number above 0, not '{text}'");

    private static int NonNegativeInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new UsageException($"{option} expects a whole number, 0 or above, not '{text}'");

    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new UsageException($"{option} expects a whole number, not '{text}'");

    private static string NonEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{option} expects a value") : text;

    private static LaunchOptions WithSize(LaunchOptions o, string text)
    {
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
}

public sealed class UsageException(string message) : Exception(message);
