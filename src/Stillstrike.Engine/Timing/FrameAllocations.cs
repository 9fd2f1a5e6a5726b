namespace Stillstrike.Engine.Timing;

/// <summary>
/// Which part of a frame allocated, for the bench and the allocation tests: set on a host
/// (<c>GameHost.Allocations</c>), it charges the bytes the main thread allocates to each component hook,
/// engine system, routine, scheduled call, scene operation and the frame's destruction, each charge
/// exclusive of the charges nested inside it. It allocates nothing itself, so a tracked frame allocates
/// exactly what an untracked one does.
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>Bytes one part of the frame allocated: the component type, system or routine, and the hook or phase.</summary>
    public readonly record struct Charge(object Source, string What, long Bytes);

    private const int MaxDepth = 64;
    private readonly Charge[] _charges = new Charge[512];
    private readonly long[] _startedAt = new long[MaxDepth];
    private readonly long[] _nested = new long[MaxDepth];
    private int _count;
    private int _depth;
    private long _frameStart;

    /// <summary>The charges of the frame run last (or running), in the order they ended.</summary>
    public ReadOnlySpan<Charge> ThisFrame => _charges.AsSpan(0, _count);

    /// <summary>Everything the frame run last allocated on the main thread so far, charged or not.</summary>
    public long FrameBytes => GC.GetAllocatedBytesForCurrentThread() - _frameStart;

    internal void BeginFrame()
    {
        _count = 0;
        _depth = 0;
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Opens a charge; returns the mark to close it with (−1 past the nesting limit: the parent takes the bytes).</summary>
    public int Enter()
    {
        if (_depth == MaxDepth) return -1;
        var mark = _depth++;
        _nested[mark] = 0;
        _startedAt[mark] = GC.GetAllocatedBytesForCurrentThread();
        return mark;
    }

    /// <summary>Closes the charge opened at <paramref name="mark"/> (and any left open inside it) and records its own bytes.</summary>
    public void Leave(int mark, object source, string what)
    {
        if (mark < 0) return;
        var total = GC.GetAllocatedBytesForCurrentThread() - _startedAt[mark];
        _depth = mark;
        if (mark > 0) _nested[mark - 1] += total;
        var own = total - _nested[mark];
        if (own <= 0) return;
        if (_count < _charges.Length - 1)
        {
            _charges[_count++] = new Charge(source, what, own);
            return;
        }
        // The table's last row takes whatever comes once it is full, so no byte goes uncounted.
        var earlier = _count == _charges.Length ? _charges[^1].Bytes : 0;
        _charges[^1] = new Charge(typeof(FrameAllocations), "further charges", earlier + own);
        _count = _charges.Length;
    }
}
