using System.Diagnostics;
using System.Globalization;

namespace Stillstrike.Engine.Timing;

/// <summary>
/// Frame times of a run, for the median, the 99th percentile and the worst frame. Samples go into
/// logarithmic buckets 1 % wide (1 µs to about 100 s), so a run of any length costs a fixed table and
/// no allocation per frame; percentiles are read back to within half a bucket.
/// </summary>
public sealed class FrameStats
{
    private const double Smallest = 1e-6;
    private static readonly double BucketWidth = Math.Log(1.01);
    private readonly int[] _buckets = new int[1900];
    private long _lastFrameEnd = Stopwatch.GetTimestamp();

    public int Count { get; private set; }

    /// <summary>Longest frame in seconds, exact.</summary>
    public double MaxSeconds { get; private set; }

    /// <summary>Starts timing the first frame now (otherwise it counts from construction).</summary>
    public void Restart() => _lastFrameEnd = Stopwatch.GetTimestamp();

    /// <summary>Adds the real time since the previous frame ended (or since <see cref="Restart"/>).</summary>
    public void FrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        Add(Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalSeconds);
        _lastFrameEnd = now;
    }

    public void Add(double seconds)
    {
        if (!(seconds >= 0)) return;
        Count++;
        if (seconds > MaxSeconds) MaxSeconds = seconds;
        _buckets[BucketOf(seconds)]++;
    }

    private int BucketOf(double seconds) =>
        seconds <= Smallest ? 0 : Math.Min(_buckets.Length - 1, 1 + (int)(Math.Log(seconds / Smallest) / BucketWidth));

    /// <summary>The frame time below which <paramref name="fraction"/> of the frames lie, in seconds (0 without frames).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen < rank) continue;
            if (i == 0) return Math.Min(Smallest, MaxSeconds);
            // The geometric middle of the bucket, never beyond the worst frame seen.
            return Math.Min(MaxSeconds, Smallest * Math.Exp((i - 0.5) * BucketWidth));
        }
        return MaxSeconds;
    }

    /// <summary>The line a run prints last: <c>frame times: median M ms, p99 P ms, max X ms over N frames</c>.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frame times: median {Percentile(0.5) * 1000:0.000} ms, p99 {Percentile(0.99) * 1000:0.000} ms, max {MaxSeconds * 1000:0.000} ms over {Count} frames");
}
