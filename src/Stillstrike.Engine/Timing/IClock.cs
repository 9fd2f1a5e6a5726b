using System.Diagnostics;

namespace Stillstrike.Engine.Timing;

/// <summary>A monotonic source of real time in seconds. Every time the engine knows comes from one.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double NowSeconds => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that only moves when told to: the headless runner and the tests drive it.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        NowSeconds += seconds;
    }
}
