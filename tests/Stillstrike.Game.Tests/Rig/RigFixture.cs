using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Tests.Rig;

/// <summary>Stands where the character's relay would: records the animation events the clips send.</summary>
internal sealed class EventRecorder : Component
{
    public List<string> Seen { get; } = new();

    private void OnAttackBegin() => Seen.Add("begin");

    private void OnAttackVFX() => Seen.Add("vfx");

    private void OnAttackEnd() => Seen.Add("end");

    private void OnDieEnd() => Seen.Add("dieEnd");
}

/// <summary>A humanoid with an animator and an event recorder on its root, on 1/60 s frames.</summary>
internal sealed class RigFixture
{
    public static readonly HumanoidLook Look = new(new Color(0.2f, 0.4f, 0.9f), new Color(0.9f, 0.5f, 0.1f));

    public RigFixture(AnimationController controller, HumanoidLook? look = null)
    {
        Root = Test.Host.CreateObject("Character");
        Rig = HumanoidRig.Build(Root, look ?? Look);
        Recorder = Root.AddComponent<EventRecorder>();
        Animator = Root.AddComponent<Animator>(a => a.Controller = controller);
    }

    public TestHost Test { get; } = new();

    public SceneObject Root { get; }

    public HumanoidRig Rig { get; }

    public Animator Animator { get; }

    public EventRecorder Recorder { get; }

    public string State(int layer = 0) => Animator.GetCurrentStateInfo(layer).Name;

    public void StepSeconds(double seconds) => Test.StepSeconds(seconds);

    /// <summary>Where a bone is relative to the character's feet, in its facing frame (x right, z forward).</summary>
    public Vector3 Local(string bone) => Root.Transform.InverseTransformPoint(Rig.Bone(bone).Position);

    /// <summary>A fresh rig that plays only <paramref name="clip"/>, once; pose it with <see cref="PoseAt"/>.</summary>
    public static RigFixture Probe(AnimationClip clip)
    {
        var c = new AnimationController("Probe " + clip.Name);
        c.AddState("Clip", clip, loop: false);
        return new RigFixture(c);
    }

    /// <summary>Poses the rig at a normalised time of its state.</summary>
    public RigFixture PoseAt(float time)
    {
        Animator.Play(State(), 0, time);
        Test.Step(1, 1e-5f);
        return this;
    }
}
