/*
 * Adds up elapsed seconds over several runs: Stop banks the current stretch into the total, Start
 * opens a new one, and reading while running adds the open stretch to the bank.
 */
namespace Stillstrike.Engine.Timing;

/// <summary>A stopwatch on the engine's monotonic clock, so it runs on virtual time in tests.</summary>
public sealed class GameStopwatch
{
    private readonly IClock _clock;
    private double _startedAt;
    private double _accumulated;

    public GameStopwatch(IClock clock) => _clock = clock;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _accumulated + (IsRunning ? _clock.NowSeconds - _startedAt : 0);

    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000);

    public void Start()
    {
        // Starting twice keeps the first start time, so the stretch already running is not lost.
        if (IsRunning) return;
        _startedAt = _clock.NowSeconds;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += _clock.NowSeconds - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        // The old start time may stay, since it is read only while running and Start overwrites
        // it.
        _accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
