using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace Stillstrike.Engine.Routines;

/// <summary>
/// The method builder of routines started again and again in play (an enemy's state processes):
/// <c>[AsyncMethodBuilder(typeof(PooledRoutineBuilder))] async ValueTask</c>. A routine that waits keeps its state in
/// a box taken from a pool and given back once the routine's result is taken (by <see cref="RoutineScheduler.RunDetached(ValueTask, string?)"/>
/// or an await), so after the first few visits starting a routine allocates nothing. The runtime's own pooling builder
/// keeps one spare box per thread, too few for a sector of enemies each running the same routines.
/// </summary>
/// <remarks>
/// For main-thread routines: the box does not carry the execution context across waits (nothing here uses
/// async-local values), and each pool belongs to the thread that gives boxes back. A pooled box holds no game state
/// once returned, so hosts side by side share nothing through it.
/// </remarks>
public struct PooledRoutineBuilder
{
    private RoutineBox? _box;
    private Exception? _failedAtOnce;

    public static PooledRoutineBuilder Create() => default;

    /// <summary>
    /// Makes sure the calling thread's pools hold at least <paramref name="count"/> spare boxes for each routine
    /// <paramref name="owner"/> declares with this builder, so that as many more of them can wait at once without
    /// allocating in play. Call it while loading, with the number of objects that run those routines.
    /// </summary>
    public static void Reserve(Type owner, int count)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in owner.GetMethods(all))
        {
            if (method.GetCustomAttribute<AsyncMethodBuilderAttribute>()?.BuilderType != typeof(PooledRoutineBuilder)) continue;
            if (method.GetCustomAttribute<AsyncStateMachineAttribute>()?.StateMachineType is not { } machine) continue;
            typeof(RoutineBox<>).MakeGenericType(machine)
                .GetMethod(nameof(RoutineBox<IAsyncStateMachine>.Reserve), BindingFlags.Static | BindingFlags.Public)!
                .Invoke(null, [count]);
        }
    }

    public ValueTask Task => _box is not null ? new ValueTask(_box, _box.Version)
        : _failedAtOnce is not null ? ValueTask.FromException(_failedAtOnce)
        : default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => _box?.SetResult();

    public void SetException(Exception exception)
    {
        if (_box is null) _failedAtOnce = exception;
        else _box.SetException(exception);
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(BoxFor(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(BoxFor(ref stateMachine).MoveNextAction);

    private RoutineBox BoxFor<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_box is not null) return _box;
        var box = RoutineBox<TStateMachine>.Rent();
        // The builder lives inside the state machine: it must know its box before the machine is copied into it.
        _box = box;
        box.StateMachine = stateMachine;
        return box;
    }
}

/// <summary>A waiting routine's state and its completion, reused once its result has been taken.</summary>
internal abstract class RoutineBox : IValueTaskSource
{
    private ManualResetValueTaskSourceCore<bool> _core;

    public abstract Action MoveNextAction { get; }

    public short Version => _core.Version;

    public void SetResult() => _core.SetResult(true);

    public void SetException(Exception exception) => _core.SetException(exception);

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);

    public void GetResult(short token)
    {
        try
        {
            _core.GetResult(token);
        }
        finally
        {
            _core.Reset();
            Return();
        }
    }

    protected abstract void Return();
}

internal sealed class RoutineBox<TStateMachine> : RoutineBox where TStateMachine : IAsyncStateMachine
{
    [ThreadStatic] private static Stack<RoutineBox<TStateMachine>>? _pool;

    private readonly Action _moveNext;

    public TStateMachine? StateMachine;

    private RoutineBox() => _moveNext = () => StateMachine!.MoveNext();

    public override Action MoveNextAction => _moveNext;

    public static RoutineBox<TStateMachine> Rent() => _pool is { Count: > 0 } pool ? pool.Pop() : new RoutineBox<TStateMachine>();

    /// <summary>Adds boxes to the pool until it holds <paramref name="count"/> spare ones.</summary>
    /// <remarks>
    /// Spare, not made: a routine dropped while it waited (its scene unloaded) never gives its box back.
    /// </remarks>
    public static void Reserve(int count)
    {
        var pool = _pool ??= new Stack<RoutineBox<TStateMachine>>(count);
        // The boxes out in use may come back while the reserve is still spare: room for them keeps a return from growing the stack.
        pool.EnsureCapacity(2 * count);
        while (pool.Count < count) pool.Push(new RoutineBox<TStateMachine>());
    }

    protected override void Return()
    {
        StateMachine = default;
        (_pool ??= new Stack<RoutineBox<TStateMachine>>()).Push(this);
    }
}
