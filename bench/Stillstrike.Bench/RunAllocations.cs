using System.Globalization;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Timing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// The allocation half of the <c>run</c> bench: the same 36,000-frame autoplay run from a fresh save in a
/// process of its own, with the host's allocation tracker on (it allocates nothing, but its bookkeeping
/// would colour the timing run). Each frame counts as play only when a sector was in play both when it began
/// and when it ended; sector transitions, level loads, state switches and menus are reported apart. Every
/// allocating play frame is listed by cause (the hook, system or routine that allocated, exclusive of what
/// it called that has a charge of its own), and each gen 2 collection is charged to the kind of frame it
/// happened in, except those the level loader's own settling ran (it counts them), which are reported apart
/// whatever frame the load ended in.
/// </summary>
public static class RunAllocations
{
    private const int FrameCount = 36_000;
    private const int CausesShown = 20;
    private const int LargestShown = 5;

    private sealed class Cause
    {
        public int Frames;
        public long Bytes;
        public long Largest;
        public int LastFrame = -1;
    }

    private sealed class Kind
    {
        public int Frames;
        public int Allocating;
        public long Bytes;
        public long Largest;
        public int Gen2;
    }

    public static void Child()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-bench-run-alloc-" + Environment.ProcessId);
        var test = new TestHost(seed: 1, dataFolder: dir, frameSeconds: 1f / 60, rethrowFailures: false);
        test.Host.Storage.WritesOffFrame = true; // as the game's runners do
        var tracker = new FrameAllocations();
        test.Host.Allocations = tracker;
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));

        var kinds = new Kind[Enum.GetValues<PlayActivity>().Length];
        for (var k = 0; k < kinds.Length; k++) kinds[k] = new Kind();
        var causes = new Dictionary<(object Source, string What), Cause>();
        var largest = new List<(long Bytes, int Frame, string Causes)>();
        var gen2OutsideFrames = 0;
        var gen2Settling = 0;
        GameBehaviour? behaviour = null;
        var gen2 = GC.CollectionCount(2);
        for (var i = 0; i < FrameCount; i++)
        {
            var before = ActivityOf(test, ref behaviour);
            gen2OutsideFrames += GC.CollectionCount(2) - gen2;
            gen2 = GC.CollectionCount(2);
            var loader = behaviour?._levelLoader;
            var settled = loader?.SettleCollections ?? 0;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            test.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var collections = GC.CollectionCount(2) - gen2;
            gen2 += collections;
            // The loader's own collections are not charged to the frame; any other in the same frame still is.
            settled = (loader?.SettleCollections ?? 0) - settled;
            gen2Settling += settled;
            collections -= settled;
            var after = ActivityOf(test, ref behaviour);
            // A frame is as strict as the laxer of its two ends: the frame that starts a transition or a load is not play.
            var activity = (PlayActivity)Math.Min((int)before, (int)after);

            var kind = kinds[(int)activity];
            kind.Frames++;
            kind.Gen2 += collections;
            if (bytes == 0) continue;
            kind.Allocating++;
            kind.Bytes += bytes;
            kind.Largest = Math.Max(kind.Largest, bytes);
            if (activity != PlayActivity.Play) continue;

            var charged = 0L;
            foreach (var charge in tracker.ThisFrame)
            {
                charged += charge.Bytes;
                Count(causes, (charge.Source, charge.What), charge.Bytes, i);
            }
            // What the tracker cannot see: the host's step around the frame.
            if (bytes > charged) Count(causes, (typeof(TestHost), "outside the frame"), bytes - charged, i);
            KeepLargest(largest, bytes, i, tracker.ThisFrame);
        }
        test.Host.NotifyQuit();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var play = kinds[(int)PlayActivity.Play];
        foreach (var activity in Enum.GetValues<PlayActivity>())
        {
            var k = kinds[(int)activity];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"allocation, {Describe(activity)}: {k.Allocating} of {k.Frames} frames allocated, {k.Bytes / 1024.0:0} KB in all, the largest {k.Largest} B; {k.Gen2} gen 2 collections{(activity == PlayActivity.Loading ? $" besides the {gen2Settling} the loader's settling ran" : "")}"));
        }
        if (play.Allocating > 0)
        {
            Console.WriteLine($"allocating frames of play by cause (frames, bytes in all, largest in one frame):");
            foreach (var (key, c) in causes.OrderByDescending(p => p.Value.Frames).ThenByDescending(p => p.Value.Bytes).Take(CausesShown))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Frames,6} frames {c.Bytes / 1024.0,9:0.0} KB {c.Largest,8} B  {Name(key.Source)} {key.What}"));
            }
            if (causes.Count > CausesShown) Console.WriteLine($"  … and {causes.Count - CausesShown} causes more");
            Console.WriteLine("the largest allocating frames of play:");
            foreach (var (bytes, frame, what) in largest) Console.WriteLine($"  frame {frame}: {bytes} B — {what}");
        }
        Console.WriteLine($"GOAL allocation: {play.Allocating} of {play.Frames} frames of a sector in play allocate (goal 0; transitions, loads and menus above, apart) — {(play.Allocating == 0 ? "met" : "NOT met")}");
        var transition = kinds[(int)PlayActivity.SectorTransition];
        var load = kinds[(int)PlayActivity.Loading];
        var menu = kinds[(int)PlayActivity.Menu];
        var inPlay = play.Gen2 + transition.Gen2;
        Console.WriteLine($"GOAL no gen 2 collection during play: {play.Gen2} in sectors in play, {transition.Gen2} in sector transitions (goal 0 for both); " +
            $"{gen2Settling} run by the level loader's settling, {load.Gen2} other in loads and state switches, {menu.Gen2} in menus, {gen2OutsideFrames} between frames (the bench's own) — {(inPlay == 0 ? "met" : "NOT met")}");
    }

    internal static PlayActivity ActivityOf(TestHost test, ref GameBehaviour? behaviour)
    {
        if (behaviour is null || behaviour.IsDestroyed) behaviour = test.Host.FindFirstObjectByType<GameBehaviour>();
        return behaviour?.Activity ?? PlayActivity.Loading;
    }

    internal static string Describe(PlayActivity activity) => activity switch
    {
        PlayActivity.Play => "sectors in play",
        PlayActivity.SectorTransition => "sector transitions",
        PlayActivity.Loading => "level loads and state switches",
        _ => "menus (prepare, win, lose)",
    };

    private static void Count(Dictionary<(object, string), Cause> causes, (object, string) key, long bytes, int frame)
    {
        if (!causes.TryGetValue(key, out var c)) causes[key] = c = new Cause();
        if (c.LastFrame != frame) c.Frames++;
        c.LastFrame = frame;
        c.Bytes += bytes;
        c.Largest = Math.Max(c.Largest, bytes);
    }

    private static void KeepLargest(List<(long Bytes, int Frame, string Causes)> largest, long bytes, int frame, ReadOnlySpan<FrameAllocations.Charge> charges)
    {
        if (largest.Count == LargestShown && largest[^1].Bytes >= bytes) return;
        var top = charges.ToArray().OrderByDescending(c => c.Bytes).Take(3).Select(c => $"{c.Bytes} B {Name(c.Source)} {c.What}");
        largest.Add((bytes, frame, string.Join("; ", top)));
        largest.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        if (largest.Count > LargestShown) largest.RemoveAt(largest.Count - 1);
    }

    /// <summary>A charge's source in a few words; an async method's state machine box by its method's name.</summary>
    private static string Name(object source)
    {
        if (source is System.Reflection.MethodInfo method) return $"{method.DeclaringType?.Name}.{method.Name}";
        if (source is not Type type) return source.ToString() ?? "?";
        if (type.IsGenericType && type.GetGenericArguments()[^1] is var machine && typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(machine))
        {
            return $"{machine.DeclaringType?.Name}.{machine.Name} (async)";
        }
        return type.DeclaringType is { } outer ? $"{outer.Name}.{type.Name}" : type.Name;
    }
}
