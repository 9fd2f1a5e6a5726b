/*
 * Checks when component hooks run over an object's life: creation, activation, enabling, frames,
 * delayed work, failures and destruction, plus the component searches. A test builds its own
 * TestHost, attaches components that write to a shared list, advances the clock with Step and
 * compares the list with the expected order. Initialisers passed to AddComponent hand over that
 * list before Awake can write to it. A step lasts 1/60 s while physics runs every 0.02 s, so a
 * frame may hold no FixedUpdate, and several tests filter that entry out. Clearing the list
 * between steps limits a comparison to what happened since.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Object_created_mid_frame_wakes_at_once_and_starts_before_its_first_update()
    {
        var test = new TestHost();
        var journal = new List<string>();
        test.Host.CreateObject("spawner").AddComponent<Spawner>(s => s.Journal = journal);

        test.Step();
        // Awake and OnEnable fall between the spawner's two entries, so they run inside the
        // creating call. Start and the frame hooks are absent, as they wait for the next frame.
        Assert.Equal(new[] { "spawn", "Awake", "OnEnable", "spawned" }, journal);

        journal.Clear();
        test.Step(); // the clock reaches 2/60 s, so the first 0.02 s physics step falls in this frame
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, journal);
    }

    [Fact]
    public void Only_overriding_components_are_dispatched()
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("o");
        obj.AddComponent<Silent>();
        // The count rises for a component that overrides Update, not for one that is merely
        // attached and enabled.
        Assert.Equal(0, test.Host.UpdateListenerCount);
        obj.AddComponent<HookRecorder>();
        Assert.Equal(1, test.Host.UpdateListenerCount);
    }

    private sealed class Silent : Component;

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_timed_routines()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var parent = test.Host.CreateObject("parent");
        var child = test.Host.CreateObject("child", parent.Transform);
        var rec = child.AddComponent<HookRecorder>(r => r.Journal = journal);
        var ticks = 0;
        rec.StartRoutine(Count(() => ticks++));
        test.Step(3);
        var before = ticks;
        // A lower bound is enough here: the routine must be seen running, or the later check that
        // the count stands still would prove nothing.
        Assert.True(before >= 2);

        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own active flag and is inactive only through its parent, which is
        // why reactivating the parent alone brings it back.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "OnDisable" }, journal);

        test.Step(5);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain("Update", journal);

        parent.SetActive(true);
        test.Step();
        Assert.Equal(before, ticks); // stopped routines do not come back
        Assert.Contains("OnEnable", journal);
        Assert.Contains("Update", journal);
        // Start already ran in the first three frames, and being enabled again must not repeat it.
        Assert.DoesNotContain("Start", journal);
    }

    /// <summary>
    /// Endless on purpose: it ticks once per resumption and can end only by being stopped from
    /// outside, so a count that stands still shows the routine was dropped.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Disabling_one_component_leaves_its_neighbours_running()
    {
        var test = new TestHost();
        var a = new List<string>();
        var b = new List<string>();
        var obj = test.Host.CreateObject("o");
        var ra = obj.AddComponent<HookRecorder>(r => r.Journal = a);
        obj.AddComponent<HookRecorder>(r => r.Journal = b);
        test.Step();
        // Both recorders sit on the same object, so this shows that Enabled acts on one component
        // where SetActive would silence the two together.
        ra.Enabled = false;
        a.Clear();
        b.Clear();
        test.Step();
        Assert.Empty(a);
        Assert.Contains("Update", b);
    }

    [Fact]
    public void The_overlay_hook_runs_after_the_late_hooks_and_only_while_the_debug_overlay_is_shown()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var recorder = test.Host.CreateObject("o").AddComponent<HookRecorder>(r => r.Journal = journal);
        test.Step(3);
        Assert.DoesNotContain("OnDrawOverlay", journal);

        var overlay = DebugDraw.Of(test.Host);
        overlay.Visible = true;
        journal.Clear();
        test.Step();
        // FixedUpdate is left out because whether a physics step falls in this frame depends on
        // the clock, not on the overlay.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDrawOverlay" }, journal.Where(j => j != "FixedUpdate"));

        recorder.Enabled = false;
        journal.Clear();
        test.Step();
        // With the overlay still visible, a disabled component must get no overlay call either.
        // The list is empty even of OnDisable, since it was cleared after the switch.
        Assert.Empty(journal);

        recorder.Enabled = true;
        overlay.Visible = false;
        journal.Clear();
        test.Step();
        Assert.Equal(new[] { "Update", "LateUpdate" }, journal.Where(j => j != "FixedUpdate"));
    }

    [Fact]
    public void Components_switched_off_and_on_every_frame_are_each_updated_once_a_frame_in_the_order_they_were_enabled()
    {
        // Holes left by the switched-off ones are closed up only now and then, so they must neither skip nor repeat anyone.
        var test = new TestHost();
        var order = new List<int>();
        var counters = Enumerable.Range(0, 40).Select(i => test.Host.CreateObject($"o{i}").AddComponent<Counter>(c => (c.Id, c.Order) = (i, order))).ToArray();
        // A plain list models the expected dispatch order: disabling removes an id and enabling
        // appends it.
        var enabledOrder = counters.Select(c => c.Id).ToList();
        test.Step();
        for (var frame = 0; frame < 30; frame++)
        {
            // A few off each frame, some of them back on (to the end of the order), the others on a later frame.
            foreach (var id in new[] { (frame * 7) % 40, (frame * 13 + 5) % 40, (frame * 3 + 1) % 40 })
            {
                // In frame 0 the ids are 0, 5 and 1, which all go off, and id 2 is then switched
                // off and on. The expected order becomes 3, 4, 6 to 39, 2. The three formulas
                // never give the same id within one frame, so no toggle cancels another.
                var c = counters[id];
                c.Enabled = !c.Enabled;
                enabledOrder.Remove(id);
                if (c.Enabled) enabledOrder.Add(id);
            }
            if (frame % 2 == 0)
            {
                var back = counters[(frame * 11 + 2) % 40];
                // The chosen component may be off already. Then the first assignment changes
                // nothing and the second enables it, so it ends last in the order in both cases;
                // removing an absent id from the list is harmless.
                back.Enabled = false;
                back.Enabled = true;
                enabledOrder.Remove(back.Id);
                enabledOrder.Add(back.Id);
            }
            order.Clear();
            test.Step();
            // Comparing whole sequences catches a skipped component, a repeated one and a wrong
            // order alike.
            Assert.Equal(enabledOrder, order);
        }
    }

    private sealed class Counter : Component
    {
        public int Id;
        /// <summary>
        /// Has no usable default, so the initialiser must set it before the first Update.
        /// </summary>
        public List<int> Order = null!;

        protected internal override void Update() => Order.Add(Id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Component_disabled_before_it_is_attached_awakes_but_waits_for_enabling(bool throughInitialiser)
    {
        var test = new TestHost();
        var journal = new List<string>();
        var obj = test.Host.CreateObject("o");
        var rec = throughInitialiser
            ? obj.AddComponent<HookRecorder>(r =>
            {
                r.Journal = journal;
                r.Enabled = false;
            })
            : obj.AddComponent(new HookRecorder { Journal = journal, Enabled = false });
        test.Step();
        Assert.Equal(new[] { "Awake" }, journal);

        rec.Enabled = true;
        test.Step();
        // Only the first three entries are compared, because the frame hooks of the same step
        // follow them. Awake appears once, so enabling does not wake the component again.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, journal.Take(3));
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_then_reads_as_absent()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var parent = test.Host.CreateObject("parent");
        var child = test.Host.CreateObject("child", parent.Transform);
        child.AddComponent<HookRecorder>(r => r.Journal = journal);
        test.Step();

        test.Host.Destroy(parent);
        // Destroy only marks the object here; until a frame ends it still exists and is still
        // listed among the roots.
        Assert.True(parent.Exists());
        Assert.Same(parent, test.Host.Scenes.ActiveScene.RootObjects.Single());

        journal.Clear();
        test.Step();
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.Empty(test.Host.Scenes.ActiveScene.RootObjects);
        // The doomed child still gets its normal frame hooks, and the teardown hooks come last.
        // Destroying the parent is enough to take the child with it.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, journal.Where(j => j != "FixedUpdate"));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, journal.TakeLast(2));
        SceneObject? missing = null;
        // Exists accepts a null reference and answers false, so callers need no separate null
        // check.
        Assert.False(missing.Exists());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_never_shows_up_among_the_roots()
    {
        var test = new TestHost();
        var parent = test.Host.CreateObject("parent");
        var children = Enumerable.Range(0, 4).Select(i => test.Host.CreateObject($"c{i}", parent.Transform)).ToArray();
        var grandchild = test.Host.CreateObject("g", children[1].Transform);
        var rootsSeen = new List<int>();
        // Samples the root count at the moment of each notice, which would expose a child that
        // becomes a root briefly while it is being detached.
        test.Host.ObjectWasDestroyed += _ => rootsSeen.Add(test.Host.Scenes.ActiveScene.RootObjects.Count);

        test.Host.Destroy(children[1]);
        test.Step();

        Assert.Equal(new[] { "c0", "c2", "c3" }, parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(grandchild.Exists());
        Assert.Null(children[1].Transform.Parent);
        // Two notices, one for c1 and one for its child g, and both times the parent is the sole
        // root.
        Assert.Equal(new[] { 1, 1 }, rootsSeen);
        Assert.Same(parent, test.Host.Scenes.ActiveScene.RootObjects.Single());
    }

    [Fact]
    public void An_object_that_deactivates_itself_while_waking_wakes_the_rest_only_when_active_again()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var obj = test.Host.CreateObject("o");
        // Components added to an inactive object do not wake yet. That makes both wait for the
        // same activation, with the hiding one first in line.
        obj.SetActive(false);
        var hide = obj.AddComponent<HideOnFirstAwake>();
        obj.AddComponent<HookRecorder>(r => r.Journal = journal);

        obj.SetActive(true);
        Assert.False(obj.ActiveInHierarchy);
        // The first component switched the object off from its Awake, so the activation stops
        // there and the recorder is neither woken nor enabled.
        Assert.Empty(journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);
        // The second activation must skip the component that has already woken; another Awake
        // would hide the object again and the recorder would not stay enabled.
        Assert.Equal(1, hide.Awakes);
    }

    private sealed class HideOnFirstAwake : Component
    {
        public int Awakes { get; private set; }

        protected internal override void Awake()
        {
            Awakes++;
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Destroy_after_seconds_uses_scaled_time()
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("o");
        test.Host.Destroy(obj, 0.5f);
        // Half a second is 30 frames of 1/60 s: after 29 the clock stands at about 0.483 s and the
        // object must still exist, and one more reaches the delay.
        test.Step(29);
        Assert.True(obj.Exists());
        test.Step(1);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void Scheduled_operation_runs_once_after_its_delay_and_not_after_destroy()
    {
        var test = new TestHost();
        var rec = test.Host.CreateObject("o").AddComponent<HookRecorder>();
        var calls = 0;
        rec.Schedule(() => calls++, 0.25f);
        // A delay of 0.25 s is 15 frames. The checks at 14 and 16 frames leave room for rounding
        // at the exact boundary.
        test.Step(14);
        Assert.Equal(0, calls);
        test.Step(2);
        Assert.Equal(1, calls);
        test.Step(30);
        Assert.Equal(1, calls);

        rec.Schedule(() => calls++, 0.1f);
        // The new delay needs about 6 frames, but the object is gone at the end of the first one,
        // so the pending call must be dropped with it.
        test.Host.Destroy(rec.SceneObject);
        test.Step(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Physics_steps_run_at_their_own_rate_before_the_frame_hooks()
    {
        var test = new TestHost();
        var journal = new List<string>();
        test.Host.CreateObject("o").AddComponent<HookRecorder>(r => r.Journal = journal);
        test.Step(60); // one second of frames
        // One second holds 1 / 0.02 = 50 physics steps against 60 frames.
        Assert.Equal(50, journal.Count(j => j == "FixedUpdate"));
        Assert.Equal(60, journal.Count(j => j == "Update"));

        // A zero time scale stops the clock that physics follows, while Update still runs once per
        // frame.
        test.Host.Time.TimeScale = 0;
        journal.Clear();
        test.Step(60);
        Assert.DoesNotContain("FixedUpdate", journal);
        Assert.Equal(60, journal.Count(j => j == "Update"));
    }

    [Fact]
    public void Template_copies_wake_after_their_whole_hierarchy_is_built()
    {
        var test = new TestHost();
        var seen = new List<string>();
        var template = new ObjectTemplate("probe", "Probe", root =>
        {
            // The component is added before the child exists. Its Awake can count one child only
            // if waking is held back until the whole build callback has returned.
            root.AddComponent<ChildCounter>(c => c.Seen = seen);
            root.Host.CreateObject("Child", root.Transform);
        });
        var parent = test.Host.CreateObject("parent");
        parent.Transform.Position = new(10, 0, 0);

        var copy = test.Host.Instantiate(template, new(1, 2, 3), null, parent.Transform);

        Assert.Equal(new[] { "children:1" }, seen);
        Assert.Equal("probe", copy.TemplateId);
        // The requested position is in world space: the parent at x = 10 does not shift the copy.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_template_that_fails_to_build_leaves_no_half_built_copy_behind()
    {
        var test = new TestHost();
        var journal = new List<string>();
        var template = new ObjectTemplate("broken", "Broken", root =>
        {
            // A component and a child are created before the throw, so there is something to clean
            // up when the build fails.
            root.AddComponent<HookRecorder>(r => r.Journal = journal);
            root.Host.CreateObject("Child", root.Transform);
            throw new InvalidOperationException("no such part");
        });
        var parent = test.Host.CreateObject("parent");

        Assert.Throws<InvalidOperationException>(() => test.Host.Instantiate(template));
        // The parented case is tried as well, because a leftover copy would then hang under the
        // parent and not show among the roots.
        Assert.Throws<InvalidOperationException>(() => test.Host.Instantiate(template, parent: parent.Transform));

        Assert.Equal(new[] { "parent" }, test.Host.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(test.Host.FindFirstObjectByType<HookRecorder>(includeInactive: true));
        // A frame is run to show that no hook of the abandoned recorder is still waiting to be
        // called.
        test.Step();
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void A_failing_hook_is_logged_and_the_rest_of_the_frame_runs(string hook)
    {
        // Failures are only logged with this setting; otherwise Step would throw and the checks
        // below would not be reached.
        var test = new TestHost(rethrowFailures: false);
        var journal = new List<string>();
        var failing = test.Host.CreateObject("failing");
        failing.AddComponent<Thrower>(t => t.Hook = hook);
        // Created after the failing object, so its hooks come later in a pass and would be lost if
        // an exception ended that pass.
        test.Host.CreateObject("neighbour").AddComponent<HookRecorder>(r => r.Journal = journal);
        var doomed = test.Host.CreateObject("doomed");
        test.Host.Destroy(doomed);

        test.Step(2); // the second frame holds the first physics step

        Assert.Contains("Start", journal);
        Assert.Contains("FixedUpdate", journal);
        Assert.Contains("Update", journal);
        Assert.Contains("LateUpdate", journal);
        // End-of-frame destruction must also go ahead after a hook has failed.
        Assert.False(doomed.Exists());
        var failure = test.LogRecorder.Lines.First(l => l.Contains("kaput"));
        Assert.StartsWith($"{hook} of failing (Thrower) failed: InvalidOperationException: kaput", failure);
        // The entry names the hook, object, component type and exception, and stays on one line.
        Assert.DoesNotContain('\n', failure);
    }

    [Fact]
    public void A_failing_destroy_hook_still_finishes_the_destruction()
    {
        var test = new TestHost(rethrowFailures: false);
        var parent = test.Host.CreateObject("parent");
        var child = test.Host.CreateObject("child", parent.Transform);
        child.AddComponent<Thrower>(t => t.Hook = "OnDestroy");
        var sibling = test.Host.CreateObject("sibling", parent.Transform).AddComponent<HookRecorder>();
        // Lets the components wake and start before the teardown that is being tested.
        test.Step();

        test.Host.Destroy(parent);
        test.Step();

        Assert.False(child.Exists());
        Assert.False(sibling.Exists());
        Assert.Empty(test.Host.Scenes.ActiveScene.RootObjects);
        // Thrower and HookRecorder both override Update, so zero means that both were taken off
        // the dispatch list despite the exception.
        Assert.Equal(0, test.Host.UpdateListenerCount);
        Assert.Single(test.LogRecorder.Lines, l => l.Contains("OnDestroy of child (Thrower) failed"));
    }

    [Fact]
    public void A_test_host_finishes_the_frame_then_throws_the_hook_failure()
    {
        var test = new TestHost();
        var journal = new List<string>();
        test.Host.CreateObject("failing").AddComponent<Thrower>(t => t.Hook = "Update");
        test.Host.CreateObject("neighbour").AddComponent<HookRecorder>(r => r.Journal = journal);

        var error = Assert.Throws<InvalidOperationException>(() => test.Step());
        Assert.Equal("kaput", error.Message);
        // The neighbour's LateUpdate comes after the failing Update, which proves the exception
        // was held until the frame was complete.
        Assert.Contains("LateUpdate", journal);
    }

    /// <summary>
    /// Throws from the one hook whose name equals Hook and does nothing in the others, so a test
    /// chooses the point of failure by name.
    /// </summary>
    internal sealed class Thrower : Component
    {
        public string Hook { get; set; } = "";

        private void Fail(string hook)
        {
            if (hook == Hook) throw new InvalidOperationException("kaput");
        }

        protected internal override void Start() => Fail("Start");
        protected internal override void Update() => Fail("Update");
        protected internal override void LateUpdate() => Fail("LateUpdate");
        protected internal override void FixedUpdate() => Fail("FixedUpdate");
        protected internal override void OnDestroy() => Fail("OnDestroy");
    }

    private sealed class ChildCounter : Component
    {
        public List<string> Seen { get; set; } = new();
        /// <summary>
        /// Records the child count as seen at waking time, which tells whether the hierarchy was
        /// complete by then.
        /// </summary>
        protected internal override void Awake() => Seen.Add($"children:{Transform.ChildCount}");
    }

    [Fact]
    public void Look_ups_search_children_depth_first_and_parents_upward()
    {
        var test = new TestHost();
        var root = test.Host.CreateObject("root");
        var a = test.Host.CreateObject("a", root.Transform);
        var a1 = test.Host.CreateObject("a1", a.Transform);
        var b = test.Host.CreateObject("b", root.Transform);
        var deep = a1.AddComponent<HookRecorder>(r => r.Tag = "a1");
        b.AddComponent<HookRecorder>(r => r.Tag = "b");

        // The a branch is searched to its end before b, so a1 wins although b is nearer to the
        // root.
        Assert.Same(deep, root.GetComponentInChildren<HookRecorder>());
        a.SetActive(false);
        // Deactivating a hides a1 beneath it, and the search moves on to b unless inactive objects
        // are included.
        Assert.Equal("b", root.GetComponentInChildren<HookRecorder>()!.Tag);
        Assert.Same(deep, root.GetComponentInChildren<HookRecorder>(includeInactive: true));

        var all = new List<HookRecorder>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { "a1", "b" }, all.Select(r => r.Tag));

        a.SetActive(true);
        var top = root.AddComponent<HookRecorder>(r => r.Tag = "root");
        // The upward search begins with the object itself: a1 finds its own recorder, while a has
        // none and reaches the root's.
        Assert.Same(deep, a1.GetComponentInParent<HookRecorder>());
        Assert.Same(top, a.GetComponentInParent<HookRecorder>());
        // The root's recorder was added last but is found first, so the result follows the
        // hierarchy and not the order of adding.
        Assert.Same(top, test.Host.FindFirstObjectByType<HookRecorder>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Host_search_for_a_sealed_component_type_finds_what_the_hierarchy_search_finds(bool includeInactive)
    {
        // The host matches sealed types by exact type; the hierarchy search casts. Both must agree on order and on
        // inactive objects.
        var test = new TestHost();
        var first = test.Host.CreateObject("first");
        var hidden = test.Host.CreateObject("hidden", first.Transform);
        var later = test.Host.CreateObject("later", hidden.Transform);
        var second = test.Host.CreateObject("second");
        // Added in a different order from the hierarchy, so that a search returning components in
        // the order they were added would fail.
        hidden.AddComponent<HookRecorder>(r => r.Tag = "hidden");
        later.AddComponent<HookRecorder>(r => r.Tag = "later");
        first.AddComponent<HookRecorder>(r => r.Tag = "first");
        second.AddComponent<HookRecorder>(r => r.Tag = "second");
        // Also makes "later" inactive, since it is a child of this object.
        hidden.SetActive(false);

        var expected = new List<HookRecorder>();
        first.GetComponentsInChildren(expected, includeInactive);
        // The search appends to the list, so two calls gather both root hierarchies in order.
        second.GetComponentsInChildren(expected, includeInactive);
        var found = new List<HookRecorder>();
        test.Host.FindObjectsByType(found, includeInactive);

        Assert.Equal(includeInactive ? new[] { "first", "hidden", "later", "second" } : new[] { "first", "second" }, found.Select(r => r.Tag));
        Assert.Equal(expected, found);
    }
}
