/*
 * Drives the routine scheduler one frame at a time through TestHost, covering detached async
 * tasks, enumerator routines owned by a component, and scheduled calls. Each test starts its work
 * on its own host, calls Step, then checks in which frame things resumed or what was logged. An
 * async routine runs at once up to its first unfinished await, so frame 0 counts as its start;
 * later progress needs Step. The expected counts fit about sixty steps to a second: 500 ms takes
 * exactly 30.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// All but two cases sit on or near a half: 0.0625 s is 62.5 ms and goes down to the even 62,
    /// while 0.1875 s is 187.5 ms and goes up to the even 188. By the same rule 0.5 ms becomes 0
    /// and 1.5 ms becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0.0625, 62)]
    [InlineData(0.1875, 188)]
    [InlineData(0.5, 500)]
    [InlineData(1.5, 1500)]
    [InlineData(0.0005, 0)]
    [InlineData(0.0015, 2)]
    public void Seconds_become_milliseconds_rounded_half_to_even(double seconds, int ms) =>
        Assert.Equal(ms, RoutineScheduler.ToMilliseconds(seconds));

    [Fact]
    public void Real_time_wait_ignores_a_zero_time_scale()
    {
        var test = new TestHost();
        test.Host.Time.TimeScale = 0;
        // Stands for "not resumed yet", since a real frame number is never negative.
        var done = -1;
        test.Host.Routines.RunDetached(Wait());
        async Task Wait()
        {
            await test.Host.Routines.Delay(500);
            done = test.Frame;
        }

        // Checking one frame short and then the exact one pins the wait from both sides: it may
        // end neither early nor late.
        test.Step(29);
        Assert.Equal(-1, done);
        test.Step(1);
        Assert.Equal(30, done);
    }

    [Fact]
    public void Scaled_timed_wait_does_not_advance_at_time_scale_zero()
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("o").AddComponent<Owner>();
        var finished = false;
        obj.StartRoutine(WaitThenMark());
        System.Collections.IEnumerator WaitThenMark()
        {
            yield return new WaitForSeconds(0.5f);
            finished = true;
        }

        test.Host.Time.TimeScale = 0;
        // 120 steps are four times the wait, so any time leaking through at scale zero would have
        // ended it here.
        test.Step(120);
        Assert.False(finished);
        test.Host.Time.TimeScale = 1;
        // The full 30 frames are still owed once the scale is back to 1, which shows that the
        // frozen frames counted for nothing.
        test.Step(29);
        Assert.False(finished);
        test.Step(1);
        Assert.True(finished);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives routines and scheduled calls a component to
    /// belong to.
    /// </summary>
    private sealed class Owner : Component;

    // A routine that ends stays listed until the end of its phase; started again within that phase (here by a routine
    // stepping after it), it must not be listed twice.
    [Fact]
    public void A_routine_started_again_on_its_ended_self_steps_once_a_frame_and_a_running_one_is_not_taken_over()
    {
        var test = new TestHost();
        var owner = test.Host.CreateObject("o").AddComponent<Owner>();
        var frames = new List<int>();
        System.Collections.IEnumerator Counted(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                frames.Add(test.Host.Time.FrameCount);
                yield return null;
            }
        }

        // Records one frame, waits once and ends on its next step, in the same phase in which the
        // routine started below resumes and restarts it.
        var first = owner.StartRoutine(Counted(1));
        TimedRoutine? again = null;
        owner.StartRoutine(RestartAfterTwoFrames());
        System.Collections.IEnumerator RestartAfterTwoFrames()
        {
            yield return null;
            // Forgets the frame noted by the first run, so that the list holds the restarted run
            // alone.
            frames.Clear();
            // Passing the ended routine asks for that object to be used again.
            again = owner.StartRoutine(Counted(3), first);
        }
        test.Step(2);
        // The restarted routine is listed once: the one that restarted it has ended.
        Assert.Equal(1, test.Host.Routines.PendingCount);
        // Three recorded frames and the step that ends the enumerator fit within these four.
        test.Step(4);

        Assert.Same(first, again);
        var start = frames[0];
        // Listed twice, the routine would step twice in one frame and a number would repeat, as in
        // n, n, n+1.
        Assert.Equal(new[] { start, start + 1, start + 2 }, frames);

        var running = owner.StartRoutine(Counted(5));
        // A routine still running is refused for reuse: the call must make another object and
        // leave the first to its own steps.
        Assert.NotSame(running, owner.StartRoutine(Counted(1), running));
    }

    [Fact]
    public void Next_frame_resumes_exactly_one_frame_later_and_completed_awaits_cost_no_frame()
    {
        var test = new TestHost();
        var frames = new List<int>();
        test.Host.Routines.RunDetached(Run());
        async Task Run()
        {
            frames.Add(test.Frame);
            await test.Host.Routines.NextFrame();
            frames.Add(test.Frame);
            await Task.CompletedTask;
            await test.Host.Routines.Delay(0);
            await Child();
            frames.Add(test.Frame);
            await test.Host.Routines.NextFrame();
            frames.Add(test.Frame);
        }
        static Task Child() => Task.CompletedTask;

        test.Step(3);
        // Frame 0 is noted during the call itself and frame 1 after the first wait. The finished
        // task, the zero delay and the finished child then add no frame, so 1 is noted again, and
        // the last wait gives 2. The third step is spare.
        Assert.Equal(new[] { 0, 1, 1, 2 }, frames);
    }

    [Fact]
    public void Awaiting_another_routine_resumes_in_the_frame_it_ends()
    {
        var test = new TestHost();
        int? innerEnd = null, outerResume = null;
        test.Host.Routines.RunDetached(Outer());
        async Task Outer()
        {
            await Inner();
            outerResume = test.Frame;
        }
        async Task Inner()
        {
            await test.Host.Routines.Delay(100);
            innerEnd = test.Frame;
        }

        // 100 ms is about six frames, so ten leave room for the inner routine to end; the null
        // check keeps two unset values from passing as equal.
        test.Step(10);
        Assert.NotNull(innerEnd);
        Assert.Equal(innerEnd, outerResume);
    }

    [Fact]
    public void A_detached_failure_is_logged_once_and_ends_only_that_routine()
    {
        // With rethrowing off, the failure goes to the log and Step returns, so that the other
        // routine can be watched afterwards.
        var test = new TestHost(rethrowFailures: false);
        var survivorTicks = 0;
        test.Host.Routines.RunDetached(Failing(), "boom");
        test.Host.Routines.RunDetached(Survivor());
        async Task Failing()
        {
            await test.Host.Routines.NextFrame();
            throw new InvalidOperationException("kaput");
        }
        async Task Survivor()
        {
            while (true)
            {
                await test.Host.Routines.NextFrame();
                survivorTicks++;
            }
        }

        test.Step(5);
        var failures = test.LogRecorder.Lines.Where(l => l.Contains("kaput")).ToList();
        Assert.Single(failures);
        Assert.Contains("\"boom\"", failures[0]);
        Assert.DoesNotContain('\n', failures[0]);
        // One tick for each of the five steps, including the first, in which the other routine
        // failed.
        Assert.Equal(5, survivorTicks);
    }

    [Fact]
    public void A_failing_scheduled_call_is_logged_and_the_frame_goes_on()
    {
        var test = new TestHost(rethrowFailures: false);
        var journal = new List<string>();
        var rec = test.Host.CreateObject("o").AddComponent<Tests.Core.HookRecorder>(r => r.Journal = journal);
        var later = 0;
        // 0.02 s is longer than one frame and shorter than two, so both calls fall due in the
        // second step, the failing one having been scheduled first.
        rec.Schedule(() => throw new InvalidOperationException("kaput"), 0.02f);
        rec.Schedule(() => later++, 0.02f);
        test.Step();

        // Emptied so that the LateUpdate found below can only come from the frame in which the
        // call failed.
        journal.Clear();
        test.Step();
        var failures = test.LogRecorder.Lines.Where(l => l.Contains("kaput")).ToList();
        Assert.Single(failures);
        Assert.DoesNotContain('\n', failures[0]);
        Assert.Equal(1, later);
        Assert.Contains("LateUpdate", journal);
    }

    [Fact]
    public void A_failing_timed_routine_is_logged_on_one_line_and_stops()
    {
        var test = new TestHost(rethrowFailures: false);
        var owner = test.Host.CreateObject("o").AddComponent<Owner>();
        var steps = 0;
        var routine = owner.StartRoutine(FailOnSecondStep());
        System.Collections.IEnumerator FailOnSecondStep()
        {
            steps++;
            yield return null;
            steps++;
            throw new InvalidOperationException("kaput");
        }

        test.Step(3);
        // The third step must not touch the failed enumerator again.
        Assert.Equal(2, steps);
        Assert.False(routine.IsRunning);
        var failure = Assert.Single(test.LogRecorder.Lines, l => l.Contains("kaput"));
        Assert.StartsWith("Timed routine of o (Owner) failed: InvalidOperationException: kaput", failure);
        Assert.DoesNotContain('\n', failure);
    }

    [Fact]
    public void A_scheduled_call_that_destroys_another_owner_at_once_cancels_its_calls_and_the_rest_run_in_the_same_frame()
    {
        var test = new TestHost();
        var first = test.Host.CreateObject("first").AddComponent<Owner>();
        var doomed = test.Host.CreateObject("doomed").AddComponent<Owner>();
        var last = test.Host.CreateObject("last").AddComponent<Owner>();
        var ran = new List<string>();
        // Not due for about thirty frames, so it is still waiting when its owner is destroyed in
        // the first step.
        doomed.Schedule(() => ran.Add("doomed"), 0.5f);
        first.Schedule(() => { ran.Add("first"); test.Host.DestroyImmediate(doomed.SceneObject); }, 0.01f);
        last.Schedule(() => ran.Add("last"), 0.01f);

        test.Step();

        Assert.Equal(new[] { "first", "last" }, ran);
        // The destroyed owner's call must be gone from the scheduler, not merely kept from running
        // later.
        Assert.Equal(0, test.Host.Routines.PendingCount);
    }
}
