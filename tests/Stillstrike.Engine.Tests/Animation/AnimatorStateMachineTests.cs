/*
 * Checks which state an animator is in after given frames: triggers, conditions, exit times,
 * any-state transitions, controller swaps and time scale. A test wires states on a controller,
 * builds an AnimatorFixture on it, changes parameters and then calls Step, since a parameter
 * change moves nothing until the next evaluation. One step is 1/16 s. Clips carry a "Tick" event
 * at time 0 where a test needs to count how often a state was entered, and the fixture collects
 * these in Events.
 */
using Stillstrike.Engine.Animation;

namespace Stillstrike.Engine.Tests.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// Gives the name of the current state; during a fade this is already the destination, as the
    /// any-state test relies on.
    /// </summary>
    private static string State(AnimatorFixture f, int layer = 0) => f.Animator.GetCurrentStateInfo(layer).Name;

    [Fact]
    public void A_trigger_waits_until_a_transition_can_take_it_and_is_consumed_by_that_one_transition()
    {
        var c = new AnimationController("Flinching").AddTrigger("Hit").AddBool("Block");
        var idle = c.AddState("Idle", null);
        var flinch = c.AddState("Flinch", new AnimationClip("Flinch", 0.25f).AddEvent("Tick", 0f), loop: false);
        // Chained conditions must hold together, so "Hit" alone cannot take this transition while
        // "Block" is true.
        idle.AddTransition(flinch).If("Hit").IfNot("Block");
        flinch.AddTransition(idle).WithExitTime(1f);
        var f = new AnimatorFixture(c);
        var fired = 0;
        f.Animator.TriggerSet += _ => fired++;

        f.Animator.SetBool("Block", true);
        f.Animator.SetTrigger("Hit");
        f.Step(5);
        Assert.Equal("Idle", State(f));
        // A trigger is consumed only by a transition that is taken. Five blocked evaluations leave
        // it set, and it takes effect as soon as the block is lifted.
        Assert.True(f.Animator.IsTriggerSet("Hit"));

        f.Animator.SetBool("Block", false);
        f.Step(1);
        Assert.Equal("Flinch", State(f));
        Assert.False(f.Animator.IsTriggerSet("Hit"));

        // The 0.25 s flinch ends, returns to idle and is not entered again without a new trigger.
        f.Step(20);
        Assert.Equal("Idle", State(f));
        // One event after 21 steps means one entry: a trigger that had not been consumed would
        // have started the flinch again once it returned to idle.
        Assert.Single(f.Events);

        f.Animator.SetTrigger("Hit");
        f.Step(1);
        Assert.Equal(2, f.Events.Count);
        // The event is raised by SetTrigger and not when a transition consumes the trigger, so two
        // calls give two.
        Assert.Equal(2, fired);
    }

    [Theory]
    [InlineData("bool", "Run")]
    [InlineData("float", "Run")]
    [InlineData("int", "Run")]
    [InlineData("trigger", "Run")]
    [InlineData("play", "Run")]
    [InlineData("controller", "Walk")]
    [InlineData("same value", "Idle")]
    public void A_change_after_quiet_frames_is_seen_at_the_next_evaluation(string change, string expected)
    {
        // A layer that found nothing to take is not tested again until something its conditions read changed.
        var c = new AnimationController("Quiet").AddBool("Go").AddFloat("Speed").AddInt("Gear").AddTrigger("Kick");
        var idle = c.AddState("Idle", null);
        var run = c.AddState("Run", null);
        var held = c.AddState("Held", null);
        // These are four separate transitions to the same state, so any one of them suffices and
        // each case can change a single parameter.
        idle.AddTransition(run).If("Go");
        idle.AddTransition(run).Greater("Speed", 0.5f);
        idle.AddTransition(run).Equal("Gear", 2f);
        idle.AddTransition(run).If("Kick");
        // Speed starts at 0 and so already exceeds -1. After a jump to "Held" no parameter
        // changes, and only a layer that tests again because its state changed gets to "Run".
        held.AddTransition(run).Greater("Speed", -1f);
        var other = new AnimationController("Other").AddFloat("Speed");
        // The same holds for a swapped controller: its condition is true from the start, so the
        // next step must reach "Walk" without any parameter being written.
        other.AddState("Stand", null).AddTransition(other.AddState("Walk", null)).Greater("Speed", -1f);
        var f = new AnimatorFixture(c);
        // These quiet frames let the layer find nothing to take before the change comes, which is
        // the situation under test.
        f.Step(5);
        Assert.Equal("Idle", State(f));

        switch (change)
        {
            case "bool": f.Animator.SetBool("Go", true); break;
            case "float": f.Animator.SetFloat("Speed", 1f); break;
            case "int": f.Animator.SetInteger("Gear", 2); break;
            case "trigger": f.Animator.SetTrigger("Kick"); break;
            case "play": f.Animator.Play("Held"); break;
            case "controller": f.Animator.Controller = other; break;
            // Writing the value the parameter already has leaves its conditions as they were, so
            // the state must stay "Idle".
            case "same value": f.Animator.SetFloat("Speed", 0f); break;
        }
        f.Step(1);
        Assert.Equal(expected, State(f));
    }

    [Fact]
    public void A_reset_trigger_is_never_taken()
    {
        var c = new AnimationController("Reset").AddTrigger("Hit");
        c.AddState("Idle", null).AddTransition(c.AddState("Flinch", null)).If("Hit");
        var f = new AnimatorFixture(c);

        f.Animator.SetTrigger("Hit");
        // Both calls come before the first evaluation, so no transition ever sees the trigger set.
        f.Animator.ResetTrigger("Hit");
        f.Step(3);

        Assert.Equal("Idle", State(f));
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 2)]
    public void An_any_state_transition_leaves_whatever_state_runs_and_restarts_its_destination_only_when_allowed(bool moving, bool allowSelf, int deathStarts)
    {
        var c = new AnimationController("Mortal").AddBool("OnMove").AddTrigger("Die");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f));
        var run = c.AddState("Run", new AnimationClip("Run", 0.5f));
        // The event at time 0 fires on each start of the death clip, so the number of events is
        // the number of starts.
        var death = c.AddState("Death", new AnimationClip("Death", 1f).AddEvent("Tick", 0f), loop: false);
        idle.AddTransition(run).If("OnMove");
        var any = c.AddAnyStateTransition(death, 0.1f).If("Die");
        if (allowSelf) any.AllowTransitionToSelf();
        var f = new AnimatorFixture(c);
        f.Animator.SetBool("OnMove", moving);
        f.Step(3);
        Assert.Equal(moving ? "Run" : "Idle", State(f));

        f.Animator.SetTrigger("Die");
        f.Step(1);
        Assert.Equal("Death", State(f));
        // One step is 0.0625 s, less than the 0.1 s fade, so the fade is still running.
        Assert.True(f.Animator.IsInTransition());

        // Four more steps end the fade but not the one-second clip, so the second trigger arrives
        // while "Death" is plainly the current state.
        f.Step(4);
        f.Animator.SetTrigger("Die");
        f.Step(1);
        Assert.Equal("Death", State(f));
        Assert.Equal(deathStarts, f.Events.Count);
        // Without a transition that may take it, the second trigger stays set.
        Assert.Equal(!allowSelf, f.Animator.IsTriggerSet("Die"));
    }

    [Fact]
    public void An_exit_time_on_a_looping_state_is_tested_at_the_frame_that_passes_it_each_pass()
    {
        var c = new AnimationController("Exit").AddBool("Go");
        var a = c.AddState("A", new AnimationClip("A", 1f));
        var b = c.AddState("B", null);
        a.AddTransition(b).WithExitTime(0.5f).If("Go");
        var f = new AnimatorFixture(c);

        // Ten steps reach 0.625, past the exit point of the first pass, while "Go" is still false,
        // so that chance is gone.
        f.Step(10);
        f.Animator.SetBool("Go", true);
        // "Go" is now true, but 23 steps are only at 1.4375. The exit time is not tested again
        // until a frame reaches 0.5 of the second pass.
        f.Step(13);
        Assert.Equal("A", State(f));
        // Normalized time counts whole passes and does not wrap at 1. The value is 23/16, exact in
        // binary, so it can be compared without a tolerance.
        Assert.Equal(1.4375f, f.Animator.GetCurrentStateInfo().NormalizedTime);

        // Step 24 reaches 1.5 exactly, and reaching the exit point counts as passing it.
        f.Step(1);
        Assert.Equal("B", State(f));
    }

    /// <summary>
    /// Greater and Less are strict: a value equal to the threshold does not pass, as the rows with
    /// 0.5 and 1.5 on both sides show.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 1.5f, 1.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 1.5f, 1f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Equal, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Equal, 2f, 2.1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 1f, 2f, true)]
    public void Numeric_conditions_compare_the_parameter_with_the_threshold(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new AnimationController("Numbers");
        if (type == AnimatorParameterType.Int) c.AddInt("X"); else c.AddFloat("X");
        c.AddState("From", null).AddTransition(c.AddState("To", null)).When("X", mode, threshold);
        var f = new AnimatorFixture(c);

        // The value must be written before the first step: with the default of 0, the Less
        // condition would be true at once and leave "From" whatever the case says.
        if (type == AnimatorParameterType.Int) f.Animator.SetInteger("X", (int)value); else f.Animator.SetFloat("X", value);
        f.Step(1);

        Assert.Equal(taken ? "To" : "From", State(f));
    }

    [Fact]
    public void Swapping_the_controller_keeps_matching_parameters_and_restarts_in_the_new_default_state()
    {
        var first = new AnimationController("Fists").AddBool("OnMove").AddFloat("AttackIndex").AddFloat("OnlyFirst", 7f);
        var idle = first.AddState("Idle", null);
        var run = first.AddState("Run", new AnimationClip("Run", 1f));
        idle.AddTransition(run).If("OnMove");
        // Covers the ways a parameter can match: same name and kind, same name as another numeric
        // kind, only in the new controller, and in both with different defaults.
        var second = new AnimationController("Sword").AddBool("OnMove").AddInt("AttackIndex").AddBool("Fresh", true).AddFloat("OnlyFirst", 3f);
        second.AddState("Draw", new AnimationClip("Draw", 1f).AddEvent("Tick", 0f));
        var f = new AnimatorFixture(first);
        f.Animator.SetBool("OnMove", true);
        f.Animator.SetFloat("AttackIndex", 2f);
        f.Step(3);
        Assert.Equal("Run", State(f));

        f.Animator.Controller = second;
        // The swap acts at once, without a step: the new default state is current and at time 0.
        Assert.Equal(("Draw", 0f), (State(f), f.Animator.GetCurrentStateInfo().NormalizedTime));
        Assert.True(f.Animator.GetBool("OnMove"));
        Assert.Equal(2, f.Animator.GetInteger("AttackIndex"));
        Assert.True(f.Animator.GetBool("Fresh"));
        // The value already held wins over the new controller's default of 3, even though it was
        // never written and is itself only the first controller's default.
        Assert.Equal(7f, f.Animator.GetFloat("OnlyFirst"));
        f.Step(1);
        // Three steps ran before the swap, so the event at time 0 fires on the fourth step and not
        // on the assignment.
        Assert.Equal(new[] { "tick@4" }, f.Events);

        // Back again: it restarts in idle, and the kept "OnMove" takes it straight into the run.
        f.Animator.Controller = first;
        Assert.Equal("Idle", State(f));
        f.Step(1);
        Assert.Equal("Run", State(f));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void At_time_scale_zero_only_an_unscaled_animator_advances(AnimatorUpdateMode mode, float expected)
    {
        var f = new AnimatorFixture(AnimatorFixture.AttackController());
        f.Animator.UpdateMode = mode;
        f.Animator.SetBool("OnAttack", true);
        f.Test.Host.Time.TimeScale = 0f;

        // Sixteen steps are one second of unscaled time, which carries the unscaled animator to
        // normalized time 1 and past both events.
        f.Step(16);

        // Even the animator at zero time scale reaches "Attack": transitions are still evaluated
        // on a frame of no length, but the clip stays at 0 and fires no event.
        Assert.Equal(("Attack", expected), (State(f), f.Animator.GetCurrentStateInfo().NormalizedTime));
        Assert.Equal(mode == AnimatorUpdateMode.Normal ? 0 : 2, f.Events.Count);
    }
}
