using System.Diagnostics;

namespace Stillstrike.Bench;

/// <summary>
/// Runs parts of the bench, or the game and the reference programs, in processes of their own: a fresh JIT and
/// heap for figures about early frames and start time, and one window per process.
/// </summary>
public static class ChildProcess
{
    /// <summary>Arguments after "--child NAME" in a child process.</summary>
    public static string[] Arguments { get; set; } = Array.Empty<string>();

    /// <summary>This bench's own assembly run as a child part; returns its standard output lines.</summary>
    public static string[] RunPart(string part, params string[] args) =>
        Run(Dotnet, [typeof(ChildProcess).Assembly.Location, "--child", part, .. args], out _);

    /// <summary>The game's executable, built next to the bench in the same configuration.</summary>
    public static string GameDll => Sibling("src/Stillstrike", "Stillstrike.dll");

    /// <summary>The hello-world console program, built like the game.</summary>
    public static string HelloDll => Sibling("bench/Stillstrike.HelloWorld", "Stillstrike.HelloWorld.dll");

    public static string Dotnet => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>Runs a program to its end; returns its output lines and the wall time from start to exit.</summary>
    public static string[] Run(string program, string[] args, out TimeSpan wall)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {program}.");
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        wall = sw.Elapsed;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(args.FirstOrDefault() ?? program)} {string.Join(' ', args.Skip(1))} exited with {p.ExitCode}: {stderr.Result}");
        return lines.ToArray();
    }

    /// <summary>
    /// Wall times of whole runs of programs, taken in turns (one run of each, then the next round), so a program and
    /// its reference meet the same load: per program the median of <paramref name="repeats"/> runs, with min and max.
    /// </summary>
    public static (double Median, double Min, double Max)[] WallTimes(string program, string[][] runs, int repeats = 7)
    {
        var times = runs.Select(_ => new List<double>()).ToArray();
        var failures = new int[runs.Length];
        // The first round warms the file caches, like every later start; a run that fails is reported, not timed.
        for (var round = 0; times.Any(t => t.Count < repeats) && failures.All(f => f < 3); round++)
        {
            for (var k = 0; k < runs.Length; k++)
            {
                if (times[k].Count >= repeats) continue;
                try
                {
                    Run(program, runs[k], out var wall);
                    if (round > 0) times[k].Add(wall.TotalMilliseconds);
                }
                catch (InvalidOperationException e)
                {
                    failures[k]++;
                    Console.WriteLine($"  a run failed and is left out: {e.Message.Split('\n')[0]}");
                }
            }
        }
        for (var k = 0; k < runs.Length; k++)
        {
            if (times[k].Count == 0) throw new InvalidOperationException($"{Path.GetFileName(runs[k][0])} failed every run.");
        }
        return times.Select(t => (Measure.Median(t.ToArray()), t.Min(), t.Max())).ToArray();
    }

    private static string Sibling(string project, string file)
    {
        // bench/Stillstrike.Bench/bin/<Configuration>/<framework>/ → the same under the sibling project.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(root, project, "bin", configuration, framework, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is missing; build the solution in {configuration} first.");
        return path;
    }
}

/// <summary>What the machine is doing, printed with every result.</summary>
public static class Machine
{
    public static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
