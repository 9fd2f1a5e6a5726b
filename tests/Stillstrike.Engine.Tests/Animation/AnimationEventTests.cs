/*
 * Pins down in which frame an animator calls the methods named by its clips' events, and which
 * components receive the call. Each test builds an AnimatorFixture, steps its host by a known
 * number of frames and checks the journal, whose entries read "name@frame". Default frames last
 * 1/16 s, so a 1 s clip meets its event times exactly on whole frames; frames of 0.3125 s make the
 * playhead jump over events instead. The private components at the end act as extra receivers or
 * drive the animator from inside a frame.
 */
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tests.Animation;

public class AnimationEventTests
{
    [Fact]
    public void Attack_events_reach_the_component_once_per_loop_and_stop_while_disabled()
    {
        var f = new AnimatorFixture(AnimatorFixture.AttackController());
        f.Animator.SetBool("OnAttack", true);

        f.Step(48);
        // The attack is entered and first advanced in frame 1, so frame 4 stands at 4/16 = 0.25
        // and frame 12 at 0.75; each further pass adds 16 frames.
        Assert.Equal(new[] { "begin@4", "end@12", "begin@20", "end@28", "begin@36", "end@44" }, f.Events);

        f.Animator.Enabled = false;
        f.Step(32);
        Assert.Equal(6, f.Events.Count);

        // Enabled again it carries on from where it stopped (3.0 passes), not from the start.
        f.Animator.Enabled = true;
        f.Step(4);
        // Frames are still counted while the animator is off: 48 + 32 + 4 = 84. The playhead has
        // moved only 52 of them, to 3.25 passes, which is a begin.
        Assert.Equal("begin@84", f.Events[^1]);
    }

    [Fact]
    public void A_long_frame_fires_every_event_it_skips_over_once_per_pass()
    {
        var f = new AnimatorFixture(AnimatorFixture.AttackController(AnimatorFixture.AttackClip(duration: 0.25f)));
        f.Animator.SetBool("OnAttack", true);

        // 0.3125 s frames cover 1.25 passes of the 0.25 s clip.
        f.Test.Step(1, 0.3125f);
        // The playhead stops at 1.25, right on the second begin. An event at the very end of a
        // frame's stretch belongs to that frame, so the next one, from 1.25 to 2.5, does not
        // repeat it.
        Assert.Equal(new[] { "begin@1", "end@1", "begin@1" }, f.Events);
        f.Test.Step(1, 0.3125f);
        Assert.Equal(new[] { "begin@1", "end@1", "begin@1", "end@2", "begin@2" }, f.Events);
    }

    [Fact]
    public void A_clip_played_once_fires_its_last_event_once_even_when_a_frame_overshoots_the_end()
    {
        var c = new AnimationController("Dying").AddTrigger("Die");
        var idle = c.AddState("Idle", null);
        var death = c.AddState("Death", new AnimationClip("Death", 1f).AddEvent("OnAttackEnd", 1f), loop: false);
        idle.AddTransition(death).If("Die");
        var f = new AnimatorFixture(c);
        f.Animator.SetTrigger("Die");

        // Three frames reach 0.9375 s, just short of the event at the clip's end. The fourth would
        // reach 1.25 s and fires it, and the nine after that must add nothing.
        f.Test.Step(3, 0.3125f);
        Assert.Empty(f.Events);
        f.Test.Step(10, 0.3125f);
        Assert.Equal(new[] { "end@4" }, f.Events);
    }

