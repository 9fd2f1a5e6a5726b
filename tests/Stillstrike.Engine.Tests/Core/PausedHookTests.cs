/*
 * Checks that pausing a component's frame hooks skips them without losing its place in the
 * dispatch order. Pausable turns the pause and resume calls of its base class into public methods
 * and records its runs. The tests step a TestHost and compare the recorded ids with the order they
 * expect. Disabling and enabling, by contrast, moves a component to the end, and the first test
 * mixes both with destruction.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Core;

public class PausedHookTests
{
    [Fact]
    public void Paused_hooks_are_skipped_and_resumed_ones_run_in_their_old_place_through_switches_and_destruction()
    {
        // Destruction leaves holes that are closed up now and then; the paused entries must move with the others.
        var test = new TestHost();
        var order = new List<int>();
        var all = Enumerable.Range(0, 40).Select(i => test.Host.CreateObject($"o{i}").AddComponent<Pausable>(c => (c.Id, c.Order) = (i, order))).ToArray();
        // Models the dispatch order of enabled components, with paused ones kept in it. Pauses are
        // filtered out only when comparing, which is what demands the old place back after a
        // resume.
        var enabledOrder = all.Select(c => c.Id).ToList();
        var paused = new HashSet<int>();
        var destroyed = new HashSet<int>();
        test.Step();
        for (var frame = 0; frame < 30; frame++)
        {
            foreach (var id in new[] { (frame * 7) % 40, (frame * 13 + 5) % 40 })
            {
                // Destroyed components are left alone, so neither the calls nor the model touch
                // them again.
                if (destroyed.Contains(id)) continue;
                if (paused.Remove(id)) all[id].Resume();
                else
                {
                    all[id].Pause();
                    paused.Add(id);
                }
            }
            var switched = all[(frame * 3 + 1) % 40];
            if (!destroyed.Contains(switched.Id))
            {
                // Off and on again: to the end of the order, paused or not.
                switched.Enabled = false;
                switched.Enabled = true;
                enabledOrder.Remove(switched.Id);
                enabledOrder.Add(switched.Id);
            }
            if (frame % 3 == 0)
            {
                var gone = all[(frame * 11 + 2) % 40];
                // Destroyed at once and not at the end of the frame, so the coming step must
                // already leave it out.
                if (destroyed.Add(gone.Id)) gone.SceneObject.DestroyNow();
                enabledOrder.Remove(gone.Id);
            }
            order.Clear();
            test.Step();
            // In frame 0, ids 0 and 5 are paused, 1 moves to the end and 2 is destroyed, so the
            // step must record 3, 4, 6 to 39, 1.
            Assert.Equal(enabledOrder.Where(id => !paused.Contains(id)), order);
        }
    }

    [Fact]
    public void A_hook_resumed_during_its_pass_runs_in_that_pass_only_if_the_pass_has_not_reached_it()
    {
        var test = new TestHost();
        var order = new List<int>();
        var first = test.Host.CreateObject("first").AddComponent<Pausable>(c => (c.Id, c.Order) = (0, order));
        var waker = test.Host.CreateObject("waker").AddComponent<Pausable>(c => (c.Id, c.Order) = (1, order));
        var last = test.Host.CreateObject("last").AddComponent<Pausable>(c => (c.Id, c.Order) = (2, order));
        test.Step();
        first.Pause();
        last.Pause();
        waker.OnUpdate = () =>
        {
            first.Resume();
            last.Resume();
        };
        order.Clear();
        test.Step();
        // The pass has already gone by the first component when the waker resumes it, so it waits
        // a frame; the last one is still ahead and runs now.
        Assert.Equal(new[] { 1, 2 }, order);
        waker.OnUpdate = null;
        order.Clear();
        test.Step();
        Assert.Equal(new[] { 0, 1, 2 }, order);
    }

    [Fact]
    public void A_pause_asked_for_before_the_component_is_enabled_holds_from_its_first_frame()
    {
        var test = new TestHost();
        var order = new List<int>();
        var c = test.Host.CreateObject("o").AddComponent<Pausable>(p =>
        {
            (p.Id, p.Order) = (0, order);
            p.Enabled = false;
        });
        // Paused while disabled and enabled afterwards: the pause must be remembered and not be
        // reset by enabling.
        c.Pause();
        c.Enabled = true;
        test.Step(3);
        Assert.Empty(order);
        Assert.Equal(0, c.LateRuns);
        Assert.Equal(0, c.FixedRuns);
        c.Resume();
        test.Step(3);
        Assert.Equal(new[] { 0, 0, 0 }, order);
        Assert.Equal(3, c.LateRuns);
        // The exact number of physics steps in three frames depends on the clock, so at least one
        // is asked for.
        Assert.True(c.FixedRuns > 0);
    }

    private sealed class Pausable : Component
    {
        public int Id;
        public List<int> Order = null!;
        public Action? OnUpdate;
        public int LateRuns;
        public int FixedRuns;

        /// <summary>
        /// Pause and Resume share this mask, so whatever one stops the other starts again.
        /// </summary>
        private const ComponentHooks Frame = ComponentHooks.Update | ComponentHooks.LateUpdate | ComponentHooks.FixedUpdate;

        public void Pause() => PauseHooks(Frame);

        public void Resume() => ResumeHooks(Frame);

        protected internal override void Update()
        {
            Order.Add(Id);
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => LateRuns++;

        protected internal override void FixedUpdate() => FixedRuns++;
    }
}
