/*
 * Runs tweens through a TestHost, whose Step advances frames of 1/60 s unless a length is given,
 * so 0.5 s is 30 frames. A tween is made by a Transform helper or by To with a getter and a
 * setter, configured through chained calls, and moved only by later steps. The tests then compare
 * the written value, the callbacks and the state of the handle at exact frame numbers. Awaiting
 * routines started with RunDetached show when waiters resume. Nothing moves between steps, except
 * that Kill with complete and the rewinds write their value at once.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A new host for each test case, since xUnit creates the class anew: the frame counter, time
    /// scale and tween pool start fresh.
    /// </summary>
    private readonly TestHost _test = new();

    private Transform NewTransform(string name = "t") => _test.Host.CreateObject(name).Transform;

    [Fact]
    public void Scaled_tween_is_frozen_at_time_scale_zero_while_an_unscaled_one_finishes_in_real_time()
    {
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        var scaledTween = scaled.TweenMove(new Vector3(10, 0, 0), 0.5f);
        var unscaledTween = unscaled.TweenMove(new Vector3(10, 0, 0), 0.5f).SetUpdate(TweenUpdate.Unscaled);
        var completedAtFrame = -1;
        unscaledTween.OnComplete(() => completedAtFrame = _test.Frame);
        _test.Host.Time.TimeScale = 0;

        _test.Step(29);
        Assert.True(unscaledTween.IsActive);
        // One frame before the end the default out-quad ease gives 1 - (1/30)², so x is about
        // 9.989: close to the end but not on it.
        Assert.InRange(unscaled.Position.X, 9f, 9.999f);
        _test.Step(1);

        Assert.Equal(30, completedAtFrame);
        Assert.Equal(new Vector3(10, 0, 0), unscaled.Position);
        Assert.False(unscaledTween.IsActive);
        Assert.Equal(Vector3.Zero, scaled.Position);
        Assert.True(scaledTween.IsActive);

        _test.Host.Time.TimeScale = 1;
        // The scaled tween needs its full 30 frames from here, which shows that no time was stored
        // up while the scale was 0.
        _test.Step(30);
        Assert.Equal(new Vector3(10, 0, 0), scaled.Position);
        Assert.False(scaledTween.IsActive);
    }

    /// <summary>
    /// The loop count is the total number of passes. Two yoyo passes go up and back to 0, three end
    /// at the top, and a restart always ends at 4.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 4f)]
    [InlineData(2, LoopType.Restart, 4f)]
    public void Loops_end_where_the_last_loop_ends(int loops, LoopType type, float expectedY)
    {
        var t = NewTransform();
        var tween = t.TweenMoveY(4f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        var completions = 0;
        tween.OnComplete(() => completions++);

        // A pass of 0.25 s is 15 frames, so this stops one frame short: 29 of 30 for two loops, 44
        // of 45 for three.
        _test.Step(loops * 15 - 1);
        Assert.True(tween.IsActive);
        _test.Step();

        Assert.Equal(expectedY, t.Position.Y);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Back_and_forth_goes_there_then_returns_to_the_start()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 2, 3);
        t.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var highest = float.MinValue;
        // Two passes of 30 frames each: y climbs from 2 to 3 by frame 30 and is back at 2 on frame
        // 60.
        for (var i = 0; i < 60; i++)
        {
            _test.Step();
            highest = MathF.Max(highest, t.Position.Y);
        }
        Assert.Equal(3f, highest, 3);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
    }

    [Fact]
    public void Kill_leaves_the_value_and_wakes_the_awaiting_routine_at_the_next_frame()
    {
        var t = NewTransform();
        var tween = t.TweenMoveX(10f, 1f);
        var resumedAt = -1;
        var completed = false;
        tween.OnComplete(() => completed = true);
        // The routine runs up to its await here, so it is already waiting when the tween is
        // killed.
        _test.Host.Routines.RunDetached(Await());
        async Task Await()
        {
            await tween.AwaitCompletion();
            resumedAt = _test.Frame;
        }

        _test.Step(20);
        var x = t.Position.X;
        // After 20 of 60 frames out-quad gives 1 - (2/3)², so x is about 5.56, clearly between
        // both ends.
        Assert.InRange(x, 1f, 9f);
        tween.Kill();
        Assert.False(tween.IsActive);
        // Kill does not run the waiter inside the call. It resumes during the next step, at frame
        // 21.
        Assert.Equal(-1, resumedAt);

        _test.Step();
        Assert.Equal(21, resumedAt);
        // Runs well past frame 60, where the tween would have ended, to show that neither the
        // value nor the callback comes late.
        _test.Step(60);
        Assert.Equal(x, t.Position.X);
        Assert.False(completed);
    }

    [Fact]
    public void Completion_resumes_the_awaiting_routine_in_the_same_frame_after_the_callback()
    {
        var t = NewTransform();
        var order = new List<string>();
        var tween = t.TweenMoveX(1f, 0.5f).OnComplete(() => order.Add("complete@" + _test.Frame));
        _test.Host.Routines.RunDetached(Await());
        async Task Await()
        {
            await tween.AwaitCompletion();
            // The suffix would spoil the expected text, so the comparison below also proves that
            // the handle is inactive when the routine resumes.
            order.Add("resumed@" + _test.Frame + (tween.IsActive ? " active" : ""));
        }

        _test.Step(30);
        Assert.Equal(new[] { "complete@30", "resumed@30" }, order);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_callback()
    {
        var t = NewTransform();
        var completions = 0;
        var tween = t.TweenMoveX(10f, 1f).OnComplete(() => completions++);
        _test.Step(10);
        // The end value and the callback come inside this call, with no step in between.
        tween.Kill(complete: true);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, completions);
        _test.Step(100);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Rewind_restarts_from_the_initial_value_with_the_delay_again()
    {
        var t = NewTransform();
        t.Position = new Vector3(2, 0, 0);
        var tween = t.TweenMoveX(12f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        _test.Step(30); // the delay
        Assert.Equal(2f, t.Position.X);
        // Halfway through the one second move: 2 + 10 × 0.5 = 7.
        _test.Step(30);
        Assert.Equal(7f, t.Position.X, 3);

        // The start value is written back at once. The delay then counts again, so the next 30
        // frames stay at 2 and the 60 after them do the move.
        tween.Rewind();
        Assert.Equal(2f, t.Position.X);
        _test.Step(30);
        Assert.Equal(2f, t.Position.X);
        _test.Step(60);
        Assert.Equal(12f, t.Position.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rewind_all_sends_every_tween_of_the_target_back()
    {
        var renderer = new object();
        var color = Color.White;
        var alpha = 1f;
        // Any object can serve as the target. Here it only groups two tweens that otherwise share
        // nothing but the host.
        TweenSystem.Of(_test.Host).To(() => color, c => color = c, Color.Red, 1f).SetTarget(renderer);
        TweenSystem.Of(_test.Host).To(() => alpha, a => alpha = a, 0f, 1f).SetTarget(renderer);
        _test.Step(30);
        Assert.NotEqual(Color.White, color);

        // Returns how many tweens were rewound, and both start values are back before another step
        // runs.
        Assert.Equal(2, TweenSystem.Of(_test.Host).RewindAll(renderer));
        Assert.Equal(Color.White, color);
        Assert.Equal(1f, alpha);
    }

    [Fact]
    public void Elastic_out_overshoots_and_ends_exactly_on_the_target()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(1, 0, 1);
        t.TweenScaleY(1f, 0.8f).SetEase(Ease.OutElastic);
        var highest = 0f;
        // 0.8 s is 48 frames, so the loop ends on the very frame where the tween must land.
        for (var i = 0; i < 48; i++)
        {
            _test.Step();
            highest = MathF.Max(highest, t.LocalScale.Y);
        }
        Assert.True(highest > 1.1f, $"expected an overshoot, got at most {highest}");
        Assert.Equal(new Vector3(1, 1, 1), t.LocalScale);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one_and_the_default_is_out_quad()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Exact equality holds for the overshooting eases as well. A tiny error at either end
            // would leave a finished tween beside its target.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }
        Assert.Equal(Ease.OutQuad, Easing.DefaultEase);
        // Out-quad at the midpoint: 1 - (1 - 0.5)² = 0.75. The tween below sets no ease and must
        // reach the same value at half its time.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f));

        var value = 0f;
        TweenSystem.Of(_test.Host).To(() => value, v => value = v, 1f, 1f);
        _test.Step(30);
        Assert.Equal(0.75f, value, 3);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var first = a.TweenMoveX(1f, 0.1f);
        // 0.1 s is 6 frames, so the first tween has ended and its handle is stale.
        _test.Step(10);
        Assert.False(first.IsActive);

        var second = b.TweenMoveX(5f, 1f);
        _test.Step(); // the first tween's slot is back in the pool and the second may sit in it
        // If one of these calls reached the second tween, it would end it, restart it or hold it
        // for 3 s, and x would not be 5 after the steps below.
        first.Kill();
        first.Rewind();
        first.SetDelay(3f);
        Assert.True(second.IsActive);
        _test.Step(60);
        Assert.Equal(5f, b.Position.X);
        Assert.Null(first.Target);
    }

    [Fact]
    public void Finished_tweens_are_reused()
    {
        var t = NewTransform();
        t.TweenMoveX(1f, 0.05f);
        // The tween needs 3 frames. The extra ones let the system take it off its active list
        // before the next is made.
        _test.Step(5);
        var again = t.TweenMoveX(2f, 0.05f);
        _test.Step(5);
        Assert.False(again.IsActive);
        Assert.Equal(2f, t.Position.X);
        Assert.Equal(0, TweenSystem.Of(_test.Host).ActiveCount);
    }

    [Fact]
    public void Kill_all_stops_the_target_tweens_and_leaves_others_running()
    {
        var enemy = NewTransform("enemy");
        var other = NewTransform("other");
        enemy.TweenMove(new Vector3(5, 0, 5), 1f);
        enemy.TweenLookAt(new Vector3(0, 0, -5), 1f);
        var otherTween = other.TweenMoveX(3f, 1f);
        _test.Step(20);
        var pose = (enemy.Position, enemy.Rotation);

        // Both count although no target was set by hand: the Transform helpers register the
        // transform as the target.
        Assert.Equal(2, Tween.KillAll(enemy));
        _test.Step(60);
        Assert.Equal(pose, (enemy.Position, enemy.Rotation));
        Assert.False(otherTween.IsActive);
        Assert.Equal(3f, other.Position.X);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_and_releases_its_waiters()
    {
        var t = NewTransform();
        var updates = 0;
        var tween = t.TweenMoveX(10f, 1f).OnUpdate(() => updates++);
        var resumed = false;
        _test.Host.Routines.RunDetached(Await());
        async Task Await()
        {
            await tween.AwaitCompletion();
            resumed = true;
        }
        _test.Step(5);
        // Destruction is deferred to the end of the next frame, so updates may still come during
        // that step. The count is therefore taken after it.
        _test.Host.Destroy(t.SceneObject);
        _test.Step(); // destroyed at this frame's end
        var seen = updates;
        _test.Step(2);
        Assert.False(tween.IsActive);
        // The waiter is released although the tween was far from its end. Otherwise the routine
        // would hang for ever.
        Assert.True(resumed);
        Assert.Equal(seen, updates);
    }

    [Fact]
    public void Getter_setter_tweens_of_a_destroyed_component_stop()
    {
        var owner = _test.Host.CreateObject("owner").AddComponent<ValueHolder>();
        var tween = owner.TweenValue(10f, 1f);
        _test.Step(5);
        _test.Host.Destroy(owner.SceneObject);
        _test.Step(2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Integer_tweens_step_in_whole_numbers_and_land_on_the_end()
    {
        var value = 0;
        var seen = new List<int>();
        // Linear over 30 frames moves 7/30, about 0.23, per frame, so each whole number from 0 to
        // 7 shows up and none is skipped.
        TweenSystem.Of(_test.Host).To(() => value, v => value = v, 7, 0.5f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(value));
        _test.Step(30);
        Assert.Equal(7, value);
        // Equal to its own sorted copy, so the value never steps back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(Enumerable.Range(0, 8), seen.Distinct());
    }

    [Fact]
    public void Colour_tween_writes_every_channel_and_reaches_the_end()
    {
        var color = new Color(0, 0, 0, 0);
        var writes = 0;
        TweenSystem.Of(_test.Host).To(() => color, c => color = c, new Color(0.2f, 0.4f, 0.6f, 1f), 0.5f)
            .SetEase(Ease.Linear).OnUpdate(() => writes++);
        _test.Step(15);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f).R, color.R, 3);
        Assert.Equal(0.5f, color.A, 3);
        _test.Step(15);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), color);
        // One update per frame over 0.5 s, the landing frame included.
        Assert.Equal(30, writes);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        var fov = 60f;
        TweenSystem.Of(_test.Host).To(() => fov, v => fov = v, 45f, 0.1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _test.Step(15);
        // Had the start been read when the tween was made, it would run from 60 and stand at 52.5
        // halfway, not at 62.5.
        fov = 80f; // changed by someone else during the delay
        _test.Step(15);
        Assert.Equal(80f, fov, 4);
        // 3 of 6 frames: 80 - 35 × 0.5 = 62.5.
        _test.Step(3);
        Assert.Equal(62.5f, fov, 3);
    }

    [Fact]
    public void Single_axis_tweens_on_one_transform_combine()
    {
        // Thrown along the ground while rising and falling: x and z linear, y up and back.
        var t = NewTransform();
        t.Position = new Vector3(0, 1, 0);
        t.TweenMoveX(6f, 1f).SetEase(Ease.Linear);
        t.TweenMoveZ(-3f, 1f).SetEase(Ease.Linear);
        t.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // At half time x is 3 of 6, z is -1.5 of -3, and y is at its peak. That works only if each
        // tween leaves the other two axes alone.
        _test.Step(30);
        Assert.Equal(3f, t.Position.X, 3);
        Assert.Equal(3f, t.Position.Y, 3);
        Assert.Equal(-1.5f, t.Position.Z, 3);
        _test.Step(30);
        Assert.Equal(new Vector3(6, 1, -3), t.Position);
    }

    [Fact]
    public void Look_at_about_the_vertical_axis_only_keeps_the_tilt_and_heads_to_the_point()
    {
        var t = NewTransform();
        t.Rotation = MathUtil.FromEuler(new Vector3(20, 0, 0));
        // The point lies at height 9, which would tilt a free look. With the vertical axis only,
        // the heading turns to 90 degrees and the 20 degrees of tilt stay.
        t.TweenLookAt(new Vector3(5, 9, 0), 0.5f, yAxisOnly: true);
        _test.Step(30);
        var euler = t.EulerAngles;
        Assert.Equal(20f, euler.X, 2);
        Assert.Equal(90f, euler.Y, 2);
        Assert.Equal(0f, euler.Z, 2);

        var free = NewTransform("free");
        free.TweenLookAt(new Vector3(0, 5, 5), 0.5f);
        _test.Step(30);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, 1)), free.Forward) < 1e-4f);
    }

    [Fact]
    public void Physics_tweens_advance_once_per_physics_step()
    {
        var value = 0f;
        var tween = TweenSystem.Of(_test.Host).To(() => value, v => value = v, 1f, 0.1f)
            .SetEase(Ease.Linear).SetUpdate(TweenUpdate.Physics);
        var resumedAt = -1;
        _test.Host.Routines.RunDetached(Await());
        async Task Await()
        {
            await tween.AwaitCompletion();
            resumedAt = _test.Frame;
        }

        // 0.05 s frames: two 0.02 s steps in the first, then two or three each frame.
        _test.Step(1, 0.05f);
        // Two steps of 0.02 s out of 0.1 s give 0.4. The 0.01 s left over joins the next frame's
        // 0.05 s, which makes three more steps and ends the tween.
        Assert.Equal(0.4f, value, 4);
        _test.Step(1, 0.05f);
        Assert.Equal(1f, value);
        Assert.Equal(2, resumedAt);

        // At scale 0 no physics step comes due, so a physics tween stays at its start.
        _test.Host.Time.TimeScale = 0;
        var frozen = 0f;
        TweenSystem.Of(_test.Host).To(() => frozen, v => frozen = v, 1f, 0.1f).SetUpdate(TweenUpdate.Physics);
        _test.Step(10);
        Assert.Equal(0f, frozen);
    }

    [Fact]
    public void Switching_the_update_mode_after_the_first_frame_moves_the_tween()
    {
        var value = 0f;
        var tween = TweenSystem.Of(_test.Host).To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _test.Step(1, 0.1f);
        Assert.Equal(0.1f, value, 4);
        // The elapsed 0.1 s carries over to the new mode. With the scale at 0, only the unscaled
        // clock can bring the value to 0.2.
        tween.SetUpdate(TweenUpdate.Unscaled);
        _test.Host.Time.TimeScale = 0;
        _test.Step(1, 0.1f);
        Assert.Equal(0.2f, value, 4);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_tween()
    {
        var t = NewTransform("crate");
        var bad = t.TweenMoveX(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = NewTransform("other").TweenMoveX(1f, 0.5f);
        // Without this the host would throw the callback's exception out of Step and end the test
        // before the log can be checked.
        _test.RethrowFailures = false;
        _test.Step(30);
        Assert.False(bad.IsActive);
        Assert.False(good.IsActive);
        // The log line must name the object as well as the error, so that the failing tween can be
        // found.
        Assert.Contains(_test.LogRecorder.Lines, l => l.Contains("\"crate\"") && l.Contains("boom"));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_are_refused(float duration)
    {
        var t = NewTransform();
        // The refusal comes from the call that makes the tween, not from a later frame.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenMoveX(1f, duration));
        Assert.Contains("duration", ex.Message);
    }

    [Fact]
    public void Zero_duration_lands_on_the_end_in_the_next_tween_phase()
    {
        var t = NewTransform();
        var completions = 0;
        t.TweenMoveX(4f, 0f).OnComplete(() => completions++);
        _test.Step();
        Assert.Equal(4f, t.Position.X);
        // Even without any length the tween completes once, through the same callback as others.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_starts_in_the_next_frame()
    {
        // Zoom in, then out after a hold: the second tween reads the value the first one left.
        var fov = 60f;
        var tweens = TweenSystem.Of(_test.Host);
        tweens.To(() => fov, v => fov = v, 45f, 0.2f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(() => tweens.To(() => fov, v => fov = v, 60f, 0.1f).SetEase(Ease.Linear)
                .SetUpdate(TweenUpdate.Unscaled).SetDelay(0.3f));
        _test.Host.Time.TimeScale = 0;
        // 12 frames for the zoom in, then 18 for the hold and 6 for the zoom out.
        _test.Step(12);
        Assert.Equal(45f, fov);
        _test.Step(18);
        // Had the second tween used up part of its delay in the frame of the callback, it would
        // already have moved one frame here, to 47.5.
        Assert.Equal(45f, fov);
        _test.Step(6);
        Assert.Equal(60f, fov);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0f)]
    public void A_tween_made_in_the_frame_hooks_moves_that_frame_and_one_made_late_waits_a_frame(bool late, float afterFirstFrame)
    {
        // The setup callback sets the flag before the first Update, so the choice of hook already
        // holds in the first frame.
        var starter = _test.Host.CreateObject("starter").AddComponent<TweenStarter>(s => s.InLateUpdate = late);
        _test.Step(1, 0.1f);
        // Tweens therefore advance after Update and before LateUpdate: one made in Update moves by
        // 0.1 at once, one made in LateUpdate first moves a frame later.
        Assert.Equal(afterFirstFrame, starter.Transform.Position.X, 4);
        _test.Step(1, 0.1f);
        Assert.Equal(afterFirstFrame + 0.1f, starter.Transform.Position.X, 4);
    }

    private sealed class TweenStarter : Component
    {
        public bool InLateUpdate;
        private bool _started;

        protected internal override void Update()
        {
            if (!InLateUpdate) StartOnce();
        }

        protected internal override void LateUpdate()
        {
            if (InLateUpdate) StartOnce();
        }

        private void StartOnce()
        {
            // The hooks run each frame. Without this guard a new tween would start every time and
            // restart the move from the current position.
            if (_started) return;
            _started = true;
            Transform.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        }
    }

    private sealed class ValueHolder : Component
    {
        public float Value;

        /// <summary>
        /// No target is set: the getter and the setter capture the component and are all that ties
        /// the tween to it.
        /// </summary>
        public Tween TweenValue(float end, float duration) => Tween.To(() => Value, v => Value = v, end, duration);
    }

    [Fact]
    public void Reserved_tweens_start_together_without_allocating_and_a_release_lets_them_go()
    {
        var tweens = TweenSystem.Of(_test.Host);
        var value = 0f;
        // Both delegates are made before counting starts, so the measured loop passes ready ones
        // and creates no closures.
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        tweens.To(get, set, 1f, 0.1f);
        _test.Step(10);
        // The finished warm-up tween is back in the pool, so the counts below are taken relative
        // to what is already spare.
        var spare = tweens.PooledCount;

        tweens.Reserve(40);
        Assert.Equal(spare + 40, tweens.PooledCount);
        var count = AllocationCount.Start();
        // Takes exactly as many as the pool holds. One more would have to allocate.
        for (var i = 0; i < spare + 40; i++) tweens.To(get, set, 1f, 0.5f);
        Assert.Equal(0, count.Bytes);
        Assert.Equal(0, tweens.PooledCount);

        // 40 frames outlast the 30 of each tween, so all of them are back in the pool before the
        // release.
        _test.Step(40);
        Assert.Equal(spare + 40, tweens.PooledCount);
        tweens.Release(40);
        Assert.Equal(spare, tweens.PooledCount);
    }
}
