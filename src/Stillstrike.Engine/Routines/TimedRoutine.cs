using System.Collections;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Routines;

/// <summary>
/// A routine run by a component over frames: yield null for one frame, a <see cref="WaitForSeconds"/>
/// for scaled time, another <see cref="IEnumerator"/> to run it to its end, or a <see cref="TimedRoutine"/>
/// to wait for it. Stops when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class TimedRoutine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal TimedRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>An ended routine with no body, made ahead to be started later without allocating.</summary>
    internal TimedRoutine(Component owner)
    {
        Owner = owner;
        IsRunning = false;
    }

    public Component Owner { get; }

    /// <summary>In the scheduler's list of timed routines (until the end of the phase it ended in).</summary>
    internal bool Listed { get; set; }

    /// <summary>Runs <paramref name="body"/> from the start on this ended routine.</summary>
    internal void Restart(IEnumerator body)
    {
        _stack.Clear();
        _stack.Push(body);
        IsRunning = true;
        ResumeAtScaledTime = double.MinValue;
        ResumeAtFrame = 0;
        WaitingFor = null;
    }

    public bool IsRunning { get; private set; } = true;

    internal double ResumeAtScaledTime { get; set; }

    internal int ResumeAtFrame { get; set; }

    internal TimedRoutine? WaitingFor { get; set; }

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Advances to the next yield. Returns false when the routine has ended.</summary>
    internal bool Step(RoutineScheduler scheduler)
    {
        while (_stack.Count > 0 && IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                scheduler.ReportFailure("Timed routine", Owner, ex);
                Stop();
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            ResumeAtScaledTime = double.MinValue;
            WaitingFor = null;
            switch (top.Current)
            {
                case null:
                    ResumeAtFrame = scheduler.Time.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    ResumeAtScaledTime = scheduler.Time.Time + w.Seconds;
                    ResumeAtFrame = scheduler.Time.FrameCount + 1;
                    return true;
                case TimedRoutine other:
                    WaitingFor = other;
                    ResumeAtFrame = scheduler.Time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeAtFrame = scheduler.Time.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
