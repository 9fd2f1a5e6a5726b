using System.Diagnostics;

namespace Stillstrike.Bench;

/// <summary>Steady-state measurement helpers: warm up, then count bytes and time over many frames.</summary>
public static class Measure
{
    public sealed record Result(double BytesPerFrame, double MicrosecondsPerFrame);

    public static Result Frames(Action frame, int warmup = 600, int frames = 6000)
    {
        for (var i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The stopwatch is made before counting starts, so its own 40 bytes are not charged to the frames.
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++) frame();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(bytes / (double)frames, sw.Elapsed.TotalMilliseconds * 1000 / frames);
    }

    public static void Report(string what, Result r) =>
        Console.WriteLine($"{what}: {r.BytesPerFrame:0.##} bytes/frame, {r.MicrosecondsPerFrame:0.###} us/frame");
}
