/*
 * Checks what an animator does to the transforms of its rig: clips applied over a rest pose,
 * easing, fades, additive layers, and poses that are written only when something needs them. A
 * test builds clips and a controller, puts them on an AnimatorFixture, advances it with Step and
 * compares the arm, the root or a hand hung below the arm with a computed pose. One step is 1/16
 * s, which is where the frame counts come from: 8 steps are half of a one-second clip. Reading a
 * transform can itself cause a pending pose to be written, so the place of a read within a test
 * matters.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// The rest pose is deliberately neither identity nor zero, so a clip applied as an absolute
    /// pose instead of relative to rest gives a visibly different result.
    /// </summary>
    private static readonly Quaternion RestRotation = MathUtil.Yaw(30f);
    private static readonly Vector3 RestPosition = new(0.2f, 1f, 0f);

    /// <summary>
    /// Builds the fixture and gives the arm its rest pose before the first step. Callers must not
    /// step earlier, because the expected poses are computed from this rest and not from the one
    /// the fixture starts with.
    /// </summary>
    private static AnimatorFixture WithRestingArm(AnimationController c)
    {
        var f = new AnimatorFixture(c);
        f.Arm.Transform.SetLocalPositionAndRotation(RestPosition, RestRotation);
        return f;
    }

    /// <summary>
    /// Compares by the angle between the rotations, in degrees, which leaves room for rounding in
    /// the quaternion products.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.AngleBetween(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    private static Quaternion Pitch(float degrees) => MathUtil.FromEuler(new Vector3(degrees, 0, 0));

    [Fact]
    public void A_clip_poses_bones_relative_to_their_rest_pose_and_leaves_unanimated_channels_alone()
    {
        var raise = new AnimationClip("Raise", 1f);
        raise.Bone("Arm").Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(1f, -90, 0, 0, KeyEase.Linear)
            .Move(0f, Vector3.Zero, KeyEase.Linear).Move(1f, new Vector3(0, 0.1f, 0), KeyEase.Linear);
        // The empty bone name addresses the animator's own object, so this scales the root. It has
        // no position keys, which is why the root must keep the position set below.
        raise.Bone("").Scale(0f, 1f, KeyEase.Linear).Scale(1f, 2f, KeyEase.Linear);
        var c = new AnimationController("Raise");
        c.AddState("Raise", raise, loop: false);
        var f = WithRestingArm(c);
        f.Root.Transform.Position = new Vector3(5, 0, 0);

        // Eight steps are 0.5 s, half of the linear keys: -45 of -90 degrees, 0.05 of 0.1 in
        // height and a scale of 1.5 between 1 and 2.
        f.Step(8);

        // The clip's rotation stands to the right of the rest rotation, so it turns the arm about
        // its own rested axes. The yaw and the pitch do not commute, and the reverse order would
        // give another pose.
        AssertRotation(RestRotation * Pitch(-45f), f.Arm.Transform.LocalRotation);
        Assert.Equal(RestPosition.Y + 0.05f, f.Arm.Transform.LocalPosition.Y, 4);
        Assert.Equal(1.5f, f.Root.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(5, 0, 0), f.Root.Transform.Position);

        // Played once, it holds its last pose.
        f.Step(30);
        // By now 38 steps, or 2.375 s, have passed. A looping state would be 0.375 into its third
        // pass, at -33.75 degrees, instead of at the last key.
        AssertRotation(RestRotation * Pitch(-90f), f.Arm.Transform.LocalRotation);
    }

    /// <summary>
    /// With t = 0.25 the expected fractions are t for Linear, 3t² - 2t³ = 0.15625 for Smooth, t² =
    /// 0.0625 for In and 1 - (1 - t)² = 0.4375 for Out.
    /// </summary>
    [Theory]
    [InlineData(KeyEase.Linear, 0.25f)]
    [InlineData(KeyEase.Smooth, 0.15625f)]
    [InlineData(KeyEase.In, 0.0625f)]
    [InlineData(KeyEase.Out, 0.4375f)]
    public void Keys_are_approached_with_their_ease(KeyEase ease, float fractionAtAQuarter)
    {
        // The ease belongs to the key being approached, so it is given on the second one. Time 0.3
        // lies (0.3 - 0.2) / (0.6 - 0.2) = 0.25 of the way between the keys.
        var track = new AnimationClip("Eased", 1f).Bone("Arm").Move(0.2f, Vector3.Zero).Move(0.6f, new Vector3(1, 0, 0), ease);

        Assert.Equal(fractionAtAQuarter, track.SamplePosition(0.3f).X, 4);
        // Outside its keys the track holds the nearest one: time 0 comes before the key at 0.2 and
        // time 1 after the key at 0.6.
        Assert.Equal(0f, track.SamplePosition(0f).X);
        Assert.Equal(1f, track.SamplePosition(1f).X);
    }

    [Fact]
    public void A_transition_with_a_fade_blends_from_the_held_pose_into_the_new_state()
    {
        var down = new AnimationClip("Down", 1f);
        // A single key makes a constant pose, so any change of angle during the fade comes from
        // the blend and not from the clip.
        down.Bone("Arm").Rotate(0f, 0, 0, 0);
        var up = new AnimationClip("Up", 1f);
        up.Bone("Arm").Rotate(0f, -80, 0, 0);
        var c = new AnimationController("Fade").AddBool("Raise");
        c.AddState("Down", down).AddTransition(c.AddState("Up", up), 0.25f).If("Raise");
        var f = WithRestingArm(c);
        f.Step(2);
        f.Animator.SetBool("Raise", true);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            f.Step(1);
            seen.Add(MathUtil.AngleBetween(RestRotation, f.Arm.Transform.LocalRotation));
            // The 0.25 s fade takes four steps and the step that takes the transition already
            // counts, so the fourth step ends the fade.
            Assert.Equal(i < 3, f.Animator.IsInTransition());
        }

        // Each step covers a quarter of the 80 degrees between the two poses. Rounding to one
        // decimal hides the float error of the angle.
        Assert.Equal(new[] { 20f, 40f, 60f, 80f }, seen.Select(a => MathF.Round(a, 1)));
    }

    [Fact]
    public void An_additive_layer_adds_its_clip_over_the_base_pose_on_a_trigger_and_then_lets_go()
    {
        var hold = new AnimationClip("Hold", 1f);
        hold.Bone("Arm").Rotate(0f, -90, 0, 0);
        var kick = new AnimationClip("Kick", 0.25f);
        kick.Bone("Arm").Rotate(0f, 0, 0, -30);
        var c = new AnimationController("Layered").AddTrigger("Punch");
        c.AddState("Hold", hold);
        var flinch = c.AddAdditiveLayer("Flinch");
        // A state without a clip adds nothing to the base pose. As the layer's first state it is
        // also where the layer starts, so the kick plays only after the trigger.
        var empty = flinch.AddState("Empty", null);
        var kicking = flinch.AddState("Kick", kick, loop: false);
        flinch.AddAnyStateTransition(kicking).If("Punch");
        kicking.AddTransition(empty).WithExitTime(1f);
        var f = WithRestingArm(c);

        f.Step(2);
        AssertRotation(RestRotation * Pitch(-90f), f.Arm.Transform.LocalRotation);

        f.Animator.SetTrigger("Punch");
        f.Step(1);
        Assert.Equal("Kick", f.Animator.GetCurrentStateInfo(1).Name);
        // The additive rotation is multiplied after the base pose, on the right, and at full
        // strength from its first frame because the transition has no fade.
        AssertRotation(RestRotation * Pitch(-90f) * MathUtil.FromEuler(new Vector3(0, 0, -30)), f.Arm.Transform.LocalRotation);

        // The 0.25 s kick lasts four steps; the fifth leaves room for the exit time to pass and
        // the layer to return to "Empty".
        f.Step(5);
        Assert.Equal("Empty", f.Animator.GetCurrentStateInfo(1).Name);
        AssertRotation(RestRotation * Pitch(-90f), f.Arm.Transform.LocalRotation);
    }

    [Fact]
    public void A_bone_missing_below_the_animator_is_reported_once_and_the_others_are_posed()
    {
        var clip = new AnimationClip("Wag", 1f);
        clip.Bone("Tail").Rotate(0f, 0, 45, 0);
        clip.Bone("Arm").Rotate(0f, -45, 0, 0);
        var c = new AnimationController("Tailless");
        c.AddState("Wag", clip);
        var f = WithRestingArm(c);

        // Twenty evaluations meet the same absent bone, so a report made on each frame would leave
        // twenty lines instead of one.
        f.Step(20);

        Assert.Single(f.Test.LogRecorder.Lines, l => l.Contains("no bone \"Tail\" below it"));
        AssertRotation(RestRotation * Pitch(-45f), f.Arm.Transform.LocalRotation);
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_where_they_are()
    {
        var clip = new AnimationClip("Swing", 1f);
        clip.Bone("Arm").Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(1f, -90, 0, 0, KeyEase.Linear);
        var c = new AnimationController("Swing");
        c.AddState("Swing", clip, loop: false);
        var f = WithRestingArm(c);
        f.Step(4);
        f.Animator.Enabled = false;
        var ragdollPose = MathUtil.Yaw(-60f);
        // The pose is set after the animator is disabled; while enabled, the next step would put
        // the clip's rotation over it.
        f.Arm.Transform.LocalRotation = ragdollPose;

        f.Step(10);

        AssertRotation(ragdollPose, f.Arm.Transform.LocalRotation);
    }

    // Posing marks a rig's transforms at most once and skips those nobody read since: what hangs below a
    // bone, read between frames, and a bone taken out from under the animator must still show the new pose.
    [Fact]
    public void World_poses_below_posed_bones_follow_even_for_a_bone_moved_elsewhere()
    {
        var move = new AnimationClip("Move", 1f);
        move.Bone("Arm").Move(0f, Vector3.Zero, KeyEase.Linear).Move(1f, new Vector3(0, 0, 1.6f), KeyEase.Linear);
        var c = new AnimationController("Move");
        c.AddState("Move", move, loop: false);
        var f = new AnimatorFixture(c);
        var hand = f.Test.Host.CreateObject("Hand", f.Arm.Transform).Transform;
        hand.LocalPosition = new Vector3(1, 0, 0);
        f.Step();
        // This read brings the hand's world position up to date, so the next one is right only if
        // posing the arm has marked what hangs below it as changed.
        var before = hand.Position;

        // The arm moves 1.6 / 16 = 0.1 per step, so four steps add 0.4.
        f.Step(4);
        Near(before + new Vector3(0, 0, 0.4f), hand.Position);

        var elsewhere = f.Test.Host.CreateObject("Elsewhere").Transform;
        elsewhere.Position = new Vector3(0, 5, 0);
        f.Arm.Transform.SetParent(elsewhere, worldPositionStays: false);
        // Reading again after the move makes the hand current under its new parent. The following
        // poses must therefore mark it again although the arm no longer hangs below the animator.
        _ = hand.Position;
        f.Step(4);
        // Nine steps in total put the arm at z = 0.9; the new parent adds 5 in y and the hand's
        // own offset adds 1 in x.
        Near(new Vector3(1, 5, 0.9f), hand.Position);
    }

    // Bones are written only when read; a rig read now and then must show exactly what one read every frame
    // shows, fades and layers included (a fade starts from the pose of the frame it was taken, written or not).
    [Fact]
    public void A_rig_with_a_ragdoll_limb_kept_out_of_the_world_stays_unposed_until_the_limb_enters_it()
    {
        var c = new AnimationController("Swing");
        var swing = new AnimationClip("Swing", 1f);
        swing.Bone("Arm").Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(1f, 0, 0, 40, KeyEase.Linear);
        c.AddState("Swing", swing);
        var f = WithRestingArm(c);
        // A limb as a character carries it while alive: a disabled body and collider on the bone, made ahead.
        var limb = f.Arm.AddComponent<Stillstrike.Engine.Physics.PhysicsBody>(b => { b.Mass = 1; b.Enabled = false; });
        var shape = f.Arm.AddComponent<Stillstrike.Engine.Physics.SphereCollider>(s => { s.Radius = 0.1f; s.Enabled = false; });
        // Prepares the disabled limb while it is outside the physics world, after both components
        // have been added and before the first step.
        Stillstrike.Engine.Physics.PhysicsWorld.Of(f.Test.Host).PrepareOutOfWorld(f.Root);
        IPendingPose pose = f.Animator;

        f.Step(3);
        Assert.True(pose.PosePending, "a limb out of the world needs no pose: nothing read the rig");
        // This read needs the pose, so it has to write the pending one; the check right after it
        // shows that nothing is left pending.
        var shown = f.Arm.Transform.LocalRotation;
        Assert.False(pose.PosePending);

        // Once the limb is in the world, every bone write must reach it at once.
        limb.Enabled = true;
        shape.Enabled = true;
        f.Step();
        Assert.False(pose.PosePending, "a limb in the world is told of every pose");
        // The swing turns 2.5 degrees per step, so a fourth step that really reached the bone
        // cannot show the rotation read after the third.
        Assert.NotEqual(shown, f.Arm.Transform.LocalRotation);

        limb.Enabled = false;
        shape.Enabled = false;
        f.Step();
        Assert.True(pose.PosePending, "out of the world again, the rig is left unposed again");
    }

    [Fact]
    public void A_rig_read_only_now_and_then_shows_what_a_rig_read_every_frame_shows()
    {
        // Builds a new controller on each call, so the two rigs share neither clips nor states,
        // and what one does cannot hide a difference in the other.
        static AnimationController Controller()
        {
            var down = new AnimationClip("Down", 1f);
            down.Bone("Arm").Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(1f, 0, 0, 40, KeyEase.Linear);
            var up = new AnimationClip("Up", 0.5f);
            up.Bone("Arm").Rotate(0f, -80, 0, 0).Move(0.5f, new Vector3(0, 0.3f, 0));
            var kick = new AnimationClip("Kick", 0.25f);
            kick.Bone("Arm").Rotate(0f, 0, 0, -30);
            var c = new AnimationController("Lazy").AddBool("Raise").AddTrigger("Punch");
            var downState = c.AddState("Down", down);
            var upState = c.AddState("Up", up);
            downState.AddTransition(upState, 0.25f).If("Raise");
            upState.AddTransition(downState, 0.3f).IfNot("Raise");
            var flinch = c.AddAdditiveLayer("Flinch", 0.5f);
            var empty = flinch.AddState("Empty", null);
            var kicking = flinch.AddState("Kick", kick, loop: false);
            flinch.AddAnyStateTransition(kicking, 0.1f).If("Punch");
            kicking.AddTransition(empty, 0.1f).WithExitTime(1f);
            return c;
        }

        var everyFrame = WithRestingArm(Controller());
        var nowAndThen = WithRestingArm(Controller());
        // The hand hangs off the arm's pivot, so its world position depends on both the rotation
        // and the position of the arm and shows an error in either.
        var hands = new[] { everyFrame, nowAndThen }.Select(f =>
        {
            var hand = f.Test.Host.CreateObject("Hand", f.Arm.Transform).Transform;
            hand.LocalPosition = new Vector3(0, -0.5f, 0);
            return hand;
        }).ToArray();

        // Applies the same change to both rigs before stepping. One is read after each frame,
        // while the other advances all frames at once and stays unread until Compare.
        void Run(int frames, Action<Animator>? change = null)
        {
            foreach (var f in new[] { everyFrame, nowAndThen }) change?.Invoke(f.Animator);
            for (var i = 0; i < frames; i++)
            {
                everyFrame.Step();
                _ = hands[0].Position;
            }
            nowAndThen.Step(frames);
        }

        void Compare(string when)
        {
            var a = everyFrame.Arm.Transform;
            var b = nowAndThen.Arm.Transform;
            Assert.True(MathUtil.AngleBetween(a.LocalRotation, b.LocalRotation) < 1e-3f, when);
            Assert.True(Vector3.Distance(hands[0].Position, hands[1].Position) < 1e-5f, when);
        }

        Run(5);
        // Two steps are half of the 0.25 s fade, so the comparison falls in the middle of a blend
        // that began on a frame the second rig was never read at.
        Run(2, a => a.SetBool("Raise", true));
        Compare("mid-fade into Up");
        Run(3, a => a.SetTrigger("Punch"));
        Run(1, a => a.SetBool("Raise", false));
        Compare("fading back while the flinch fades out");
        // Nine more steps are over 0.56 s, longer than the 0.3 s fade back and the 0.1 s fade of
        // the flinch, so both have ended.
        Run(9);
        Compare("settled");
        // A jump at once shows from the next evaluation on; until then the bones keep the last one.
        foreach (var f in new[] { everyFrame, nowAndThen }) f.Animator.Play("Up");
        Compare("after a jump, before the next frame");
    }

    [Fact]
    public void A_switch_to_a_prepared_controller_and_back_plays_as_a_fresh_animator_would_and_allocates_nothing()
    {
        static AnimationController Swaying(string name, float degrees, float seconds)
        {
            var sway = new AnimationClip(name, seconds);
            sway.Bone("Arm").Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(seconds, degrees, 0, 0, KeyEase.Linear);
            var c = new AnimationController(name);
            c.AddState(name, sway);
            return c;
        }

        var own = Swaying("Own", 50f, 1f);
        var weapon = Swaying("Weapon", -70f, 0.75f);
        var switched = WithRestingArm(own);
        switched.Step(5);
        // Preparing happens while the other controller is still playing and outside the measured
        // stretch, so the later assignment finds its work done and need not allocate.
        switched.Animator.Prepare(weapon);
        switched.Step(3);

        void SwitchAndCompare(AnimationController to)
        {
            // The reference starts on the controller: a switch restarts every layer, so from then on both play alike.
            var fresh = WithRestingArm(to);
            // Any pose still pending is written here, before counting starts, so that only the
            // switch and its first frame are measured.
            _ = switched.Arm.Transform.LocalRotation;
            var count = AllocationCount.Start();
            switched.Animator.Controller = to;
            switched.Step();
            // The read belongs to the measured stretch because it is what makes the animator write
            // the bones. The fresh rig is stepped only after the count is checked, as its
            // allocations would be counted too.
            var rotation = switched.Arm.Transform.LocalRotation;
            Assert.Equal(0, count.Bytes);
            fresh.Step();
            AssertRotation(fresh.Arm.Transform.LocalRotation, rotation);
            for (var i = 0; i < 10; i++)
            {
                switched.Step();
                fresh.Step();
                AssertRotation(fresh.Arm.Transform.LocalRotation, switched.Arm.Transform.LocalRotation);
            }
        }

        SwitchAndCompare(weapon);
        // Going back to the first controller shows that it starts over instead of resuming where
        // it was left, and that it needs no Prepare after having been played.
        SwitchAndCompare(own);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
