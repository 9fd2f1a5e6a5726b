/*
 * Maps benchmark names to the methods that run them, in two tables of the same record type. One
 * table holds the benchmarks proper, the other the parts that a benchmark launches in a separate
 * process through ChildProcess.RunPart. Part names are matched as plain strings, so renaming an
 * entry means changing the RunPart call that uses it too.
 */
namespace Stillstrike.Bench;

/// <summary>
/// Run takes and returns nothing: a child part reads its input from ChildProcess.Arguments, as
/// GameWindowBench.BareChild does for width, height, mesh count and anti-aliasing, and a benchmark
/// reports failure by throwing.
/// </summary>
public sealed record Benchmark(string Name, string What, Action Run);

/// <summary>Every benchmark of the harness; add new ones here.</summary>
public static class BenchRegistry
{
    /// <summary>
    /// Entries hold method references, so building the table runs no benchmark. Where a class
    /// overloads Run, as AnimationBench does, the Action type picks the version without parameters.
    /// Entries marked as needing a display have to cope without one themselves; GameWindowBench
    /// returns early.
    /// </summary>
    public static readonly Benchmark[] All =
    {
        new("routines", "100 routines awaiting a frame each: bytes and time per frame", RoutineBench.Run),
        new("animation", "10 and 100 humanoid animators attacking, running, flinching", AnimationBench.Run),
        new("tweens", "running and recycled tweens", TweenBench.Run),
        new("physics", "queries per call; steps with debris, runners, trigger bullets", PhysicsBench.Run),
        new("ui", "a canvas laid out and drawn with the joystick dragged", UIBench.Run),
        new("window", "window frame time by kind of content (needs a display)", WindowBench.Run),
        new("level", "level 1 with the player running in circles", LevelBench.Run),
        new("autoplay", "the pilot in the first sector of level 1", AutoplayBench.Run),
        new("audio", "every sound rendered at start; sounds playing without allocation", AudioBench.Run),
        new("scale", "10, 50, 200, 1000 real enemies fighting the player in one sector, and the sector without them, each in a fresh process", ScaleBench.Run),
        new("physics-census", "what the physics world holds during 12,000 autoplay frames: bodies by kind and sleep, contacts, proxies, shapes per layer; step cost", PhysicsCensusBench.Run),
        new("ragdolls", "10 and 50 brawlers standing, then dying, falling and lying as ragdolls", RagdollBench.Run),
        new("allocations", "what 3,000 frames of play allocate, sampled by type", AllocationBench.Run),
        new("run", "a whole 36,000-frame autoplay run from a fresh save, in a fresh process: real-time factor, pacing, early frames, allocation, gen 2 collections", RunBench.Run),
        new("start", "start time: headless --frames 1 vs a hello-world console; window first frame vs a bare raylib window (needs a display)", StartBench.Run),
        new("pacing", "frame pacing in the capped game window: 5,400 frames of autoplay from a fresh save (fights, sector fades, level loads), p99 against the median, 3 runs (needs a display)", PacingBench.Run),
        new("game-window", "the game's uncapped window during autoplay on the heaviest level vs a bare raylib window drawing as many meshes, 540x960 and 1080x1920 (needs a display)", GameWindowBench.Run),
    };

    /// <summary>Parts that run in a process of their own, started by a benchmark above.</summary>
    public static readonly Benchmark[] Children =
    {
        new("run-child", "", RunBench.Child),
        new("run-allocations-child", "", RunAllocations.Child),
        new("scale-child", "", ScaleBench.Child),
        new("bare-window", "", GameWindowBench.BareChild),
        new("game-window-child", "", GameWindowBench.GameChild),
        new("game-window-replay", "", GameWindowBench.ReplayChild),
        new("bare-first-frame", "", StartBench.BareFirstFrame),
    };
}
