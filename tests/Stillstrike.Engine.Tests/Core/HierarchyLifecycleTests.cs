/*
 * Checks which hooks run, in what order and how often, when whole objects are destroyed, switched
 * on or off, or instantiated from templates. Small components write to a journal or act on other
 * objects from inside their hooks, and the tests compare the journal or the object states
 * afterwards. Journals are cleared just before the action of interest, so that earlier hooks do
 * not count. A last class checks the order of the host's systems within a frame.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Core;

/// <summary>Destruction and activation of whole objects and subtrees.</summary>
public class HierarchyLifecycleTests
{
    [Fact]
    public void A_destroyed_object_ends_every_one_of_its_components_and_leaves_no_collider()
    {
        var test = new TestHost();
        var world = PhysicsWorld.Of(test.Host);
        var journal = new List<string>();
        var obj = test.Host.CreateObject("four");
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "a."; });
        // The collider sits between recorders, so a teardown that skipped a neighbour while
        // removing components would leave something behind for the checks below.
        obj.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "b."; });
        obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "c."; });
        test.Step(2);
        var hits = new Collider[4];
        // Shows that the collider is found before the destruction; without this, the later count
        // of 0 would prove nothing. The mask ~0 has every bit set.
        Assert.Equal(1, world.OverlapSphere(Vector3.Zero, 0.2f, ~0, hits));

        test.Host.Destroy(obj);
        test.Step();
        // Destroy takes effect by the end of the step above. Clearing now drops the teardown
        // hooks, so any later entry comes from a component that is still being called.
        journal.Clear();
        test.Step(3);

        Assert.Empty(journal);
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 0.2f, ~0, hits));
        Assert.All(obj.Components, c => Assert.True(c.IsDestroyed, c.GetType().Name));
        Assert.Equal(0, test.Host.UpdateListenerCount);
    }

    [Fact]
    public void Every_component_gets_its_disable_and_destroy_hooks_once()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var obj = test.Host.CreateObject("four");
        foreach (var tag in new[] { "a.", "b.", "c.", "d." }) obj.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = tag; });
        test.Step();
        journal.Clear();

        test.Host.DestroyImmediate(obj);

        // Each component gets both of its hooks before the next one starts, in the order they were
        // added.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy", "c.OnDisable", "c.OnDestroy", "d.OnDisable", "d.OnDestroy" }, journal);
    }

    [Fact]
    public void A_child_whose_destroy_hook_destroys_its_siblings_at_once_leaves_the_rest_destroyed_too()
    {
        var test = new TestHost();
        var parent = test.Host.CreateObject("parent");
        var first = test.Host.CreateObject("first", parent.Transform);
        test.Host.CreateObject("second", parent.Transform);
        var last = test.Host.CreateObject("last", parent.Transform);
        // Index 1 is "second", so the victims are both siblings of "last". They are destroyed from
        // inside a hook while the parent's own teardown is under way, which changes the child list
        // during the work.
        last.AddComponent<DestroysOnDestroy>(d => d.Victims = new[] { first, parent.Transform.GetChild(1).SceneObject });
        test.Step();

        test.Host.DestroyImmediate(parent);

        Assert.True(parent.IsDestroyed);
        // No child may remain attached, whichever of the two teardowns reached it.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(first.IsDestroyed);
    }

    public static TheoryData<string> Activations => new() { "instantiate", "reactivate" };

    [Theory]
    [MemberData(nameof(Activations))]
    public void Hooks_of_a_root_that_wakes_see_its_whole_subtree_active(string how)
    {
        var test = new TestHost();
        // The looking component is added before the limb exists, and the limb sits two levels
        // down. The hooks see it only if they wait until the whole copy is built and active.
        var template = new ObjectTemplate("rig", "Rig", root =>
        {
            root.AddComponent<LooksDown>();
            var body = test.Host.CreateObject("Body", root.Transform);
            test.Host.CreateObject("Arm", body.Transform).AddComponent<Limb>();
        });
        var copy = test.Host.Instantiate(template);
        var looker = copy.GetComponent<LooksDown>()!;
        if (how == "reactivate")
        {
            copy.SetActive(false);
            // Drops the entries from instantiation, so the list shows reactivation alone: OnEnable
            // runs again, Awake does not.
            looker.Seen.Clear();
            copy.SetActive(true);
            Assert.Equal(new[] { "OnEnable:True" }, looker.Seen);
            return;
        }
        Assert.Equal(new[] { "Awake:True", "OnEnable:True" }, looker.Seen);
    }

    [Fact]
    public void A_creation_hook_that_deactivates_its_child_leaves_the_child_asleep()
    {
        var test = new TestHost();
        var template = new ObjectTemplate("rig", "Rig", root =>
        {
            root.AddComponent<HidesFirstChild>();
            test.Host.CreateObject("Arm", root.Transform).AddComponent<Limb>();
        });
        var copy = test.Host.Instantiate(template);
        // The limb's object is inactive by now, so the search finds it only when told to include
        // inactive ones.
        var limb = copy.GetComponentInChildren<Limb>(includeInactive: true)!;

        Assert.False(limb.SceneObject.ActiveInHierarchy);
        // The root's Awake ran first and switched the child off, so the child's own Awake must not
        // follow.
        Assert.False(limb.Woke);
    }

    private sealed class Limb : Component
    {
        public bool Woke;

        protected internal override void Awake() => Woke = true;
    }

    /// <summary>
    /// Records in each hook whether an active Limb can be found below. The search leaves out
    /// inactive objects, so True means the subtree was already active at that moment.
    /// </summary>
    private sealed class LooksDown : Component
    {
        public List<string> Seen { get; } = new();

        protected internal override void Awake() => Seen.Add("Awake:" + (GetComponentInChildren<Limb>() is not null));

        protected internal override void OnEnable() => Seen.Add("OnEnable:" + (GetComponentInChildren<Limb>() is not null));
    }

    /// <summary>
    /// Switches off the first child from inside Awake, so the object needs at least one child by
    /// then.
    /// </summary>
    private sealed class HidesFirstChild : Component
    {
        protected internal override void Awake() => Transform.GetChild(0).SceneObject.SetActive(false);
    }

    /// <summary>
    /// Destroys its victims at once when it is itself destroyed, so one teardown starts inside
    /// another. A victim may already have been destroyed by the outer one.
    /// </summary>
    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject[] Victims { get; set; } = Array.Empty<SceneObject>();

        protected internal override void OnDestroy()
        {
            foreach (var v in Victims) Host.DestroyImmediate(v);
        }
    }
}

public class SystemOrderTests
{
    [Fact]
    public void Engine_systems_of_a_phase_run_in_their_fixed_order_whatever_was_used_first_and_added_ones_after()
    {
        var test = new TestHost();
        var journal = new List<string>();
        // Registered in the reverse of the expected order: the plain phase system comes first here
        // but has to run after both engine systems.
        test.Host.AddSystem(FramePhase.AfterInput, () => journal.Add("added"));
        test.Host.AddSystem(EngineSystem.UI, () => journal.Add("ui"));
        test.Host.AddSystem(EngineSystem.PhysicsInterpolation, () => journal.Add("interpolation"));

        test.Step();

        Assert.Equal(new[] { "interpolation", "ui", "added" }, journal);
    }
}
