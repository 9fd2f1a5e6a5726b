/*
 * Sets up one failing callback of each kind and checks the three places its exception shows: the
 * host's Failed event, the log, and the exception that leaves Step. Each scenario returns a
 * prepared host, the number of frames to run and the expected start of the log line, and one
 * shared theory runs them all. A separate test turns rethrowing off and checks that frames go on.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Tests.Animation;
using Stillstrike.Engine.Tests.UI;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Engine.Tests.Core;

/// <summary>Every kind of failure the engine catches reaches the one channel, and a test host surfaces it.</summary>
public class FailureChannelTests
{
    /// <summary>
    /// Does nothing itself; it gives routines and scheduled calls an owner whose object and type
    /// the log line can name.
    /// </summary>
    private sealed class Owner : Component;

    private sealed class ThrowsOnBegin : Component
    {
        /// <summary>
        /// Reached through the name of the clip's animation event and not by a call here, so
        /// renaming it breaks the scenario.
        /// </summary>
        public void OnAttackBegin() => throw new InvalidOperationException("kaput");
    }

    /// <summary>A scenario sets up one failure and returns its host, how many frames reach it, and the log line's start.</summary>
    public static TheoryData<string, Func<(TestHost Test, int Frames, string Line)>> Kinds => new()
    {
        { "hook", () =>
            {
                var test = new TestHost();
                test.Host.CreateObject("o").AddComponent<LifecycleTests.Thrower>(t => t.Hook = "Update");
                return (test, 1, "Update of o (Thrower) failed: InvalidOperationException: kaput");
            } },
        { "animation event", () =>
            {
                var f = new AnimatorFixture(AnimatorFixture.AttackController(AnimatorFixture.AttackClip()));
                f.Root.AddComponent<ThrowsOnBegin>();
                f.Animator.SetBool("OnAttack", true);
                return (f.Test, 16, "Animation event \"OnAttackBegin\" of Character (ThrowsOnBegin) failed: InvalidOperationException: kaput");
            } },
        { "timed routine", () =>
            {
                var test = new TestHost();
                test.Host.CreateObject("o").AddComponent<Owner>().StartRoutine(FailsAfterAFrame());
                return (test, 2, "Timed routine of o (Owner) failed: InvalidOperationException: kaput");
            } },
        { "detached routine", () =>
            {
                var test = new TestHost();
                // A detached routine belongs to no component, so the label given here takes the
                // place of the object in the log line.
                test.Host.Routines.RunDetached(FailsAfterAFrameAsync(test), "strike");
                return (test, 2, "Detached routine of \"strike\" failed: InvalidOperationException: kaput");
            } },
        { "scheduled call", () =>
            {
                var test = new TestHost();
                test.Host.CreateObject("o").AddComponent<Owner>().Schedule(() => throw new InvalidOperationException("kaput"), 0.01f);
                return (test, 2, "Scheduled call of o (Owner) failed: InvalidOperationException: kaput");
            } },
        { "tween callback", () =>
            {
                var test = new TestHost();
                // The tween is made on a transform and not by a component, so its log line names
                // only the object.
                test.Host.CreateObject("crate").Transform.TweenMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("kaput"));
                return (test, 10, "Tween of \"crate\" failed: InvalidOperationException: kaput");
            } },
        { "UI pointer handler", () =>
            {
                var kit = new UITestKit();
                kit.Button("ok", new Vector2(540, 960), new Vector2(200, 100)).OnClick.AddListener(() => throw new InvalidOperationException("kaput"));
                kit.Test.Input.Press(new Vector2(540, 960));
                // The press gets a frame of its own before the test counts. The release is left
                // pending, so the handler runs and fails in the one frame the theory steps.
                kit.Test.Step();
                kit.Test.Input.Release();
                return (kit.Test, 1, "UI pointer up of ok (UIButton) failed: InvalidOperationException: kaput");
            } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_test_host_rethrows_each_kind_after_the_frame_and_the_log_names_source_and_object(string kind,
        Func<(TestHost Test, int Frames, string Line)> scenario)
    {
        var (test, frames, line) = scenario();
        var failures = new List<EngineFailure>();
        // Collects what the channel reports, to compare with what Step throws.
        test.Host.Failed += failures.Add;

        var thrown = Assert.Throws<InvalidOperationException>(() =>
        {
            for (var i = 0; i < frames; i++) test.Step();
        });

        Assert.Equal("kaput", thrown.Message);
        // The very same exception object arrives both ways, so it is not wrapped, and it is
        // reported once.
        Assert.Same(thrown, Assert.Single(failures).Exception);
        var logged = Assert.Single(test.LogRecorder.Lines, l => l.Contains("kaput"));
        Assert.True(logged.StartsWith(line, StringComparison.Ordinal), $"{kind}: {logged}");
        // The log entry stays on one line, so it carries no stack trace.
        Assert.DoesNotContain('\n', logged);
    }

    [Fact]
    public void With_rethrowing_off_the_failure_is_only_logged_and_the_next_frames_run()
    {
        var test = new TestHost(rethrowFailures: false);
        test.Host.CreateObject("o").AddComponent<Owner>().Schedule(() => throw new InvalidOperationException("kaput"), 0.01f);

        test.Step(3);

        // Step returned normally all three times, and the failed call was not run again in a later
        // frame.
        Assert.Equal(3, test.Frame);
        Assert.Single(test.LogRecorder.Lines, l => l.Contains("kaput"));
    }

    /// <summary>
    /// Yields once so that the exception comes when the routine is resumed and not while it is
    /// being started.
    /// </summary>
    private static System.Collections.IEnumerator FailsAfterAFrame()
    {
        yield return null;
        throw new InvalidOperationException("kaput");
    }

    /// <summary>
    /// The async counterpart: awaiting the next frame makes the task fail later, inside a step, and
    /// not during the RunDetached call.
    /// </summary>
    private static async Task FailsAfterAFrameAsync(TestHost test)
    {
        await test.Host.Routines.NextFrame();
        throw new InvalidOperationException("kaput");
    }
}
