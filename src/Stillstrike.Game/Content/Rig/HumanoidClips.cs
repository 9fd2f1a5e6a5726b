using Stillstrike.Engine.Animation;
using static Stillstrike.Game.Content.Rig.HumanoidRig.Bones;

namespace Stillstrike.Game.Content.Rig;

/// <summary>Names of the animation events the humanoid clips fire; each calls the operation of that name.</summary>
public static class HumanoidEvents
{
    /// <summary>The strike's first damaging frame.</summary>
    public const string AttackBegin = "OnAttackBegin";

    /// <summary>The frame of the weapon effect (the impact).</summary>
    public const string AttackVfx = "OnAttackVFX";

    /// <summary>The strike's last damaging frame.</summary>
    public const string AttackEnd = "OnAttackEnd";

    /// <summary>The last frame of the death clip.</summary>
    public const string DieEnd = "OnDieEnd";

    /// <summary>An operation of the enemy's body that a death clip may call instead of (or besides) the relay's.</summary>
    public const string RagdollActivate = "RagdollActivate";
}

/// <summary>When, in normalised time, a strike's three events fall.</summary>
public readonly record struct StrikeTiming(float Begin, float Effect, float End);

/// <summary>
/// The humanoid rig's clips, built once and shared. Attacks are guard → exaggerated wind-up → fast strike →
/// held impact → recovery to guard, so that a loop of them reads as repeated blows; each carries the strike
/// events in the order begin, effect, end.
/// </summary>
public static class HumanoidClips
{
    private static readonly Lazy<AnimationClip> IdleClip = new(BuildIdle);
    private static readonly Lazy<AnimationClip> RunClip = new(BuildRun);
    private static readonly Lazy<AnimationClip> HookClip = new(BuildHook);
    private static readonly Lazy<AnimationClip> KickClip = new(BuildKick);
    private static readonly Lazy<AnimationClip> SmashClip = new(BuildSmash);
    private static readonly Lazy<AnimationClip> SlashClip = new(BuildSlash);
    private static readonly Lazy<AnimationClip> ThrustClip = new(BuildThrust);
    private static readonly Lazy<AnimationClip> FlinchClip = new(BuildFlinch);
    private static readonly Lazy<AnimationClip> DeathClip = new(() => BuildDeath("Death", HumanoidEvents.DieEnd));

    public static readonly StrikeTiming HookTiming = new(0.36f, 0.42f, 0.58f);
    public static readonly StrikeTiming KickTiming = new(0.36f, 0.42f, 0.58f);
    public static readonly StrikeTiming SmashTiming = new(0.44f, 0.5f, 0.66f);
    public static readonly StrikeTiming SlashTiming = new(0.36f, 0.44f, 0.6f);
    public static readonly StrikeTiming ThrustTiming = new(0.36f, 0.42f, 0.58f);

    /// <summary>Fists up, knees soft: the stance every attack starts from and returns to.</summary>
    internal static readonly RigPose Guard = RigPose.Of(
            (Spine, 5, 0, 0), (Chest, 3, 0, 0), (Head, -8, 0, 0),
            (LeftFoot, -15, 0, 0), (RightFoot, -15, 0, 0))
        .Mirrored(RightUpperArm, LeftUpperArm, -25, 0, 18)
        .Mirrored(RightLowerArm, LeftLowerArm, -95, 0, 0)
        .Mirrored(RightUpperLeg, LeftUpperLeg, -20, 0, 4)
        .Mirrored(RightLowerLeg, LeftLowerLeg, 35, 0, 0)
        .Hips(0, -0.04f, 0);

    /// <summary>A 2 s breathing loop in guard.</summary>
    public static AnimationClip Idle => IdleClip.Value;

    /// <summary>A 0.64 s loop of two strides: leaning forward, arms pumping against the legs.</summary>
    public static AnimationClip Run => RunClip.Value;

    /// <summary>Right hook: the chest winds far right, then whips left with the arm swung round at head height.</summary>
    public static AnimationClip Hook => HookClip.Value;

    /// <summary>Front kick: the right knee chambers high, the leg snaps out straight, the body leans back.</summary>
    public static AnimationClip Kick => KickClip.Value;

    /// <summary>Two-handed overhead smash: arms raised behind the head, body arched back, then slammed down into a crouch.</summary>
    public static AnimationClip Smash => SmashClip.Value;

    /// <summary>Blade: a wide horizontal sweep from the far right to the far left.</summary>
    public static AnimationClip Slash => SlashClip.Value;