    [Fact]
    public void A_state_left_before_its_event_does_not_fire_it()
    {
        var f = new AnimatorFixture(AnimatorFixture.AttackController());
        f.Animator.SetBool("OnAttack", true);
        f.Step(3);

        // Written before the frame whose advance would reach the begin event at 0.25.
        f.Animator.SetBool("OnAttack", false);
        f.Step(20);

        // Holds only if transitions are taken before the playhead moves; the other way round,
        // frame 4 would record a begin at 4/16.
        Assert.Empty(f.Events);
        Assert.Equal("Idle", f.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Events_call_every_live_component_of_the_animators_own_object_that_has_the_operation()
    {
        var clip = AnimatorFixture.AttackClip().AddEvent("Nobody", 0.5f);
        var f = new AnimatorFixture(AnimatorFixture.AttackController(clip));
        // The order of these calls matters: the expected list follows the order of the components
        // on the object, with the fixture's own journal first.
        f.Root.AddComponent<Thrower>();
        f.Root.AddComponent<DerivedJournal>(j => { j.Journal = f.Events; j.Tag = "derived:"; });
        f.Root.AddComponent<EventJournal>(j => { j.Journal = f.Events; j.Tag = "off:"; }).Enabled = false;
        f.Root.AddComponent<CountsEnds>(c => c.Journal = f.Events);
        f.Arm.AddComponent<EventJournal>(j => { j.Journal = f.Events; j.Tag = "child:"; });
        f.Animator.SetBool("OnAttack", true);
        // The thrower's exceptions are expected here and are checked in the log below.
        f.Test.RethrowFailures = false;

        f.Step(32);

        // The thrower fails in each begin; the components after it still receive it. An operation that returns a
        // value is called too, its result dropped.
        Assert.Equal(new[] { "begin", "derived:begin", "end", "derived:end", "counted:end", "begin", "derived:begin", "end", "derived:end", "counted:end" },
            f.Names());
        var log = f.Test.LogRecorder.Lines;
        Assert.Equal(2, log.Count(l => l.StartsWith("Animation event \"OnAttackBegin\" of Character (Thrower) failed: InvalidOperationException: boom")));
        // The 32 frames pass this event twice, yet the missing receiver is reported once, unlike
        // the thrower's failures, which are logged each time.
        Assert.Single(log, l => l.Contains("no component has an operation \"Nobody\""));
    }

    [Fact]
    public void Parameters_written_in_the_frame_switch_the_state_and_its_start_event_fires_before_the_late_hooks()
    {
        var c = new AnimationController("Ticking").AddBool("OnAttack");
        var idle = c.AddState("Idle", null);
        var swing = c.AddState("Swing", new AnimationClip("Swing", 1f).AddEvent("Tick", 0f));
        idle.AddTransition(swing).If("OnAttack");
        var f = new AnimatorFixture(c);
        f.Root.AddComponent<StartsAttackInUpdate>(s => s.Journal = f.Events);

        f.Step(1);

        // An event at 0 fires in the frame that enters the state. The parameter is set in Update,
        // so the animator must run after Update and before LateUpdate to give this order.
        Assert.Equal(new[] { "tick@1", "late@1" }, f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_receiver_that_swaps_the_controller_or_disables_the_animator_cancels_the_rest_of_the_frames_events(bool swap)
    {
        var f = new AnimatorFixture(AnimatorFixture.AttackController(AnimatorFixture.AttackClip(duration: 0.25f)));
        var other = new AnimationController("Calm");
        other.AddState("Stand", new AnimationClip("Stand", 1f).AddEvent("OnAttackEnd", 0.5f));
        // Added after the fixture's journal, so the first begin is written down before the
        // interruption happens.
        f.Root.AddComponent<Interrupter>(i => i.Act = swap ? () => f.Animator.Controller = other : () => f.Animator.Enabled = false);
        f.Animator.SetBool("OnAttack", true);

        // This frame's advance passes begin, end and begin again; the first begin interrupts.
        f.Test.Step(1, 0.3125f);

        Assert.Equal(new[] { "begin@1" }, f.Events);
        // A swap takes effect at once, but the new controller's event does not fire in this frame;
        // disabling leaves the old state current.
        Assert.Equal(swap ? "Stand" : "Attack", f.Animator.GetCurrentStateInfo().Name);
    }

    private sealed class CountsEnds : Component
    {
        private int _ends;

        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Private and returning a value on purpose: neither may keep the event from finding it.
        /// </summary>
        private int OnAttackEnd()
        {
            Journal.Add("counted:end@" + Host.Time.FrameCount);
            return ++_ends;
        }
    }

    private sealed class Thrower : Component
    {
        public void OnAttackBegin() => throw new InvalidOperationException("boom");
    }

    private sealed class Interrupter : Component
    {
        public Action Act { get; set; } = () => { };

        private void OnAttackBegin() => Act();
    }

    private sealed class StartsAttackInUpdate : Component
    {
        public List<string> Journal { get; set; } = new();

        protected internal override void Update() => GetComponent<Animator>()!.SetBool("OnAttack", true);

        protected internal override void LateUpdate() => Journal.Add("late@" + Host.Time.FrameCount);
    }
}
