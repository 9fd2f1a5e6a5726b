using System.Collections;

namespace Stillstrike.Engine.Routines;

/// <summary>
/// A routine body made once and begun again, for <see cref="Core.Component.StartRoutine(IEnumerator, TimedRoutine?)"/>:
/// a routine started again and again then allocates nothing. Each step is one frame.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private bool _begun;

    public object? Current => null;

    /// <summary>Rewinds the steps to their first, for the next start.</summary>
    public IEnumerator Begin()
    {
        _begun = false;
        return this;
    }

    public bool MoveNext()
    {
        var first = !_begun;
        _begun = true;
        return Step(first);
    }

    /// <summary>One frame of the routine; <paramref name="first"/> on the first after <see cref="Begin"/>. False ends it.</summary>
    protected abstract bool Step(bool first);

    public void Reset() => _begun = false;
}