    /// <summary>Blade: the arm drawn back, then a long lunge with the arm straight ahead.</summary>
    public static AnimationClip Thrust => ThrustClip.Value;

    /// <summary>Additive hit flinch (0.4 s): chest and head snap back, arms jolt outward, then settle.</summary>
    public static AnimationClip Flinch => FlinchClip.Value;

    /// <summary>Death (1.3 s, played once): thrown back, knees buckle, falls on the back; "OnDieEnd" at the end.</summary>
    public static AnimationClip Death => DeathClip.Value;

    /// <summary>The death motion firing other end events (e.g. <see cref="HumanoidEvents.RagdollActivate"/>), in the order given.</summary>
    public static AnimationClip DeathWithEndEvents(string name, params string[] endEvents) => BuildDeath(name, endEvents);

    /// <summary>
    /// The death motion that hands over to physics part way: <paramref name="ragdollEvent"/> fires at
    /// <paramref name="at"/> (normalised; the knees start to buckle around 0.35), "OnDieEnd" at the end as usual.
    /// </summary>
    public static AnimationClip DeathFallingAt(string name, string ragdollEvent, float at)
    {
        var clip = BuildDeath(name, HumanoidEvents.DieEnd);
        clip.AddEvent(ragdollEvent, at);
        return clip;
    }

