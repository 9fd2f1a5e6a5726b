/*
 * Runs the game on autoplay in a seeded test host and gathers two kinds of figures in one pass.
 * Two physics-phase systems time the steps of the whole run, while the frame loop takes a census
 * of the world only after frames that end in the Game state. The lambdas and the loop add to
 * shared locals, which become means once the loop is over. Census sums are divided by samples,
 * step times by steps and the total time by FrameCount, so the figures do not cover the same
 * frames.
 */
using System.Diagnostics;
using System.Globalization;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// What the physics world holds during autoplay, and what its steps cost: bodies by kind and sleep, contact
/// pairs, joint constraints, tree proxies, triggers and shapes per layer, averaged over the play-state frames
/// of a 12,000-frame run from a fresh save (with the largest value seen), and the time of the physics steps
/// against the whole frame.
/// </summary>
public static class PhysicsCensusBench
{
    private const int FrameCount = 12_000;

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-bench-census-" + Environment.ProcessId);
        using var test = new TestHost(seed: 1, dataFolder: dir, frameSeconds: 1f / 60f, rethrowFailures: false);
        var host = test.Host;
        StillstrikeGame.Install(host, new GameOptions(Autoplay: true));
        var world = PhysicsWorld.Of(host);

        // The order must match the values array filled in the frame loop, since names, sums and
        // maxima are joined by index alone.
        var names = new[] { "dynamic awake", "dynamic asleep", "kinematic awake", "kinematic asleep", "static", "contact pairs", "active contact pairs", "constraints", "tree proxies", "triggers", "potential-pair slots", "potential pairs" };
        var sums = new double[names.Length];
        var max = new int[names.Length];
        var layerSums = new double[PhysicsLayers.Count];
        var layerMax = new int[PhysicsLayers.Count];
        // A square table laid flat: the pair of layers a and b has the slot a * Count + b, which
        // the report takes apart again with / and %.
        var contactSums = new double[PhysicsLayers.Count * PhysicsLayers.Count];
        var samples = 0;
        var timings = new double[PhysicsWorld.StepTimingNames.Length];
        var stepTicks = 0L;
        var steps = 0;
        long stepStart = 0;
        // Leaves the start time for the PhysicsSimulate system below, so it has to run earlier in
        // the same step. The difference covers whatever the host runs between the two systems.
        host.AddSystem(Stillstrike.Engine.Core.FramePhase.PhysicsStepLate, () => stepStart = Stopwatch.GetTimestamp());
        host.AddSystem(Stillstrike.Engine.Core.FramePhase.PhysicsSimulate, () =>
        {
            stepTicks += Stopwatch.GetTimestamp() - stepStart;
            steps++;
            world.AddStepTimings(timings);
        });

        GameBehaviour? behaviour = null;
        var total = Stopwatch.StartNew();
        for (var frame = 0; frame < FrameCount; frame++)
        {
            test.Step();
            // The behaviour is searched for only while there is none or after the cached one was
            // destroyed, which spares most frames the search.
            if (behaviour is null || behaviour.IsDestroyed) behaviour = host.FindFirstObjectByType<GameBehaviour>();
            if (behaviour?.CurrentState is not Stillstrike.Game.Flow.States.Game) continue;
            var c = world.Census();
            int[] values = { c.DynamicAwake, c.DynamicAsleep, c.KinematicAwake, c.KinematicAsleep, c.Static, c.Contacts, c.ActiveContacts, c.Constraints, c.Proxies, c.Triggers, c.PairSlots, c.Pairs };
            for (var i = 0; i < values.Length; i++)
            {
                sums[i] += values[i];
                max[i] = Math.Max(max[i], values[i]);
            }
            for (var l = 0; l < PhysicsLayers.Count; l++)
            {
                layerSums[l] += c.ShapesByLayer[l];
                layerMax[l] = Math.Max(layerMax[l], c.ShapesByLayer[l]);
            }
            for (var k = 0; k < contactSums.Length; k++) contactSums[k] += c.ActiveContactsByLayers[k];
            samples++;
        }
        // Stopped before the quit notice so that shutdown is not charged to the frames; the time
        // does include taking the census.
        total.Stop();
        host.NotifyQuit();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"census over {samples} play-state frames of {FrameCount} ({steps} physics steps at {1 / host.Time.FixedDeltaTime:0} Hz): mean (max)");
        // With no play-state frame sampled, dividing by at least 1 prints 0.0 instead of NaN.
        for (var i = 0; i < names.Length; i++) Console.WriteLine(string.Create(inv, $"  {names[i]}: {sums[i] / Math.Max(1, samples):0.0} ({max[i]})"));
        Console.WriteLine("  shapes by layer:");
        for (var l = 0; l < PhysicsLayers.Count; l++)
        {
            if (layerMax[l] == 0) continue;
            var name = PhysicsLayers.LayerToName(l);
            Console.WriteLine(string.Create(inv, $"    {l} {(name.Length > 0 ? name : "(unnamed)")}: {layerSums[l] / Math.Max(1, samples):0.0} ({layerMax[l]})"));
        }
        Console.WriteLine("  active contact pairs by layers:");
        for (var k = 0; k < contactSums.Length; k++)
        {
            if (contactSums[k] == 0) continue;
            var (a, b) = (PhysicsLayers.LayerToName(k / PhysicsLayers.Count), PhysicsLayers.LayerToName(k % PhysicsLayers.Count));
            Console.WriteLine(string.Create(inv, $"    {(a.Length > 0 ? a : k / PhysicsLayers.Count)} - {(b.Length > 0 ? b : k % PhysicsLayers.Count)}: {contactSums[k] / Math.Max(1, samples):0.00}"));
        }
        // Stopwatch ticks become microseconds through Frequency: 50,000 ticks at 10 MHz over 10
        // steps are 5,000 us, or 500 us per step.
        var stepUs = stepTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, steps);
        var frameUs = total.Elapsed.TotalMilliseconds * 1000 / FrameCount;
        for (var i = 0; i < timings.Length; i++) Console.WriteLine(string.Create(inv, $"  {PhysicsWorld.StepTimingNames[i]}: {timings[i] * 1000 / Math.Max(1, steps):0.0} us per step"));
        Console.WriteLine(string.Create(inv, $"physics world step (engine and Jitter2): {stepUs:0.0} us per step; whole frame {frameUs:0.0} us (cold process, JIT included)"));
    }
}
