/*
 * Steps an autoplay game into play, lets it settle, then counts the bytes allocated while 3,000
 * more frames run. A nested event listener is alive only around that stretch and sums the
 * runtime's allocation ticks per type name. The exact count gives bytes per frame; the sampled
 * sums only show which types weigh most.
 */
using System.Diagnostics.Tracing;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// What the frames of play allocate: the pilot plays from a fresh save for 3,000 frames after the first
/// sector starts, and the runtime's allocation samples (one per ~100 KB) are counted by type.
/// </summary>
public static class AllocationBench
{
    public static void Run()
    {
        var test = new TestHost(seed: 1);
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        test.StepUntil(() => test.Host.FindFirstObjectByType<GameBehaviour>()?.CurrentState is Stillstrike.Game.Flow.States.Game, 600);
        test.Step(600);
        using var listener = new AllocationSampler();
        const int frames = 3000;
        var bytes = AllocationCount.Of(() => test.Step(frames));
        // Stops the sampling before the report, whose own strings would otherwise be counted.
        listener.Dispose();
        Console.WriteLine($"{frames} frames of play: {bytes / (double)frames:0} bytes/frame");
        foreach (var (type, kb) in listener.Top(12)) Console.WriteLine($"  {kb,8:0} KB sampled  {type}");
    }

    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Filled from event callbacks and read by Top, so both sides lock it.
        /// </summary>
        private readonly Dictionary<string, double> _bytes = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version suffix to the event name.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
            var amount = e.PayloadNames.IndexOf("AllocationAmount") is var a and >= 0 ? Convert.ToDouble(e.Payload[a]) : 0;
            lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }

        public IEnumerable<(string Type, double Kb)> Top(int n)
        {
            // ToArray runs the lazy query while the lock is held.
            lock (_bytes) return _bytes.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value / 1024)).ToArray();
        }
    }
}
