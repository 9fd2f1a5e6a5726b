using System.Diagnostics;
using System.Globalization;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// A whole autoplay run as the headless game makes it: 36,000 frames (ten minutes of play at 60 Hz) from a
/// fresh save, with sector fades, level loads and fights, in a fresh process so the JIT starts cold as the
/// game's does. Reports the real-time factor, frame times and frames 200–800 against the steady state; then
/// <see cref="RunAllocations"/> plays the same run again, tracked, for what allocates and when gen 2 collects.
/// </summary>
public static class RunBench
{
    private const int FrameCount = 36_000;
    private const double FrameSeconds = 1.0 / 60;

    public static void Run()
    {
        foreach (var line in ChildProcess.RunPart("run-child")) Console.WriteLine(line);
        foreach (var line in ChildProcess.RunPart("run-allocations-child")) Console.WriteLine(line);
    }

    public static void Child()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-bench-run-" + Environment.ProcessId);
        var test = new TestHost(seed: 1, dataFolder: dir, frameSeconds: (float)FrameSeconds, rethrowFailures: false);
        test.Host.Storage.WritesOffFrame = true; // as the game's runners do
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        var cost = new double[FrameCount];
        var levels = 0;
        object? lastScene = null;
        var switchFrames = new List<double>();
        var kinds = Enum.GetValues<PlayActivity>();
        var kindSeconds = new double[kinds.Length];
        var kindFrames = new int[kinds.Length];
        GameBehaviour? behaviour = null;
        var frequency = (double)Stopwatch.Frequency;
        var pausedBefore = GC.GetTotalPauseDuration();
        var collectionsBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var total = Stopwatch.StartNew();
        for (var i = 0; i < FrameCount; i++)
        {
            var before = RunAllocations.ActivityOf(test, ref behaviour);
            var start = Stopwatch.GetTimestamp();
            test.Step();
            cost[i] = (Stopwatch.GetTimestamp() - start) / frequency;
            // As the allocation child counts it: the frame that starts a transition or a load is not play.
            var activity = Math.Min((int)before, (int)RunAllocations.ActivityOf(test, ref behaviour));
            kindSeconds[activity] += cost[i];
            kindFrames[activity]++;
            var scene = test.Host.Scenes.HasActiveScene ? test.Host.Scenes.ActiveScene : null;
            if (!ReferenceEquals(scene, lastScene))
            {
                levels++;
                lastScene = scene;
                // The frame whose start built the new scene; frame 0 is the start, not a load during play.
                if (i > 0) switchFrames.Add(cost[i]);
            }
        }
        total.Stop();
        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        var collections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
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
        Console.WriteLine("frame time by activity: " + string.Join("; ", kinds.Select(k => string.Create(CultureInfo.InvariantCulture,
            $"{RunAllocations.Describe(k)} {kindSeconds[(int)k]:0.000} s over {kindFrames[(int)k]} frames"))));
        // A collection counts in every generation below it too; each is given once, by its own generation.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collections: {collections[2] - collectionsBefore[2]} gen 2, {collections[1] - collectionsBefore[1] - (collections[2] - collectionsBefore[2])} gen 1, {collections[0] - collectionsBefore[0] - (collections[1] - collectionsBefore[1])} gen 0, paused {paused.TotalSeconds:0.000} s in all; heap after the run {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:0.0} MB"));
        if (switchFrames.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene switch frames: {switchFrames.Count}, median {Measure.Median(switchFrames.ToArray()) * 1e3:0.00} ms, longest {switchFrames.Max() * 1e3:0.00} ms, {switchFrames.Sum():0.000} s in all (steady frame {steady * 1e3:0.000} ms)"));
            var slow = cost.Where(c => c > 1e-3).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames over 1 ms: {slow.Length}, {slow.Sum():0.000} s in all; frame 0 (the start) {cost[0] * 1e3:0.00} ms, frame 1 (the first level's build) {cost[1] * 1e3:0.00} ms"));
        }
    }
}
