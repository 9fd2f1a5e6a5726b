using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Animation;

/// <summary>Writes every animation event it receives, with the frame, into a shared journal.</summary>
internal class EventJournal : Component
{
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "";

    protected void Note(string what) => Journal.Add(Tag + what + "@" + Host.Time.FrameCount);

    // Receivers are found whatever their visibility.
    private void OnAttackBegin() => Note("begin");

    public void OnAttackEnd() => Note("end");

    internal void Tick() => Note("tick");
}

/// <summary>Receives through an operation declared on its base.</summary>
internal sealed class DerivedJournal : EventJournal
{
}

/// <summary>A character: an animator on the root, an arm bone below a body, a journal next to the animator.</summary>
internal sealed class AnimatorFixture
{
    /// <summary>1/16 s frames: the playhead lands exactly on quarter points of a 1 s clip.</summary>
    public const float Frame = 0.0625f;

    public AnimatorFixture(AnimationController? controller = null)
    {
        Test = new TestHost(frameSeconds: Frame);
        Root = Test.Host.CreateObject("Character");
        var body = Test.Host.CreateObject("Body", Root.Transform);
        Arm = Test.Host.CreateObject("Arm", body.Transform);
        Journal = Root.AddComponent<EventJournal>(j => j.Journal = Events);
        Animator = Root.AddComponent<Animator>(a => a.Controller = controller);
    }

    public TestHost Test { get; }

    public SceneObject Root { get; }

    public SceneObject Arm { get; }

    public Animator Animator { get; }

    public EventJournal Journal { get; }

    public List<string> Events { get; } = new();

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>Event names only, in order.</summary>
    public string[] Names() => Events.Select(e => e[..e.IndexOf('@')]).ToArray();

    /// <summary>A 1 s attack clip: begin at 0.25, end at 0.75.</summary>
    public static AnimationClip AttackClip(string name = "Attack", float duration = 1f) =>
        new AnimationClip(name, duration).AddEvent("OnAttackBegin", 0.25f).AddEvent("OnAttackEnd", 0.75f);

    /// <summary>Idle and a looping attack entered while "OnAttack" holds, left when it does not.</summary>
    public static AnimationController AttackController(AnimationClip? attack = null)
    {
        var c = new AnimationController("Fighter").AddBool("OnAttack").AddTrigger("Die");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f));
        var swing = c.AddState("Attack", attack ?? AttackClip());
        idle.AddTransition(swing).If("OnAttack");
        swing.AddTransition(idle).IfNot("OnAttack");
        return c;
    }
}
