using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Bench;

/// <summary>
/// Start time, as a person waits for it: whole process runs (start to exit) of the built game against references
/// of the same build mode — headless <c>--frames 1</c> against a hello-world console program, and the window's
/// first frame against a bare raylib window of the same size and anti-aliasing showing one frame. Median of 7, the
/// game and its reference run in turns.
/// </summary>
public static class StartBench
{
    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "stillstrike-bench-start-" + Environment.ProcessId);
        var dotnet = ChildProcess.Dotnet;
        var headless = ChildProcess.WallTimes(dotnet, [[ChildProcess.HelloDll], [ChildProcess.GameDll, "--headless", "--frames", "1", "--data-dir", data]]);
        Report("headless --frames 1", headless[1], "hello-world console", headless[0], 3.0);
        if (!WindowBench.HasDisplay()) return;
        var window = ChildProcess.WallTimes(dotnet,
            [[typeof(StartBench).Assembly.Location, "--child", "bare-first-frame", "540", "960"], [ChildProcess.GameDll, "--frames", "1", "--data-dir", data]]);
        Report("window first frame 540x960", window[1], "bare raylib window, one frame", window[0], 1.5);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static void Report(string what, (double Median, double Min, double Max) game, string reference, (double Median, double Min, double Max) baseline, double goal)
    {
        var ratio = game.Median / baseline.Median;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {game.Median:0} ms (min {game.Min:0}, max {game.Max:0}); {reference}: {baseline.Median:0} ms (min {baseline.Min:0}, max {baseline.Max:0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"GOAL start {what}: {ratio:0.00}x (goal at most {goal:0.0}x) — {(ratio <= goal ? "met" : "NOT met")}"));
    }

    /// <summary>Child: open a raylib window as the game does (same flags), show one frame, close.</summary>
    public static void BareFirstFrame()
    {
        var a = ChildProcess.Arguments;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(int.Parse(a[0], CultureInfo.InvariantCulture), int.Parse(a[1], CultureInfo.InvariantCulture), "bare raylib");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(140, 190, 230, 255));
        RL.EndDrawing();
        RL.CloseWindow();
    }
}
