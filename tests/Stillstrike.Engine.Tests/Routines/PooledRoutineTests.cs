using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Routines;

/// <summary>Routines on reused state machine boxes, run detached: each keeps its own state, and failures still surface.</summary>
public class PooledRoutineTests
{
    private readonly TestHost _test = new(rethrowFailures: false);
    private readonly List<string> _log = new();

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask Count(string name, int frames)
    {
        for (var i = 1; i <= frames; i++)
        {
            await _test.Host.Routines.NextFrame();
            _log.Add($"{name}{i}");
        }
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask FailAfter(int frames)
    {
        for (var i = 0; i < frames; i++) await _test.Host.Routines.NextFrame();
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Routines_started_again_on_returned_boxes_keep_their_own_state_while_they_interleave()
    {
        var routines = _test.Host.Routines;
        routines.RunDetached(Count("a", 2));
        routines.RunDetached(Count("b", 3));
        _test.Step(3);
        // Both boxes are back; the next two take them, in whichever order, and must not see the old locals.
        routines.RunDetached(Count("c", 1));
        routines.RunDetached(Count("d", 2));
        _test.Step(2);
        Assert.Equal(new[] { "a1", "b1", "a2", "b2", "b3", "c1", "d1", "d2" }, _log);
        Assert.Equal(0, routines.PendingCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_failure_at_once_or_after_waits_is_reported_once_by_name(int frames)
    {
        var failures = new List<EngineFailure>();
        _test.Host.Failed += failures.Add;
        _test.Host.Routines.RunDetached(FailAfter(frames), "pooled");
        _test.Step(frames + 1);
        var failure = Assert.Single(failures);
        Assert.Equal("Detached routine", failure.Source);
        Assert.Equal("\"pooled\"", failure.Subject);
        Assert.Equal("boom", failure.Exception.Message);

        // The box a failed routine used serves the next one normally.
        _test.Host.Routines.RunDetached(Count("e", 1));
        _test.Step();
        Assert.Equal(new[] { "e1" }, _log);
    }

    /// <summary>A routine's completion made ahead, so that waiting on it allocates nothing of its own.</summary>
    private sealed class Pending : System.Threading.Tasks.Sources.IValueTaskSource
    {
        private System.Threading.Tasks.Sources.ManualResetValueTaskSourceCore<bool> _core;

        public ValueTask Task => new(this, _core.Version);

        public void Finish() => _core.SetResult(true);

        public void GetResult(short token) => _core.GetResult(token);

        public System.Threading.Tasks.Sources.ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, System.Threading.Tasks.Sources.ValueTaskSourceOnCompletedFlags flags) =>
            _core.OnCompleted(continuation, state, token, flags);
    }

    [Fact]
    public void Detached_routines_reserved_for_start_waiting_together_without_allocating()
    {
        var routines = _test.Host.Routines;
        // A first wait pays for what any first use does.
        var first = new Pending();
        routines.RunDetached(first.Task);
        first.Finish();
        var pending = Enumerable.Range(0, 20).Select(_ => new Pending()).ToArray();
        var tasks = pending.Select(p => p.Task).ToArray();
        routines.ReserveDetached(pending.Length);

        var count = AllocationCount.Start();
        for (var i = 0; i < tasks.Length; i++) routines.RunDetached(tasks[i], "waiting");
        Assert.Equal(0, count.Bytes);

        // Ended, they hand their watchers back: as many start again with nothing made.
        foreach (var p in pending) p.Finish();
        var again = Enumerable.Range(0, 20).Select(_ => new Pending()).ToArray();
        tasks = again.Select(p => p.Task).ToArray();
        count = AllocationCount.Start();
        for (var i = 0; i < tasks.Length; i++) routines.RunDetached(tasks[i], "waiting");
        Assert.Equal(0, count.Bytes);
    }
}
