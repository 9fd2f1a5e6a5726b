/*
 * Loads and unloads scenes from a build list and checks which scenes stay, which one is active,
 * where new objects land and what a failure leaves behind. A request only returns an operation;
 * the work happens in Step, so tests ask first, step, and then read the operation. Several
 * requests may wait together and finish in one step. HookRecorder components write their lifecycle
 * hooks to a shared journal, with a tag telling the scenes apart.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Tests.Core;

namespace Stillstrike.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// The order of adding sets the build indices that the tests use: Main is 0 and Level1 is 1.
    /// Broken throws from its builder, but only when a test asks for it.
    /// </summary>
    private static (TestHost Test, List<string> Journal) HostWithScenes()
    {
        var test = new TestHost();
        var journal = new List<string>();
        test.Host.Scenes.BuildList.Add("Main", s => s.CreateObject("main").AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "main."; }));
        test.Host.Scenes.BuildList.Add("Level1", s => s.CreateObject("level").AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "l1."; }));
        test.Host.Scenes.BuildList.Add("Broken", _ => throw new FormatException("bad level file"));
        return (test, journal);
    }

    [Fact]
    public void Additive_load_and_unload_finish_over_frames_and_keep_the_active_scene()
    {
        var (test, journal) = HostWithScenes();
        var scenes = test.Host.Scenes;
        var main = scenes.LoadSceneAsync("Main");
        Assert.False(main.IsDone);
        test.Step();
        Assert.True(main.IsDone);
        Assert.Equal("Main", scenes.ActiveScene.Name);

        var level = scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        Assert.False(level.IsDone);
        test.Step();
        Assert.True(level.Succeeded);
        Assert.Equal(new[] { "Main", "Level1" }, scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Main", scenes.ActiveScene.Name);
        Assert.Contains("l1.Awake", journal);

        // New objects go to the active scene, not to the one loaded last, so this one lands in
        // Main until SetActiveScene changes that.
        var made = test.Host.CreateObject("runtime");
        Assert.Equal("Main", made.Scene!.Name);
        scenes.SetActiveScene(level.Scene!);
        Assert.Equal("Level1", test.Host.CreateObject("runtime2").Scene!.Name);

        journal.Clear();
        // Level1 is the active scene at this point, so unloading it must also make Main active
        // again.
        var unload = scenes.UnloadSceneAsync(1);
        test.Step();
        Assert.True(unload.IsDone);
        Assert.Contains("l1.OnDestroy", journal);
        Assert.DoesNotContain("main.OnDestroy", journal);
        Assert.Equal("Main", scenes.ActiveScene.Name);
        Assert.Null(scenes.GetSceneByBuildIndex(1));
    }

    [Fact]
    public void Single_load_replaces_every_scene()
    {
        var (test, journal) = HostWithScenes();
        test.Host.Scenes.LoadSceneAsync(0);
        test.Host.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        test.Step();
        // Level1 is already loaded, so a single load has to drop that copy along with Main;
        // otherwise the name would be listed twice.
        test.Host.Scenes.LoadSceneAsync(1, LoadSceneMode.Single);
        test.Step();
        Assert.Equal(new[] { "Level1" }, test.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Contains("main.OnDestroy", journal);
    }

    [Fact]
    public void Objects_a_builder_makes_through_the_host_belong_to_the_scene_being_built()
    {
        var (test, journal) = HostWithScenes();
        var template = new ObjectTemplate("crate", "Crate", root => root.AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "crate."; }));
        var awakeDuringBuild = new List<string>();
        test.Host.Scenes.BuildList.Add("Built", s =>
        {
            // Made through the host rather than through the scene handed to the builder, which is
            // the path under test: Main is still the active scene when the load is asked for.
            s.Host.CreateObject("helper").AddComponent<HookRecorder>(r => { r.Journal = journal; r.Tag = "helper."; });
            s.Host.Instantiate(template);
            // Takes the hooks seen while the builder is still running. Entries of the outgoing
            // Main are left out, since its teardown may write to the same journal.
            awakeDuringBuild.AddRange(journal.Where(j => !j.StartsWith("main.", StringComparison.Ordinal)));
        });
        test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        journal.Clear();

        test.Host.Scenes.LoadSceneAsync("Built");
        test.Step();

        // Nothing may wake during the build; the Awake entries checked below come once the builder
        // has returned.
        Assert.Equal(Array.Empty<string>(), awakeDuringBuild);
        Assert.Equal(new[] { "Built" }, test.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(new[] { "helper", "Crate" }, test.Host.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Contains("helper.Awake", journal);
        Assert.Contains("crate.Awake", journal);
    }

    [Fact]
    public void A_failing_builder_fails_its_operation_and_leaves_no_half_scene()
    {
        var (test, _) = HostWithScenes();
        test.Host.Scenes.LoadSceneAsync(0);
        var broken = test.Host.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        test.Step();
        // IsDone means finished, not succeeded: the failure is told by Error.
        Assert.True(broken.IsDone);
        Assert.IsType<FormatException>(broken.Error);
        Assert.Equal(new[] { "Main" }, test.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(test.LogRecorder.Contains("bad level file"));
    }

    [Fact]
    public void A_scene_whose_wake_throws_still_finishes_its_operation_and_the_next_one_runs()
    {
        var (test, journal) = HostWithScenes();
        // This builder succeeds and the exception comes later, from Awake. So, unlike with a
        // broken builder, the operation carries both its scene and the error.
        test.Host.Scenes.BuildList.Add("Waking badly", s => s.CreateObject("bad").AddComponent<BadAwake>());
        var bad = test.Host.Scenes.LoadSceneAsync("Waking badly", LoadSceneMode.Additive);
        var next = test.Host.Scenes.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        // Must be set before Step, where the exception arises, or the checks below might not be
        // reached.
        test.RethrowFailures = false;
        test.Step();

        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal("Waking badly", bad.Scene?.Name);
        // Asked for second and handled in the same step, so the failure before it did not stop the
        // queue.
        Assert.True(next.Succeeded);
        Assert.Contains("l1.Awake", journal);
        Assert.True(test.LogRecorder.Contains("kaput"));
    }

    private sealed class BadAwake : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("kaput");
    }

    [Fact]
    public void Polling_routine_checks_first_and_waits_only_while_not_done()
    {
        var (test, _) = HostWithScenes();
        int? resumedAt = null;
        test.Host.Routines.RunDetached(Load());
        async Task Load()
        {
            var op = test.Host.Scenes.LoadSceneAsync(0);
            await test.Host.Routines.WaitUntil(() => op.IsDone);
            resumedAt = test.Frame;
            // The condition already holds, so this wait must not cost a frame.
            await test.Host.Routines.WaitUntil(() => op.IsDone);
            // Folds both checks into one number: with no frame lost it adds 0 and leaves 1, while
            // one lost frame would make it 101.
            resumedAt += 100 * (test.Frame - resumedAt.Value);
        }
        test.Step(3);
        Assert.Equal(1, resumedAt);
    }
}
