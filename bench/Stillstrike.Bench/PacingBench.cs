using System.Globalization;
using System.Text.RegularExpressions;

namespace Stillstrike.Bench;

/// <summary>
/// Frame pacing as a player sees it: the game's own window with its frame cap on (the display's rate), the pilot
/// playing from a fresh save for 5,400 frames — fights, sector fades and level loads over the first few levels —
/// and the game's <c>--frame-stats</c> line at the end. Three runs, each a fresh process and save; the goal is the
/// 99th-percentile frame at most 1.25× the median.
/// </summary>
public static partial class PacingBench
{
    private const int Frames = 5400;
    private const int Runs = 3;
    private const double Goal = 1.25;

    public static void Run()
    {
        if (!WindowBench.HasDisplay()) return;
        var medians = new double[Runs];
        var p99s = new double[Runs];
        var maxes = new double[Runs];
        var ratios = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            var data = Path.Combine(Path.GetTempPath(), $"stillstrike-bench-pacing-{Environment.ProcessId}-{run}");
            try
            {
                var lines = ChildProcess.Run(ChildProcess.Dotnet,
                    [ChildProcess.GameDll, "--autoplay", "--frames", $"{Frames}", "--frame-stats", "--size", "540x960", "--seed", $"{run + 1}", "--data-dir", data], out _);
                var summary = lines.LastOrDefault(l => l.StartsWith("autoplay:", StringComparison.Ordinal)) ?? "no pilot summary";
                var stats = StatsLine().Match(lines.LastOrDefault() ?? "");
                if (!stats.Success) throw new InvalidOperationException("The game printed no frame-stats line last: " + lines.LastOrDefault());
                medians[run] = Number(stats.Groups["median"]);
                p99s[run] = Number(stats.Groups["p99"]);
                maxes[run] = Number(stats.Groups["max"]);
                ratios[run] = p99s[run] / medians[run];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {run + 1}: median {medians[run]:0.00} ms, p99 {p99s[run]:0.00} ms ({ratios[run]:0.00}x), max {maxes[run]:0.0} ms; {summary}"));
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        var ratio = Range(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"capped window 540x960, {Frames} frames of autoplay from a fresh save: median {Format(Range(medians))}, p99 {Format(Range(p99s))}, max {Format(Range(maxes))} ms (median of {Runs} runs, min–max)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"GOAL pacing: p99 frame {ratio.Median:0.00}x the median (min {ratio.Min:0.00}, max {ratio.Max:0.00}; goal at most {Goal:0.00}x) — {(ratio.Median <= Goal ? "met" : "NOT met")}"));
    }

    private static string Format((double Median, double Min, double Max) r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Median:0.00} ({r.Min:0.00}–{r.Max:0.00})");

    private static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    private static (double Median, double Min, double Max) Range(double[] values)
    {
        var copy = (double[])values.Clone();
        return (Measure.Median(copy), copy.Min(), copy.Max());
    }

    [GeneratedRegex(@"^frame times: median (?<median>[0-9.]+) ms, p99 (?<p99>[0-9.]+) ms, max (?<max>[0-9.]+) ms over \d+ frames$")]
    private static partial Regex StatsLine();
}
