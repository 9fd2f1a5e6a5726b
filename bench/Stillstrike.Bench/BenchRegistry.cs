namespace Stillstrike.Bench;

public sealed record Benchmark(string Name, Action Run);

/// <summary>Every benchmark of the harness; add new ones here.</summary>
public static class BenchRegistry
{
    public static readonly Benchmark[] All =
    {
        new("routines", RoutineBench.Run),
        new("animation", AnimationBench.Run),
        new("tweens", TweenBench.Run),
        new("physics", PhysicsBench.Run),
        new("ui", UIBench.Run),
        new("window", WindowBench.Run),
        new("level", LevelBench.Run),
        new("autoplay", AutoplayBench.Run),
        new("audio", AudioBench.Run),
    };
}
