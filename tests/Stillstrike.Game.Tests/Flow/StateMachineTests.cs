/*
 * Tests the order in which StateMachine logs, stops the old state, starts the new one and changes
 * Current. Recorded states write each call to a shared journal, and their optional gates hold a
 * Start or Stop open so that the middle of a switch can be observed. Machine is the switcher the
 * states are built with, and it passes their requests on to the real state machine. The later
 * tests use a state that asks for a switch inside its own Start, to compare deferred switches with
 * immediate ones.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Flow;

namespace Stillstrike.Game.Tests.Flow;

public class StateMachineTests
{
    private const string Prefix = "[STATE: Game] Set state to ";

    /// <summary>
    /// Breaks a construction cycle: states need a switcher in their constructor, and StateMachine
    /// needs the finished states. The states get this object first, and Inner must be assigned
    /// before any switch goes through it.
    /// </summary>
    private sealed class Machine : IStateSwitcher<GameState>
    {
        public StateMachine<GameState> Inner = null!;
        public int State { get; set; }
        public ValueTask SwitchState<TState>() where TState : BaseState => Inner.SwitchState<TState>();
        public void SetState(int stateIndex) => State = stateIndex;
    }

    /// <summary>
    /// Writes every Start, Stop and StartGame to the journal under its label. The label tells apart
    /// two states of the same type, which the log line, carrying only the type name, can't do.
    /// </summary>
    private class Recorded : GameState
    {
        private readonly List<string> _journal;
        /// <summary>
        /// A null gate means the call completes at once. The gate is read when Stop or Start is
        /// called, so a test has to set it before the switch that should wait on it.
        /// </summary>
        public TaskCompletionSource? StopGate;
        public TaskCompletionSource? StartGate;

        public Recorded(GameHost h, IStateSwitcher<BaseState> s, List<string> journal, string name) : base(h, s)
        {
            _journal = journal;
            Label = name;
        }

        public string Label { get; }

        public List<string> Journal => _journal;

        public override Task Start()
        {
            // Journals before returning the gate's task, so the entry shows that the call was
            // made, not that it finished.
            _journal.Add("start " + Label);
            return StartGate?.Task ?? Task.CompletedTask;
        }

        public override Task Stop()
        {
            _journal.Add("stop " + Label);
            return StopGate?.Task ?? Task.CompletedTask;
        }

        public override void StartGame() => _journal.Add("request " + Label);
        public override void NextGame() { }
        public override void Continue() { }
        public override void CompleteLevel() { }
        public override void FailLevel() { }
    }

    private sealed class Alpha(GameHost h, IStateSwitcher<BaseState> s, List<string> j, string n) : Recorded(h, s, j, n);

    private sealed class Beta(GameHost h, IStateSwitcher<BaseState> s, List<string> j, string n) : Recorded(h, s, j, n);

    private static (StateMachine<GameState> Machine, List<string> Journal, LogRecorder Log, Recorded[] States) Build(bool log = true)
    {
        var journal = new List<string>();
        var engineLog = new EngineLog(toConsole: false);
        var recorder = new LogRecorder(engineLog);
        // Log lines go into the same journal as the state calls, which lets a test check that the
        // log comes before the stop.
        engineLog.LineWritten += l => journal.Add("log " + l);
        var owner = new Machine();
        var host = new TestHost().Host;
        // Two Betas are listed on purpose: a switch by type has to choose between them, and b1 is
        // the earlier one.
        var states = new Recorded[] { new Alpha(host, owner, journal, "a"), new Beta(host, owner, journal, "b1"), new Beta(host, owner, journal, "b2") };
        owner.Inner = new StateMachine<GameState>(states, log ? engineLog : null, log ? Prefix : null);
        return (owner.Inner, journal, recorder, states);
    }

    [Fact]
    public void Entering_the_first_state_makes_it_current_before_its_start_and_logs_nothing()
    {
        var (machine, journal, log, states) = Build();
        states[0].StartGate = new TaskCompletionSource();
        // The first state is already current while its Start is still waiting, unlike in a later
        // switch, where Current changes only after the new Start completes.
        var enter = machine.EnterFirst();
        var currentDuringStart = machine.Current;
        Assert.Same(states[0], currentDuringStart);
        Assert.False(enter.IsCompleted);
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { "start a" }, journal);
    }

    [Fact]
    public void A_switch_that_waits_for_nothing_is_finished_when_it_returns_and_logs_once_before_the_stop()
    {
        var (machine, journal, log, states) = Build();
        machine.EnterFirst();
        // Drops the "start a" entry from EnterFirst so that the journal holds just the switch
        // under test.
        journal.Clear();

        var task = machine.SwitchState<Beta>();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(states[1], machine.Current); // the earlier of the two Betas
        Assert.Equal(new[] { "log " + Prefix + "Beta", "stop a", "start b1" }, journal);
        Assert.Single(log.Lines, l => l.StartsWith(Prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_old_state_stays_current_while_its_stop_and_the_new_start_wait()
    {
        var (machine, _, _, states) = Build();
        machine.EnterFirst();
        // Plain completion sources let continuations run inside SetResult, so the asserts right
        // after it see the machine already moved on. With RunContinuationsAsynchronously they
        // could run too early.
        var stopGate = states[0].StopGate = new TaskCompletionSource();
        var startGate = states[1].StartGate = new TaskCompletionSource();

        var task = machine.SwitchState<Beta>();
        Assert.Same(states[0], machine.Current);
        Assert.True(machine.IsSwitching);
        // The old state receives this call even though its Stop has already been called and is
        // waiting on the gate.
        machine.Current!.StartGame(); // a request forwarded now reaches the old state

        stopGate.SetResult();
        // The stop is over, but b1's start still waits, so the old state remains current through
        // this half too.
        Assert.Same(states[0], machine.Current);
        startGate.SetResult();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(states[1], machine.Current);
        Assert.False(machine.IsSwitching);
    }

    [Fact]
    public void Switching_to_the_current_type_stops_and_starts_the_same_state()
    {
        var (machine, journal, _, states) = Build();
        machine.EnterFirst();
        journal.Clear();
        // Naming the current type is not a no-op: the same object is stopped, then started again.
        machine.SwitchState<Alpha>();
        Assert.Equal(new[] { "log " + Prefix + "Alpha", "stop a", "start a" }, journal);
        Assert.Same(states[0], machine.Current);
    }

    [Fact]
    public void A_base_type_selects_the_first_state_in_list_order()
    {
        var (machine, _, _, states) = Build();
        machine.EnterFirst();
        machine.SwitchState<Beta>();
        // Every state here is a GameState, so the first in the list wins: the machine goes from b1
        // back to a.
        machine.SwitchState<GameState>();
        Assert.Same(states[0], machine.Current);
    }

    [Fact]
    public void A_machine_without_a_prefix_logs_nothing()
    {
        var (machine, _, log, _) = Build(log: false);
        machine.EnterFirst();
        machine.SwitchState<Beta>();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_type_the_machine_lacks_fails_the_switch_without_stopping_anything()
    {
        var (machine, journal, _, states) = Build(log: false);
        machine.EnterFirst();
        journal.Clear();
        // The error arrives through the returned task, not as an exception thrown by the call.
        // AsTask gives access to Exception, which ValueTask doesn't have.
        var task = machine.SwitchState<EnemyAIBaseState>().AsTask();
        Assert.True(task.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.Empty(journal);
        Assert.Same(states[0], machine.Current);
    }

    [Fact]
    public void A_failing_start_leaves_the_old_state_current()
    {
        var (machine, _, _, states) = Build(log: false);
        machine.EnterFirst();
        var gate = states[1].StartGate = new TaskCompletionSource();
        var task = machine.SwitchState<Beta>();
        // By now a has been stopped and b1's Start has been called, so the old state stays current
        // although it was stopped. IsSwitching still falls back to false.
        gate.SetException(new InvalidOperationException("boom"));
        Assert.True(task.IsFaulted);
        Assert.Same(states[0], machine.Current);
        Assert.False(machine.IsSwitching);
    }

    /// <summary>A state whose Start asks for a switch to another type at once, as an enemy state's first test can.</summary>
    private sealed class Eager(GameHost h, IStateSwitcher<BaseState> s, List<string> j, string n, Func<StateMachine<GameState>> machine)
        : Recorded(h, s, j, n)
    {
        /// <summary>
        /// Kept for the test to inspect after the outer switch. A ValueTask may be awaited only
        /// once, so tests check its status first and await it a single time.
        /// </summary>
        public ValueTask Request;

        public override Task Start()
        {
            var started = base.Start();
            // The machine comes through a delegate because it doesn't exist yet when this state is
            // constructed; it is looked up here, when Start runs.
            Request = machine().SwitchState<Alpha>();
            // Records whether the nested switch finished before this Start returned, which is the
            // visible difference between the two modes.
            Journal.Add(Request.IsCompleted ? "request done inside start" : "request waits");
            return started;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_asked_for_inside_a_start_runs_after_the_outer_switch_only_when_deferred(bool defer)
    {
        var journal = new List<string>();
        var owner = new Machine();
        var host = new TestHost().Host;
        var eager = new Eager(host, owner, journal, "eager", () => owner.Inner);
        var states = new Recorded[] { new Alpha(host, owner, journal, "a"), new Beta(host, owner, journal, "b"), eager };
        owner.Inner = new StateMachine<GameState>(states, deferSwitches: defer);
        owner.Inner.EnterFirst();
        journal.Clear();

        // Deferred, the request waits until eager is current, then stops eager and starts a. Not
        // deferred, it runs while a is still current, so a is stopped a second time and started,
        // after which the outer switch finishes and sets eager as current.
        var outer = owner.Inner.SwitchState<Eager>();

        Assert.True(outer.IsCompletedSuccessfully);
        Assert.True(eager.Request.IsCompletedSuccessfully);
        if (defer)
        {
            // The inner switch stops the state the outer one started, and its state is the one left current.
            Assert.Equal(new[] { "stop a", "start eager", "request waits", "stop eager", "start a" }, journal);
            Assert.Same(states[0], owner.Inner.Current);
        }
        else
        {
            // Alongside: the still-current old state is stopped twice and the outer switch records a state that was stopped.
            Assert.Equal(new[] { "stop a", "start eager", "stop a", "start a", "request done inside start" }, journal);
            Assert.Same(eager, owner.Inner.Current);
        }
    }

    [Fact]
    public async Task A_deferred_switch_that_fails_reaches_its_requester_and_the_next_deferred_one_runs_as_usual()
    {
        var journal = new List<string>();
        var owner = new Machine();
        var host = new TestHost().Host;
        var alpha = new Alpha(host, owner, journal, "a");
        var eager = new Eager(host, owner, journal, "eager", () => owner.Inner);
        owner.Inner = new StateMachine<GameState>(new Recorded[] { alpha, new Beta(host, owner, journal, "b"), eager }, deferSwitches: true);
        await owner.Inner.EnterFirst();
        var failing = new TaskCompletionSource();
        failing.SetException(new InvalidOperationException("boom"));
        // Set after EnterFirst, which also starts alpha and would otherwise fail. The task is
        // already faulted, so the next Start of alpha fails without waiting.
        alpha.StartGate = failing;

        // The outer switch succeeds even though the switch it triggered fails; that failure shows
        // up only in eager.Request.
        Assert.True(owner.Inner.SwitchState<Eager>().IsCompletedSuccessfully);
        var failed = eager.Request;
        Assert.True(failed.IsFaulted);
        Assert.Equal("boom", (await Assert.ThrowsAsync<InvalidOperationException>(async () => await failed)).Message);
        // Eager was stopped for the failed switch, yet it stays current because alpha's start
        // never completed.
        Assert.Same(eager, owner.Inner.Current);

        // Without clearing the gate, alpha's next start would return the same faulted task and the
        // second deferred switch would fail as well.
        alpha.StartGate = null;
        await owner.Inner.SwitchState<Beta>();
        journal.Clear();
        await owner.Inner.SwitchState<Eager>();
        Assert.True(eager.Request.IsCompletedSuccessfully);
        await eager.Request;
        Assert.Equal(new[] { "stop b", "start eager", "request waits", "stop eager", "start a" }, journal);
        Assert.Same(alpha, owner.Inner.Current);
    }
}
