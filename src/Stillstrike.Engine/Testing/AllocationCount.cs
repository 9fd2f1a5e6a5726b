namespace Stillstrike.Engine.Testing;

/// <summary>
/// Counts the bytes allocated on the calling thread from <see cref="Start"/> on. Starting collects and runs the
/// finalizers pending first: objects earlier code left to the finalizer (physics worlds above all: Jitter2's buffers,
/// the runtime's thread-locals) were seen to make the counted thread allocate a few kilobytes when finalized in the
/// middle of a count. Once started, a count can be read as often as wanted (per frame of a loop, say) without
/// collecting again.
/// </summary>
public readonly struct AllocationCount
{
    private readonly long _start;

    private AllocationCount(long start) => _start = start;

    /// <summary>Bytes allocated on this thread since the count started.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - _start;

    /// <summary>Runs pending finalizers, then starts counting on this thread.</summary>
    public static AllocationCount Start()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // What the finalizers let go is collected too, so it cannot come due during the count.
        GC.Collect();
        return new AllocationCount(GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>The bytes <paramref name="action"/> allocates on this thread, counted after pending finalizers ran.</summary>
    public static long Of(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var count = Start();
        action();
        return count.Bytes;
    }
}
