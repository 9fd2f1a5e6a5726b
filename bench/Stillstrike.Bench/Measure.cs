using System.Diagnostics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Bench;

/// <summary>
/// Steady-state measurement: warm up until the JIT has stopped compiling (so every hot method is at its final
/// tier whatever ran before), then time several repeats and report the median with the range.
/// </summary>
public static class Measure
{
    public const int Repeats = 5;

    private const int MinimumWarmUpMs = 3000;

    /// <param name="BytesPerFrame">Bytes allocated per frame over all repeats.</param>
    /// <param name="MicrosecondsPerFrame">Median over the repeats of each repeat's mean frame cost.</param>
    public sealed record Result(double BytesPerFrame, double MicrosecondsPerFrame, double MinMicroseconds, double MaxMicroseconds)
    {
        /// <summary>What <see cref="Repeated"/>'s running total grew by per frame in the median repeat (0 without one).</summary>
        public double AlongsidePerFrame { get; init; }
    }

    /// <summary>
    /// Runs <paramref name="frame"/> at least <paramref name="warmup"/> times and until no method has been compiled for
    /// a quiet spell (at most 30 s), then <see cref="Repeats"/> repeats of <paramref name="frames"/> frames.
    /// </summary>
    public static Result Frames(Action frame, int warmup = 600, int frames = 6000)
    {
        WarmUp(frame, warmup, WarmUpBatch(frames));
        return Repeated(frame, frames);
    }

    /// <summary>The batch <see cref="Frames"/> warms up by for repeats of <paramref name="frames"/> frames.</summary>
    public static int WarmUpBatch(int frames) => Math.Clamp(frames / 10, 10, 1000);

    /// <summary>
    /// <see cref="Repeats"/> repeats of <paramref name="frames"/> frames with no warm-up of their own: for code already
    /// warmed elsewhere, when the frames measured must be the same frames in every run.
    /// </summary>
    /// <param name="alongside">
    /// A running total of something timed inside the frames (microseconds), read between repeats: the result's
    /// <see cref="Result.AlongsidePerFrame"/> is its growth per frame over the repeat whose cost is the median, so a part
    /// of the frame is split from the same frames the figure comes from.
    /// </param>
    public static Result Repeated(Action frame, int frames, Func<double>? alongside = null)
    {
        var count = AllocationCount.Start();
        var costs = new double[Repeats];
        var parts = new double[Repeats];
        long bytes = 0;
        // The stopwatch is made before counting starts, so its own bytes are not charged to the frames.
        var sw = new Stopwatch();
        for (var r = 0; r < Repeats; r++)
        {
            var partBefore = alongside?.Invoke() ?? 0;
            var before = count.Bytes;
            sw.Restart();
            for (var i = 0; i < frames; i++) frame();
            sw.Stop();
            bytes += count.Bytes - before;
            costs[r] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            parts[r] = ((alongside?.Invoke() ?? 0) - partBefore) / frames;
        }
        Array.Sort(costs, parts);
        return new Result(bytes / (double)(frames * Repeats), costs[Repeats / 2], costs[0], costs[^1]) { AlongsidePerFrame = parts[Repeats / 2] };
    }

    /// <summary>
    /// Frames for at least 3 s, until tiered compilation has settled (no new compiled method for 0.5 s) and the
    /// cost of a batch of frames has stopped falling (within 5 % of the best batch so far), at most 30 s.
    /// </summary>
    public static void WarmUp(Action frame, int atLeast, int batch = 60)
    {
        var quiet = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var best = double.MaxValue;
        var done = 0;
        while (total.ElapsedMilliseconds < 30_000)
        {
            sw.Restart();
            for (var i = 0; i < batch; i++) frame();
            var cost = sw.Elapsed.TotalMilliseconds;
            done += batch;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
            var settled = cost <= best * 1.05;
            best = Math.Min(best, cost);
            // Tier-up of hot methods comes in background batches after a call-counting delay: a fresh
            // process needs a few seconds of frames, however quiet the JIT looks in between.
            if (done >= atLeast && quiet.ElapsedMilliseconds >= 500 && settled && total.ElapsedMilliseconds >= MinimumWarmUpMs) return;
        }
    }

    /// <summary>Median of a few values (sorted in place).</summary>
    public static double Median(double[] values)
    {
        Array.Sort(values);
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
    }

    public static void Report(string what, Result r) =>
        Console.WriteLine($"{what}: {r.BytesPerFrame:0.##} bytes/frame, median {r.MicrosecondsPerFrame:0.###} us/frame (min {r.MinMicroseconds:0.###}, max {r.MaxMicroseconds:0.###}, {Repeats} repeats)");
}
