using System.Diagnostics;
using System.Globalization;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// A whole autoplay run as the headless game makes it: 36,000 frames (ten minutes of play at 60 Hz) from a
/// fresh save, with sector fades, level loads and fights, in a fresh process so the JIT starts cold as the
/// game's does. Reports the real-time factor, frame times, frames 200–800 against the steady state, the frames
/// that allocated and the gen 2 collections during play.
/// </summary>
public static class RunBench
{
    private const int FrameCount = 36_000;
    private const double FrameSeconds = 1.0 / 60;

    public static void Run()
    {
        foreach (var line in ChildProcess.RunPart("run-child")) Console.WriteLine(line);
    }

    public static void Child()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-bench-run-" + Environment.ProcessId);
        var test = new TestHost(seed: 1, dataFolder: dir, frameSeconds: (float)FrameSeconds, rethrowFailures: false);
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        var cost = new double[FrameCount];
        var bytes = new long[FrameCount];
        var inPlay = new bool[FrameCount];
        var levels = 0;
        object? lastScene = null;
        GameBehaviour? behaviour = null;
        var gen2 = GC.CollectionCount(2);
        var frequency = (double)Stopwatch.Frequency;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < FrameCount; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            test.Step();
            cost[i] = (Stopwatch.GetTimestamp() - start) / frequency;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (behaviour is null || behaviour.IsDestroyed) behaviour = test.Host.FindFirstObjectByType<GameBehaviour>();
            inPlay[i] = behaviour?.CurrentState is Stillstrike.Game.Flow.States.Game;
            var scene = test.Host.Scenes.HasActiveScene ? test.Host.Scenes.ActiveScene : null;
            if (!ReferenceEquals(scene, lastScene)) { levels++; lastScene = scene; }
        }
        total.Stop();
        gen2 = GC.CollectionCount(2) - gen2;
        test.Host.NotifyQuit();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var playSeconds = FrameCount * FrameSeconds;
        var factor = playSeconds / total.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FrameCount} autoplay frames ({playSeconds:0} s of play, {levels} scene switches) in {total.Elapsed.TotalSeconds:0.00} s: {factor:0}x real time"));
        Console.WriteLine($"GOAL headless: {factor:0}x real time (goal at least 300x; pin to one core with taskset -c N for the one-core figure) — {(factor >= 300 ? "met" : "NOT met")}");

        var sorted = (double[])cost.Clone();
        Array.Sort(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame cost: median {sorted[FrameCount / 2] * 1e6:0.0} us, p99 {sorted[(int)(FrameCount * 0.99)] * 1e6:0.0} us, max {sorted[^1] * 1e3:0.00} ms"));

        var early = Measure.Median(cost[200..800]);
        var steady = Measure.Median(cost[^6000..]);
        var ratio = early / steady;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"GOAL early frames: frames 200-800 median {early * 1e6:0.0} us vs last 6000 frames median {steady * 1e6:0.0} us: {ratio:0.00}x (goal at most 1.5x) — {(ratio <= 1.5 ? "met" : "NOT met")}"));

        int allocating = 0, allocatingInPlay = 0;
        long largestInPlay = 0, sum = 0;
        for (var i = 0; i < FrameCount; i++)
        {
            sum += bytes[i];
            if (bytes[i] == 0) continue;
            allocating++;
            if (!inPlay[i]) continue;
            allocatingInPlay++;
            largestInPlay = Math.Max(largestInPlay, bytes[i]);
        }
        var playFrames = inPlay.Count(p => p);
        Console.WriteLine($"allocation: {allocating} of {FrameCount} frames allocated ({sum / 1024} KB in all); in the play state {allocatingInPlay} of {playFrames} frames, the largest {largestInPlay} B");
        Console.WriteLine($"GOAL allocation: {allocatingInPlay} allocating frames in play (goal 0; fades and loads of the play state count here too) — {(allocatingInPlay == 0 ? "met" : "NOT met")}");
        Console.WriteLine($"GOAL no gen 2 collection during play: {gen2} gen 2 collections during the run — {(gen2 == 0 ? "met" : "NOT met")}");
    }
}
