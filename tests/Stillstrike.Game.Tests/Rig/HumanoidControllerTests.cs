/*
 * Runs the humanoid animation controllers on a rig and checks which states they enter and which
 * clip events they send. The tests set the parameters that the game writes, advance time and
 * compare state names with the events gathered by the fixture's recorder. Layer 0 holds the body's
 * main state and layer 1 the flinch played over it. The last test does the same for the tapping
 * hand, with a plain TestHost instead of the rig.
 */
using Stillstrike.Engine.Animation;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Tests.Rig;

public class HumanoidControllerTests
{
    public static TheoryData<string> Controllers => new() { "Player", "Enemy", "Blade" };

    private static AnimationController Named(string name) => name switch
    {
        "Player" => HumanoidControllers.Player,
        "Enemy" => HumanoidControllers.Enemy,
        _ => HumanoidControllers.Blade,
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_character_controller_defines_the_parameters_the_game_writes(string name)
    {
        var c = Named(name);
        var expected = new (string, AnimatorParameterType)[]
        {
            ("OnMove", AnimatorParameterType.Bool), ("OnAttack", AnimatorParameterType.Bool), ("OnDie", AnimatorParameterType.Bool),
            ("AttackIndex", AnimatorParameterType.Float), ("Die", AnimatorParameterType.Trigger), ("ReceivePunch", AnimatorParameterType.Trigger),
        };

        // A missing parameter gives null here, which differs from the expected type and fails too.
        foreach (var (parameter, type) in expected) Assert.Equal(type, c.FindParameter(parameter)?.Type);
        // With each expected name found, the equal count shows that the controller has no
        // parameters beyond these.
        Assert.Equal(expected.Length, c.Parameters.Count);
    }

    /// <summary>
    /// The same index means a different clip per controller: 1 is Kick for the player and Thrust
    /// for the blade. An index past the last attack plays the last one, so 7 gives Smash just as 2
    /// does.
    /// </summary>
    [Theory]
    [InlineData("Player", 0, "Hook")]
    [InlineData("Player", 1, "Kick")]
    [InlineData("Player", 2, "Smash")]
    [InlineData("Player", 7, "Smash")]
    [InlineData("Enemy", 0, "Smash")]
    [InlineData("Blade", 1, "Thrust")]
    public void The_attack_loop_plays_the_clip_the_index_picks_with_begin_effect_and_end_once_per_pass(string controller, int index, string clip)
    {
        var f = new RigFixture(Named(controller));
        f.Animator.SetFloat("AttackIndex", index);
        f.Animator.SetBool("OnAttack", true);
        f.Test.Step(1);
        var state = f.Animator.GetCurrentStateInfo();
        // Dividing by the state's speed gives the real seconds of one pass: a clip of 1 second at
        // speed 2 takes 0.5.
        var length = state.Length / Named(controller).BaseLayer.FindState(state.Name)!.Speed;
        Assert.Equal(clip, Named(controller).BaseLayer.FindState(state.Name)!.Clip!.Name);

        // Covers three passes, less the 1/60 second for the step already made, so a fourth pass
        // has no time to send its first event.
        f.StepSeconds(length * 3 - 1.0 / 60);
        Assert.Equal(Enumerable.Repeat(new[] { "begin", "vfx", "end" }, 3).SelectMany(x => x), f.Recorder.Seen);

        // A disabled animator must send nothing more: two further passes' time leaves the count at
        // 3 × 3 = 9.
        f.Animator.Enabled = false;
        f.StepSeconds(length * 2);
        Assert.Equal(9, f.Recorder.Seen.Count);
    }

    [Fact]
    public void The_character_commands_move_it_between_idle_run_attack_and_death()
    {
        var f = new RigFixture(HumanoidControllers.Player);
        Assert.Equal("Idle", f.State());

        f.Animator.SetBool("OnMove", true);
        f.Animator.SetBool("OnAttack", false);
        f.Test.Step(2);
        Assert.Equal("Run", f.State());

        f.Animator.SetBool("OnMove", false);
        f.Animator.SetBool("OnAttack", true);
        f.Test.Step(1);
        Assert.Equal("Attack0", f.State());

        // Switching attacking off mid-swing leaves at once; the rest of the strike's events never come.
        f.StepSeconds(0.2);
        f.Animator.SetBool("OnAttack", false);
        f.StepSeconds(1.0);
        Assert.Equal("Idle", f.State());
        // The swing was left after about 0.2 seconds, before its first event, so the recorder is
        // still empty.
        Assert.Empty(f.Recorder.Seen);

        // Puts the character back into the run, so that death is entered from movement and not
        // from idle.
        f.Animator.SetBool("OnMove", true);
        f.Test.Step(1);
        f.Animator.SetBool("OnMove", false);
        f.Animator.SetBool("OnDie", true);
        // Death is commanded with both the lasting OnDie flag and the Die trigger.
        f.Animator.SetTrigger("Die");
        f.Test.Step(1);
        Assert.Equal("Death", f.State());

        // Three seconds are long enough for a looping clip to end more than once, so a single
        // "dieEnd" and an unchanged state show that death plays once and holds.
        f.StepSeconds(3);
        Assert.Equal(new[] { "dieEnd" }, f.Recorder.Seen);
        Assert.Equal("Death", f.State());
    }

    [Fact]
    public void A_hit_flinches_over_the_run_without_stopping_it_and_a_dead_character_no_longer_flinches()
    {
        var f = new RigFixture(HumanoidControllers.Player);
        f.Animator.SetBool("OnMove", true);
        f.StepSeconds(0.5);

        f.Animator.SetTrigger("ReceivePunch");
        f.Test.Step(1);
        // The two layers are read together: the flinch runs on layer 1 while layer 0 stays in Run.
        Assert.Equal(("Run", "Flinch"), (f.State(), f.State(1)));
        f.StepSeconds(0.5);
        Assert.Equal(("Run", "Empty"), (f.State(), f.State(1)));

        f.Animator.SetBool("OnDie", true);
        f.Animator.SetTrigger("Die");
        f.Test.Step(1);
        // The trigger comes after death has begun, and layer 1 must stay Empty despite it.
        f.Animator.SetTrigger("ReceivePunch");
        f.StepSeconds(0.2);
        Assert.Equal(("Death", "Empty"), (f.State(), f.State(1)));
    }

    [Fact]
    public void A_new_attack_index_takes_over_at_the_end_of_the_current_swing()
    {
        var f = new RigFixture(HumanoidControllers.Player);
        f.Animator.SetBool("OnAttack", true);
        f.Test.Step(1);
        f.StepSeconds(0.2);

        // The index changes about 0.2 seconds into the swing. At about 0.8 seconds the first
        // attack is still playing and 0.15 later the second has taken over, so the change waits
        // for the end of the pass.
        f.Animator.SetFloat("AttackIndex", 1);
        f.StepSeconds(0.6);
        Assert.Equal("Attack0", f.State());
        f.StepSeconds(0.15);
        Assert.Equal("Attack1", f.State());
        // One full set shows that the first swing finished its events and that the second has not
        // yet reached its own begin.
        Assert.Equal(new[] { "begin", "vfx", "end" }, f.Recorder.Seen);
    }

    [Fact]
    public void A_weapons_controller_swapped_in_mid_attack_brings_its_own_strikes()
    {
        var f = new RigFixture(HumanoidControllers.Player);
        f.Animator.SetBool("OnAttack", true);
        f.StepSeconds(0.2);

        // The swap happens before the first swing has sent an event, so the single set recorded at
        // the end belongs to the new controller's strike.
        f.Animator.Controller = HumanoidControllers.Blade;
        // Parameter values survive the change of controller, which is why the attack goes on
        // without being commanded again.
        Assert.True(f.Animator.GetBool("OnAttack"));
        f.Test.Step(1);
        Assert.Equal("Attack0", f.State());

        f.StepSeconds(HumanoidClips.Slash.Duration);
        Assert.Equal(new[] { "begin", "vfx", "end" }, f.Recorder.Seen);
    }

    [Fact]
    public void The_pointer_hand_presses_in_on_each_tap_and_springs_back()
    {
        var test = new Stillstrike.Engine.Testing.TestHost();
        var hand = test.Host.CreateObject("Hand");
        var animator = hand.AddComponent<Animator>(a =>
        {
            a.Controller = PointerHandAnimation.Controller;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
        // Stops game time, so the hand can only move because its animator runs on unscaled time.
        test.Host.Time.TimeScale = 0f;

        animator.SetTrigger(PointerHandAnimation.OnTap);
        // Tracks the smallest scale over 30 steps, since the press is brief and its lowest point
        // falls on no fixed step. It starts at 1, the hand's scale at rest.
        var smallest = 1f;
        for (var i = 0; i < 30; i++)
        {
            test.Step(1);
            smallest = MathF.Min(smallest, hand.Transform.LocalScale.X);
        }

        Assert.InRange(smallest, 0.75f, 0.85f);
        Assert.Equal(1f, hand.Transform.LocalScale.X, 4);
        Assert.Equal(PointerHandAnimation.RestState, animator.GetCurrentStateInfo().Name);

        // A second tap from the rest state must press again; six steps in, the hand is already
        // below 0.9.
        animator.SetTrigger(PointerHandAnimation.OnTap);
        test.Step(6);
        Assert.True(hand.Transform.LocalScale.X < 0.9f);
    }
}
