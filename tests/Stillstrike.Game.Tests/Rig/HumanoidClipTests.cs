/*
 * Measures the humanoid clips by posing a rig at chosen times and reading where its bones are, so
 * a changed key frame fails here when it spoils what the motion shows. Times are normalised, with
 * 0 as the start of a clip and 1 as its end, and +z is ahead of the character. RigFixture.Probe
 * supplies a rig for a clip, PoseAt moves that same rig, and Local reads a bone's position.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content.Rig;
using static Stillstrike.Game.Content.Rig.HumanoidRig.Bones;

namespace Stillstrike.Game.Tests.Rig;

/// <summary>What the clips show, measured on the rig: where the striking hand or foot goes, and when.</summary>
public class HumanoidClipTests
{
    public static TheoryData<string> Attacks => new() { "Hook", "Kick", "Smash", "Slash", "Thrust" };

    /// <summary>
    /// Pairs each attack with the limb that strikes and the timing its events should carry. Thrust
    /// is the default case, so a misspelt name would quietly test Thrust.
    /// </summary>
    private static (AnimationClip Clip, string Striker, StrikeTiming Timing) Attack(string name) => name switch
    {
        "Hook" => (HumanoidClips.Hook, RightHand, HumanoidClips.HookTiming),
        "Kick" => (HumanoidClips.Kick, RightFoot, HumanoidClips.KickTiming),
        "Smash" => (HumanoidClips.Smash, RightHand, HumanoidClips.SmashTiming),
        "Slash" => (HumanoidClips.Slash, RightHand, HumanoidClips.SlashTiming),
        _ => (HumanoidClips.Thrust, RightHand, HumanoidClips.ThrustTiming),
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_carries_begin_effect_and_end_in_that_order_at_its_timing(string name)
    {
        var (clip, _, timing) = Attack(name);

        // The whole event list is compared, so an extra event or a different order fails as well
        // as a wrong time.
        Assert.Equal(
            new[] { ("OnAttackBegin", timing.Begin), ("OnAttackVFX", timing.Effect), ("OnAttackEnd", timing.End) },
            clip.Events.Select(e => (e.Name, e.NormalizedTime)));
        Assert.True(timing.Begin < timing.Effect && timing.Effect < timing.End && timing.End < 1f);
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void The_striking_limb_winds_up_then_moves_fastest_and_reaches_furthest_inside_the_damage_window(string name)
    {
        var (clip, striker, timing) = Attack(name);
        var probe = RigFixture.Probe(clip);
        // 200 intervals need 201 points, so that both time 0 and time 1 are included.
        const int samples = 200;
        var path = new Vector3[samples + 1];
        for (var i = 0; i <= samples; i++) path[i] = probe.PoseAt(i / (float)samples).Local(striker);

        // Starts at 0, where the distance is that of a point to itself, so the first real movement
        // replaces it. The strict comparison keeps the earliest of equally fast intervals.
        var fastest = 0;
        for (var i = 1; i <= samples; i++)
        {
            if (Vector3.Distance(path[i], path[i - 1]) > Vector3.Distance(path[fastest], path[Math.Max(0, fastest - 1)])) fastest = i;
        }
        // Turns the normalised window into sample indexes: a time of 0.25 becomes sample 50.
        var begin = (int)(timing.Begin * samples);
        var end = (int)(timing.End * samples);
        // The end of a range is exclusive, so the + 1 keeps the sample at the window's end.
        var reach = path[begin..(end + 1)].Max(p => p.Z);

        Assert.InRange(fastest / (float)samples, timing.Begin, timing.End);
        Assert.True(reach > 0.55f, $"{name} reaches only {reach:0.00} m ahead");
        // By the time the window opens the limb must have left its guard position by more than
        // 0.25, which is the wind-up.
        Assert.True(Vector3.Distance(path[begin], path[0]) > 0.25f, $"{name} barely winds up");
        // Back in guard at the end, so the loop joins up.
        Assert.True(Vector3.Distance(path[samples], path[0]) < 0.01f);
    }

    public static TheoryData<string> Loops => new() { "Idle", "Run", "Hook", "Kick", "Smash", "Slash", "Thrust" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_clip_ends_in_the_pose_it_starts_with(string name)
    {
        var clip = name switch
        {
            "Idle" => HumanoidClips.Idle,
            "Run" => HumanoidClips.Run,
            _ => Attack(name).Clip,
        };
        var probe = RigFixture.Probe(clip);
        // ToArray reads the rotations now. The probe reuses one rig, so a lazy query would run
        // after the pose at time 1 and compare the end with itself.
        var start = HumanoidRig.Bones.All.Select(b => probe.PoseAt(0f).Rig.Bone(b).LocalRotation).ToArray();
        // The rig is still in its starting pose here, as the line above posed it at 0 for each
        // bone.
        var hips = probe.Rig.Hips.LocalPosition;

        probe.PoseAt(1f);

        for (var i = 0; i < start.Length; i++)
        {
            Assert.True(MathUtil.AngleBetween(start[i], probe.Rig.Bone(HumanoidRig.Bones.All[i]).LocalRotation) < 0.5f, HumanoidRig.Bones.All[i]);
        }
        // Rotations alone would miss hips that drift, which would make the character jump each
        // time the clip loops.
        Assert.True(Vector3.Distance(hips, probe.Rig.Hips.LocalPosition) < 0.001f);
    }

    [Fact]
    public void The_run_swings_the_feet_past_each_other_and_the_arms_against_them()
    {
        var probe = RigFixture.Probe(HumanoidClips.Run);

        // Poses the rig and returns how far the left bone is ahead of the right one; a negative
        // result means that the right one leads.
        float Ahead(float t, string left, string right)
        {
            probe.PoseAt(t);
            return probe.Local(left).Z - probe.Local(right).Z;
        }

        // Half a cycle later the signs swap, and the hands always have the opposite sign to the
        // feet: left foot ahead goes with right hand ahead.
        Assert.True(Ahead(0f, LeftFoot, RightFoot) > 0.4f);
        Assert.True(Ahead(0.5f, LeftFoot, RightFoot) < -0.4f);
        Assert.True(Ahead(0f, LeftHand, RightHand) < -0.3f);
        Assert.True(Ahead(0.5f, LeftHand, RightHand) > 0.3f);
        // Highest while a leg passes under the body, lowest as a foot lands.
        Assert.True(probe.PoseAt(0.25f).Local(Hips).Y > probe.PoseAt(0f).Local(Hips).Y + 0.04f);
    }

    [Fact]
    public void The_death_ends_lying_on_the_back_and_says_so_at_its_last_frame()
    {
        var probe = RigFixture.Probe(HumanoidClips.Death);

        Assert.True(probe.PoseAt(0f).Local(Head).Y > 1.35f);
        probe.PoseAt(1f);
        Assert.True(probe.Local(Hips).Y < 0.3f);
        Assert.True(probe.Local(Head).Y < 0.4f);
        // Low hips and a low head would fit a fall either way; the head lying more than 0.4 behind
        // the hips makes it a fall onto the back.
        Assert.True(probe.Local(Head).Z < probe.Local(Hips).Z - 0.4f, "falls backwards");
        Assert.Equal(new[] { new AnimationEvent("OnDieEnd", 1f) }, HumanoidClips.Death.Events);
        // The variant for enemies carries two events, and their order is part of the check: the
        // death's end comes before the ragdoll.
        Assert.Equal(new[] { "OnDieEnd", "RagdollActivate" },
            HumanoidClips.DeathWithEndEvents("EnemyDeath", HumanoidEvents.DieEnd, HumanoidEvents.RagdollActivate).Events.Select(e => e.Name));
    }

    [Fact]
    public void The_flinch_throws_the_head_back_and_lets_it_return()
    {
        var probe = RigFixture.Probe(HumanoidClips.Flinch);
        // Position is a value, so this copy of the resting head stays put when the rig is posed
        // again below.
        var rest = probe.PoseAt(0f).Local(Head);

        Assert.True(probe.PoseAt(0.22f).Local(Head).Z < rest.Z - 0.08f);
        Assert.True(Vector3.Distance(probe.PoseAt(1f).Local(Head), rest) < 0.001f);
    }
}
