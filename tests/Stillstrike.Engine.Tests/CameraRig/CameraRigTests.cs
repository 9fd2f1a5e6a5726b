/*
 * Checks how CameraBrain poses a real camera from virtual cameras that follow a player, and how
 * CameraShaker offsets the result. Each test builds on one rig of host, camera, brain and player,
 * adds virtual cameras or shakes, steps the host, and compares the camera's transform and lens
 * with the expected values. Game objects move during a step first and the brain poses the camera
 * after them, so assertions read the pose once the step has returned. Many comparisons are exact
 * on purpose, since a rigid follow or a finished shake must leave no remainder.
 */
using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.CameraRig;

public class CameraRigTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these objects are not shared between tests.
    /// </summary>
    private readonly TestHost _test;
    private readonly Camera _camera;
    private readonly CameraBrain _brain;
    private readonly Transform _player;

    /// <summary>
    /// The constructor xUnit calls. The private one below lets a test build a second rig with
    /// another frame length.
    /// </summary>
    public CameraRigTests() : this(TestHost.DefaultFrameSeconds) { }

    private CameraRigTests(float frameSeconds)
    {
        _test = new TestHost(frameSeconds: frameSeconds);
        var camObject = _test.Host.CreateObject("Main Camera");
        _camera = camObject.AddComponent<Camera>();
        _brain = camObject.AddComponent<CameraBrain>();
        _player = _test.Host.CreateObject("player").Transform;
    }

    /// <summary>
    /// Makes a camera that follows the player from 8 above and 6 behind, pitched by 50 degrees.
    /// Leaving damping null means zero, which is a rigid follow.
    /// </summary>
    private VirtualCamera NewVirtualCamera(string name, int priority = 10, Vector3? damping = null)
    {
        var vcam = _test.Host.CreateObject(name).AddComponent<VirtualCamera>(v =>
        {
            v.Priority = priority;
            v.Follow = _player;
            v.FollowOffset = new Vector3(0, 8, -6);
            v.Damping = damping ?? Vector3.Zero;
        });
        vcam.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, 0, 0));
        return vcam;
    }

    [Fact]
    public void Zero_damping_follows_rigidly_in_the_same_frame()
    {
        var vcam = NewVirtualCamera("vcam");
        _player.SceneObject.AddComponent<Mover>(m => m.Velocity = new Vector3(3, 0, 1));
        for (var i = 0; i < 20; i++)
        {
            _test.Step();
            // Holds from the first frame only if the brain runs after the Mover's Update and reads
            // the player's new position.
            Assert.Equal(_player.Position + new Vector3(0, 8, -6), _camera.Transform.Position);
        }
        Assert.Equal(vcam.Transform.Rotation, _camera.Transform.Rotation);
        Assert.True(MathUtil.AngleBetween(MathUtil.FromEuler(new Vector3(50, 0, 0)), _camera.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void Late_hooks_read_the_camera_already_posed_for_this_frame()
    {
        NewVirtualCamera("vcam");
        _player.SceneObject.AddComponent<Mover>(m => m.Velocity = new Vector3(3, 0, 1));
        var reader = _test.Host.CreateObject("bar").AddComponent<LateCameraReader>(r => r.Camera = _camera);
        // If the pose came after LateUpdate, the value read in the fifth frame would trail the
        // player by one frame of movement.
        _test.Step(5);

        Assert.Equal(_player.Position + new Vector3(0, 8, -6), reader.SeenInLateUpdate);
    }

    /// <summary>
    /// Keeps the camera position seen in the latest LateUpdate, overwriting the one before. Camera
    /// has to be set when the component is added, or the hook has nothing to read.
    /// </summary>
    private sealed class LateCameraReader : Component
    {
        public Camera Camera { get; set; } = null!;

        public Vector3 SeenInLateUpdate { get; private set; }

        protected internal override void LateUpdate() => SeenInLateUpdate = Camera.Transform.Position;
    }

    [Fact]
    public void Damping_lags_behind_a_moved_target_then_converges()
    {
        var vcam = NewVirtualCamera("vcam", damping: new Vector3(1f, 0f, 1f));
        // Lets the camera settle on its starting place first. A camera new to play takes its place
        // at once, so moving the player before this step would show no lag.
        _test.Step();
        _player.Position = new Vector3(10, 4, 0);
        _test.Step();

        var first = _camera.Transform.Position;
        Assert.InRange(first.X, 0.1f, 5f); // on its way, not there
        // The player's height of 4 plus the offset of 8.
        Assert.Equal(12f, first.Y); // the undamped axis is rigid
        _test.StepSeconds(0.5);
        Assert.InRange(_camera.Transform.Position.X, first.X, 9.5f);
        // One frame of damping has already run, so it is taken off to make the time since the move
        // exactly one second. With 1% of the gap of 10 left, X is 9.9.
        _test.StepSeconds(0.5 - TestHost.DefaultFrameSeconds);
        // The damping time closes 99% of the gap.
        Assert.Equal(9.9f, _camera.Transform.Position.X, 2);
        _test.StepSeconds(3);
        Assert.Equal(10f, _camera.Transform.Position.X, 3);
        Assert.Equal(vcam.Transform.Position, _camera.Transform.Position);
    }

    [Fact]
    public void Damping_gives_the_same_path_at_any_frame_rate()
    {
        // Returns the camera's X a given time after the player jumps to X = 10, in a rig of its
        // own because the frame length is fixed when the host is built.
        float XAfter(float frameSeconds, double seconds)
        {
            var rig = new CameraRigTests(frameSeconds);
            rig.NewVirtualCamera("vcam", damping: new Vector3(0.8f));
            rig._test.Step();
            rig._player.Position = new Vector3(10, 0, 0);
            rig._test.StepSeconds(seconds);
            return rig._camera.Transform.Position.X;
        }

        var at60 = XAfter(1f / 60f, 0.5);
        var at20 = XAfter(1f / 20f, 0.5);
        // With a damping time of 0.8 s, 0.5 s leaves 0.01 to the power 0.625 of the gap, about
        // 0.056, so X is near 9.44 whether it took 30 steps or 10.
        Assert.InRange(at60, 5f, 9.5f);
        Assert.Equal(at60, at20, 3);
    }

    [Fact]
    public void The_highest_priority_live_camera_drives_and_a_change_blends()
    {
        _brain.BlendSeconds = 0.5f;
        var low = NewVirtualCamera("low", priority: 10);
        var high = NewVirtualCamera("high", priority: 20);
        // The two cameras differ in both offset and field of view, so the blend can be checked on
        // position and lens.
        high.FollowOffset = new Vector3(0, 20, -20);
        high.Lens.FieldOfView = 30f;
        low.Lens.FieldOfView = 60f;
        _test.Step();
        Assert.Same(high, _brain.ActiveVirtualCamera);
        // The first camera to drive is taken without a blend, hence exact values after a single
        // step.
        Assert.Equal(new Vector3(0, 20, -20), _camera.Transform.Position);
        Assert.Equal(30f, _camera.FieldOfView);

        var changes = new List<string>();
        // Subscribed after the first step, so the list holds only the handover and not the initial
        // choice of "high".
        _brain.ActiveCameraChanged += (from, to) => changes.Add($"{from?.Name}->{to?.Name}");
        high.SceneObject.SetActive(false);
        _test.Step(15);
        Assert.Same(low, _brain.ActiveVirtualCamera);
        // The new camera counts as active from the start of the blend, not from its end.
        Assert.True(_brain.IsBlending);
        var mid = _camera.Transform.Position;
        // Strictly between the heights 20 and 8, with a margin, so neither an instant cut nor a
        // blend that has not moved would pass.
        Assert.InRange(mid.Y, 8.5f, 19.5f);
        Assert.InRange(_camera.FieldOfView, 31f, 59f);

        _test.Step(15);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(0, 8, -6), _camera.Transform.Position);
        Assert.Equal(60f, _camera.FieldOfView);
        // One switch raises one event, however many frames the blend lasts.
        Assert.Equal(new[] { "high->low" }, changes);
    }

    [Fact]
    public void On_equal_priority_the_camera_activated_last_wins()
    {
        var a = NewVirtualCamera("a");
        var b = NewVirtualCamera("b");
        _test.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        b.SceneObject.SetActive(false);
        _test.Step();
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        // Both were off and "a" is switched on last, so it wins this time; the order of creation,
        // which favoured "b", no longer counts.
        a.SceneObject.SetActive(true);
        _test.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Lens_mode_switches_the_projection_and_sizes_pass_through()
    {
        var ortho = NewVirtualCamera("ortho");
        ortho.Lens.Mode = LensMode.Orthographic;
        ortho.Lens.OrthographicSize = 12f;
        _test.Step();
        Assert.True(_camera.Orthographic);
        Assert.Equal(12f, _camera.OrthographicSize);

        ortho.Lens.Mode = LensMode.FromCamera;
        // Turned off by hand after the lens had turned it on. FromCamera has to leave it alone; a
        // lens that still imposed its mode would set it back to true.
        _camera.Orthographic = false;
        _test.Step();
        Assert.False(_camera.Orthographic);
        Assert.Throws<ArgumentOutOfRangeException>(() => ortho.Lens.FieldOfView = 0f);
        // A single negative axis is enough for the whole vector to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ortho.Damping = new Vector3(-1, 0, 0));
    }

    [Fact]
    public void A_camera_coming_back_into_play_takes_its_place_at_once()
    {
        var vcam = NewVirtualCamera("vcam", damping: new Vector3(2f));
        _test.Step();
        vcam.SceneObject.SetActive(false);
        _player.Position = new Vector3(50, 0, 0);
        _test.Step();
        vcam.SceneObject.SetActive(true);
        _test.Step();
        // With a damping of 2 s, one frame would cover only a small part of the 50 units, so exact
        // equality shows that damping is skipped on return.
        Assert.Equal(new Vector3(50, 8, -6), vcam.Transform.Position);
    }

    [Fact]
    public void Look_at_target_turns_the_camera_toward_it()
    {
        var vcam = NewVirtualCamera("vcam");
        vcam.LookAt = _player;
        _player.Position = new Vector3(4, 0, 4);
        _test.Step();
        // The camera stands at (4, 8, -2), so the direction is (0, -0.8, 0.6), a pitch of about 53
        // degrees. That differs from the 50 degrees the helper sets, so the check fails if LookAt
        // is ignored.
        var toPlayer = Vector3.Normalize(_player.Position - _camera.Transform.Position);
        Assert.True(Vector3.Distance(toPlayer, _camera.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_shake_offsets_the_camera_then_fades_to_exactly_zero()
    {
        var vcam = NewVirtualCamera("vcam");
        _test.Step();
        var shaker = CameraShaker.Of(_test.Host);
        Assert.Same(shaker, CameraShaker.Of(_test.Host));
        var shake = shaker.Shake(magnitude: 2f, roughness: 2f, fadeInSeconds: 0.1f, fadeOutSeconds: 1f);

        var largest = 0f;
        for (var i = 0; i < 40; i++)
        {
            _test.Step();
            // The offset is applied to the real camera only, so its distance from the virtual
            // camera is the shake itself.
            largest = MathF.Max(largest, Vector3.Distance(_camera.Transform.Position, vcam.Transform.Position));
        }
        Assert.True(largest > 0.01f, $"the shake never moved the camera ({largest})");
        // The bound allows 0.15 per unit of magnitude on each axis, all three at their limit
        // together, plus 1% for rounding: about 0.525 for a magnitude of 2.
        Assert.InRange(largest, 0f, 2f * 0.15f * MathF.Sqrt(3f) * 1.01f);

        // With the 40 frames above, this outlasts the 0.1 s fade-in and 1 s fade-out.
        _test.StepSeconds(0.8);
        Assert.True(shake.IsFinished);
        Assert.Equal(0, shaker.ActiveCount);
        Assert.Equal(Vector3.Zero, shaker.PositionOffset);
        Assert.Equal(vcam.Transform.Position, _camera.Transform.Position);
        Assert.Equal(vcam.Transform.Rotation, _camera.Transform.Rotation);
    }

    [Fact]
    public void Concurrent_shakes_add_up_and_each_fades_on_its_own()
    {
        var shaker = CameraShaker.Of(_test.Host);
        var shortShake = shaker.Shake(1f, 3f, 0f, 0.2f);
        var longShake = shaker.Shake(1f, 3f, 0f, 1f);
        _test.Step(3);
        Assert.Equal(2, shaker.ActiveCount);
        _test.StepSeconds(0.25);
        Assert.True(shortShake.IsFinished);
        Assert.False(longShake.IsFinished);
        // About 0.3 s of the one-second fade has gone, which leaves near 0.7; the short shake's
        // end must not speed it up.
        Assert.InRange(longShake.CurrentFade, 0.5f, 0.8f);
        Assert.Equal(1, shaker.ActiveCount);
    }

    [Fact]
    public void Without_a_brain_the_shaken_camera_is_put_back_exactly()
    {
        // With the brain off, nothing poses the camera afresh each frame, so the shaker itself has
        // to undo its offset.
        _brain.Enabled = false;
        // These values have no exact binary form, so adding an offset and subtracting it again
        // could leave rounding errors that the exact comparison at the end would catch.
        _camera.Transform.SetPositionAndRotation(new Vector3(1.1f, 2.3f, -7.7f), MathUtil.FromEuler(new Vector3(33, 12, 0)));
        var pose = (_camera.Transform.Position, _camera.Transform.Rotation);
        CameraShaker.Of(_test.Host).Shake(3f, 5f, 0.05f, 0.3f);
        _test.Step(5);
        Assert.NotEqual(pose, (_camera.Transform.Position, _camera.Transform.Rotation));
        _test.StepSeconds(0.5);
        Assert.Equal(pose, (_camera.Transform.Position, _camera.Transform.Rotation));
    }

    [Fact]
    public void Shakes_finish_while_the_game_is_paused()
    {
        _test.Host.Time.TimeScale = 0;
        var shake = CameraShaker.Of(_test.Host).Shake(2f, 2f, 0.1f, 1f);
        // Frames still advance at time scale 0, but scaled time does not, so the shake has to fade
        // on unscaled time to finish within its 1.1 s.
        _test.StepSeconds(1.2);
        Assert.True(shake.IsFinished);
    }

    [Fact]
    public void A_brain_without_a_camera_says_so_once_and_the_frame_goes_on()
    {
        _test.Host.CreateObject("stray").AddComponent<CameraBrain>();
        NewVirtualCamera("vcam");
        _test.Step(3);
        // Three frames run with the stray brain, yet the line appears once, and the main camera is
        // still posed.
        Assert.Single(_test.LogRecorder.Lines, l => l == "CameraBrain on \"stray\" poses nothing: its object has no Camera.");
        Assert.Equal(new Vector3(0, 8, -6), _camera.Transform.Position);
    }

    [Fact]
    public void A_brain_poses_the_camera_that_replaced_a_destroyed_one()
    {
        var vcam = NewVirtualCamera("vcam");
        vcam.Lens.FieldOfView = 40f;
        _test.Step();
        _test.Host.Destroy(_camera);
        // Runs a frame in which the brain has no camera at all, before the replacement arrives.
        _test.Step();
        var replacement = _camera.SceneObject.AddComponent<Camera>();
        _test.Step();
        Assert.Equal(40f, replacement.FieldOfView);
    }

    /// <summary>
    /// Moves its object at a steady velocity in Update, scaled by the frame's time, so the cameras
    /// have a moving target.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