    private static AnimationClip BuildIdle()
    {
        var clip = new AnimationClip("Idle", 2f);
        var inhale = Guard.With((Spine, 3, 0, 2), (Chest, 7, 0, 0), (Head, -10, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -29, 0, 20)
            .Mirrored(RightLowerArm, LeftLowerArm, -100, 0, 0)
            .Hips(0, -0.05f, 0);
        Guard.KeyInto(clip, 0f, KeyEase.Smooth);
        inhale.KeyInto(clip, 0.5f, KeyEase.Smooth);
        Guard.KeyInto(clip, 1f, KeyEase.Smooth);
        return clip;
    }

    private static AnimationClip BuildRun()
    {
        var clip = new AnimationClip("Run", 0.64f);
        var lean = RigPose.Of((Spine, 14, 0, 0), (Head, -14, 0, 0));
        // Left foot strikes ahead while the right arm swings forward; the chest counter-turns the hips.
        var leftContact = lean.With(
                (Chest, 4, -12, 0), (Hips, 0, 10, 0),
                (LeftUpperLeg, -45, 0, 0), (LeftLowerLeg, 15, 0, 0), (LeftFoot, -10, 0, 0),
                (RightUpperLeg, 30, 0, 0), (RightLowerLeg, 60, 0, 0), (RightFoot, 25, 0, 0),
                (LeftUpperArm, 40, 0, -10), (LeftLowerArm, -65, 0, 0),
                (RightUpperArm, -55, 0, 10), (RightLowerArm, -90, 0, 0))
            .Hips(0, -0.03f, 0);
        // Passing: the left leg carries the body, the right knee drives up, the body is at its highest.
        var leftPassing = lean.With(
                (Chest, 4, 0, 0),
                (LeftUpperLeg, -5, 0, 0), (LeftLowerLeg, 20, 0, 0), (LeftFoot, -10, 0, 0),
                (RightUpperLeg, -35, 0, 0), (RightLowerLeg, 105, 0, 0), (RightFoot, 20, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -10, 0, 10)
            .Mirrored(RightLowerArm, LeftLowerArm, -80, 0, 0)
            .Hips(0, 0.035f, 0);
        var rightContact = leftContact.MirroredSides();
        var rightPassing = leftPassing.MirroredSides();
        leftContact.KeyInto(clip, 0f, KeyEase.Linear);
        leftPassing.KeyInto(clip, 0.25f, KeyEase.Smooth);
        rightContact.KeyInto(clip, 0.5f, KeyEase.Smooth);
        rightPassing.KeyInto(clip, 0.75f, KeyEase.Smooth);
        leftContact.KeyInto(clip, 1f, KeyEase.Smooth);
        return clip;
    }

    private static AnimationClip BuildHook()
    {
        var windUp = Guard.With(
                (Spine, 8, 15, 0), (Chest, 5, 40, 0), (Head, -8, -50, 0), (Hips, 0, 10, 0),
                (RightUpperArm, 15, 0, 75), (RightLowerArm, -105, 0, 0))
            .Hips(0, -0.05f, -0.04f);
        var strike = Guard.With(
                (Spine, 12, -15, 0), (Chest, 10, -50, 0), (Head, -12, 60, 0), (Hips, 0, -15, 0),
                (RightUpperArm, -85, 0, 55), (RightLowerArm, -55, 0, 0),
                (LeftUpperLeg, -38, 0, -4), (LeftLowerLeg, 45, 0, 0), (RightUpperLeg, 15, 0, 4), (RightLowerLeg, 25, 0, 0))
            .Hips(0, -0.07f, 0.07f);
        var impact = strike.With((RightLowerArm, -40, 0, 0), (Chest, 10, -56, 0));
        return Attack("Hook", 0.9f, HookTiming, windUp, 0.3f, strike, 0.42f, impact, 0.55f);
    }

    private static AnimationClip BuildKick()
    {
        var chamber = Guard.With(
                (Spine, -10, 0, 0), (Head, 5, 0, 0),
                (RightUpperLeg, -95, 0, 4), (RightLowerLeg, 115, 0, 0), (RightFoot, 30, 0, 0),
                (LeftUpperLeg, -10, 0, -4), (LeftLowerLeg, 18, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -20, 0, 40)
            .Hips(0, -0.02f, -0.03f);
        var strike = chamber.With(
                (Spine, -22, 0, 0), (Chest, -5, 0, 0), (Head, 18, 0, 0),
                (RightUpperLeg, -92, 0, 4), (RightLowerLeg, 5, 0, 0), (RightFoot, -35, 0, 0))
            .Hips(0, 0f, 0.06f);
        var impact = strike.With((RightUpperLeg, -96, 0, 4));
        return Attack("Kick", 1f, KickTiming, chamber, 0.3f, strike, 0.42f, impact, 0.55f);
    }

    private static AnimationClip BuildSmash()
    {
        var windUp = Guard.With(
                (Spine, -18, 0, 0), (Chest, -12, 0, 0), (Head, 12, 0, 0), (LeftFoot, 5, 0, 0), (RightFoot, 5, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -165, 0, 10)
            .Mirrored(RightLowerArm, LeftLowerArm, -45, 0, 0)
            .Mirrored(RightUpperLeg, LeftUpperLeg, -10, 0, 4)
            .Mirrored(RightLowerLeg, LeftLowerLeg, 15, 0, 0)
            .Hips(0, 0.01f, -0.04f);
        var strike = Guard.With(
                (Spine, 35, 0, 0), (Chest, 15, 0, 0), (Head, -30, 0, 0),
                (LeftUpperLeg, -65, 0, -4), (LeftLowerLeg, 90, 0, 0), (LeftFoot, -20, 0, 0),
                (RightUpperLeg, 15, 0, 4), (RightLowerLeg, 70, 0, 0), (RightFoot, -30, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -70, 0, 6)
            .Mirrored(RightLowerArm, LeftLowerArm, -12, 0, 0)
            .Hips(0, -0.16f, 0.08f);
        var impact = strike.With((Spine, 38, 0, 0)).Mirrored(RightUpperArm, LeftUpperArm, -62, 0, 6).Hips(0, -0.18f, 0.08f);
        return Attack("Smash", 1.1f, SmashTiming, windUp, 0.38f, strike, 0.5f, impact, 0.62f);
    }

    private static AnimationClip BuildSlash()
    {
        var windUp = Guard.With(
                (Spine, 6, 18, 0), (Chest, 4, 55, 0), (Head, -6, -65, 0), (Hips, 0, 12, 0),
                (RightUpperArm, -55, 0, 88), (RightLowerArm, -25, 0, 0))
            .Hips(0, -0.05f, -0.03f);
        var strike = Guard.With(
                (Spine, 10, -18, 0), (Chest, 8, -60, 0), (Head, -10, 70, 0), (Hips, 0, -15, 0),
                (RightUpperArm, -90, 0, -15), (RightLowerArm, -10, 0, 0),
                (LeftUpperLeg, -35, 0, -4), (LeftLowerLeg, 40, 0, 0))
            .Hips(0, -0.07f, 0.06f);
        var followThrough = strike.With((Chest, 8, -72, 0), (RightUpperArm, -80, 0, -45));
        return Attack("Slash", 1f, SlashTiming, windUp, 0.32f, strike, 0.45f, followThrough, 0.58f);
    }

    private static AnimationClip BuildThrust()
    {
        var drawBack = Guard.With(
                (Chest, 4, 30, 0), (Head, -8, -30, 0),
                (RightUpperArm, 35, 0, 15), (RightLowerArm, -100, 0, 0))
            .Hips(0, -0.06f, -0.05f);
        var lunge = Guard.With(
                (Spine, 15, 0, 0), (Chest, 6, -25, 0), (Head, -18, 25, 0),
                (RightUpperArm, -88, 0, 0), (RightLowerArm, -2, 0, 0),
                (LeftUpperLeg, -55, 0, -4), (LeftLowerLeg, 65, 0, 0), (RightUpperLeg, 30, 0, 4), (RightLowerLeg, 15, 0, 0))
            .Hips(0, -0.1f, 0.14f);
        var held = lunge.With((RightUpperArm, -90, 0, 0)).Hips(0, -0.11f, 0.15f);
        return Attack("Thrust", 0.9f, ThrustTiming, drawBack, 0.3f, lunge, 0.42f, held, 0.55f);
    }

    /// <summary>Guard → wind-up (decelerating) → strike (accelerating) → impact → back to guard.</summary>
    private static AnimationClip Attack(string name, float duration, StrikeTiming timing,
        RigPose windUp, float windUpAt, RigPose strike, float strikeAt, RigPose impact, float impactAt)
    {
        var clip = new AnimationClip(name, duration);
        Guard.KeyInto(clip, 0f, KeyEase.Smooth);
        windUp.KeyInto(clip, windUpAt, KeyEase.Out);
        strike.KeyInto(clip, strikeAt, KeyEase.In);
        impact.KeyInto(clip, impactAt, KeyEase.Linear);
        Guard.KeyInto(clip, 1f, KeyEase.Smooth);
        clip.AddEvent(HumanoidEvents.AttackBegin, timing.Begin)
            .AddEvent(HumanoidEvents.AttackVfx, timing.Effect)
            .AddEvent(HumanoidEvents.AttackEnd, timing.End);
        return clip;
    }

    private static AnimationClip BuildFlinch()
    {
        var clip = new AnimationClip("Flinch", 0.4f);
        var rest = RigPose.Of();
        var jolt = RigPose.Of((Spine, -8, 0, 0), (Chest, -18, 0, 6), (Head, -24, 0, -8))
            .Mirrored(RightUpperArm, LeftUpperArm, 0, 0, 22)
            .Mirrored(RightLowerArm, LeftLowerArm, 15, 0, 0)
            .Hips(0, 0, -0.04f);
        rest.KeyInto(clip, 0f, KeyEase.Linear);
        jolt.KeyInto(clip, 0.22f, KeyEase.Out);
        rest.KeyInto(clip, 1f, KeyEase.Smooth);
        return clip;
    }

    private static AnimationClip BuildDeath(string name, params string[] endEvents)
    {
        var clip = new AnimationClip(name, 1.3f);
        var thrown = Guard.With((Spine, -25, 0, 0), (Chest, -15, 0, 0), (Head, -30, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -70, 0, 55)
            .Mirrored(RightLowerArm, LeftLowerArm, -30, 0, 0)
            .Hips(0, -0.03f, -0.06f);
        var buckle = RigPose.Of(
                (Hips, -12, 0, 0), (Spine, 15, 0, 0), (Chest, 5, 0, 0), (Head, 20, 0, 0),
                (LeftUpperLeg, -70, 0, 0), (LeftLowerLeg, 110, 0, 0), (RightUpperLeg, -50, 0, 0), (RightLowerLeg, 100, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -20, 0, 30)
            .Mirrored(RightLowerArm, LeftLowerArm, -20, 0, 0)
            .Hips(0, -0.36f, -0.08f);
        // On the back: hips tipped over, the pelvis a hand's width above the floor, arms flung out.
        var lying = RigPose.Of(
                (Hips, -85, 0, 0), (Spine, -4, 0, 0), (Chest, -4, 0, 0), (Head, -12, 15, 0),
                (LeftUpperLeg, -30, 0, -8), (LeftLowerLeg, 40, 0, 0), (RightUpperLeg, -12, 0, 10), (RightLowerLeg, 15, 0, 0),
                (LeftFoot, 30, 0, 0), (RightFoot, 30, 0, 0))
            .Mirrored(RightUpperArm, LeftUpperArm, -100, 0, 70)
            .Mirrored(RightLowerArm, LeftLowerArm, -15, 0, 0)
            .Hips(0, -0.8f, -0.35f);
        var settled = lying.Hips(0, -0.82f, -0.36f).With((Head, -8, 20, 0));
        Guard.KeyInto(clip, 0f, KeyEase.Linear);
        thrown.KeyInto(clip, 0.16f, KeyEase.Out);
        buckle.KeyInto(clip, 0.5f, KeyEase.Smooth);
        lying.KeyInto(clip, 0.85f, KeyEase.In);
        settled.KeyInto(clip, 1f, KeyEase.Out);
        foreach (var e in endEvents) clip.AddEvent(e, 1f);
        return clip;
    }
}
