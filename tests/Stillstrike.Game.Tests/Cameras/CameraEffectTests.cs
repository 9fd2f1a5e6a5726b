/*
 * Drives the zoom, shake, camera-facing and heading-following components on a headless test host
 * and checks the lens or transform they leave behind. A test builds its objects, steps once so the
 * components can take their starting state, changes something, then steps frames and compares. The
 * zoom tests share Rig, which wires a main camera, a virtual camera, a selector and the zoom
 * together; the others build their own scene. Expected values depend on that first step, because
 * the zoom keeps what it read then.
 */
using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Tests.Cameras;

public class CameraEffectTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so objects and time scale never carry over
    /// from one test to another.
    /// </summary>
    private readonly TestHost _test = new();

    /// <summary>
    /// The two cameras get different fields of view, 50 and 70, so a test can tell which one the
    /// zoom takes as its base. The step before the return is needed: it is when the zoom reads the
    /// main camera's 50.
    /// </summary>
    private (CameraZoom Zoom, VirtualCamera Virtual, RenderCamera Main) Rig()
    {
        var main = _test.Host.CreateObject("Main Camera").AddComponent<RenderCamera>(c => c.FieldOfView = 50f);
        var virtualCamera = _test.Host.CreateObject("CM").AddComponent<VirtualCamera>(c => c.Lens.FieldOfView = 70f);
        var selector = _test.Host.CreateObject("Selector").AddComponent<CameraSelector>(s => s.cameras = new[] { virtualCamera });
        var zoom = selector.SceneObject.AddComponent<CameraZoom>(z => z._cameraSelector = selector);
        _test.Step();
        return (zoom, virtualCamera, main);
    }

    [Fact]
    public void The_zoom_runs_on_real_time_while_paused_and_returns_to_the_main_cameras_first_field_of_view()
    {
        // The local named lens is the virtual camera; the zoom writes to its Lens, not to the main
        // camera.
        var (zoom, lens, main) = Rig();
        main.FieldOfView = 20f; // read on the first frame only
        // With scaled time stopped, a tween on game time would stay at its start, so reaching 45
        // proves that the zoom uses real time.
        _test.Host.Time.TimeScale = 0f;
        zoom.ActivateSlowMotion();

        _test.StepSeconds(0.25);
        Assert.Equal(45f, lens.Lens.FieldOfView, 2);
        // At 0.5 s the lens must still hold 45; the way back to 50 fits in the 0.15 s that follow.
        _test.StepSeconds(0.25);
        Assert.Equal(45f, lens.Lens.FieldOfView, 2);
        _test.StepSeconds(0.15); // 0.6 s in all, give or take the frame each tween starts on
        Assert.Equal(50f, lens.Lens.FieldOfView, 2);
    }

    [Fact]
    public void An_orthographic_lens_punches_in_by_the_same_ratio_and_returns_to_its_size_after_overlapping_punches()
    {
        var (zoom, lens, _) = Rig();
        lens.Lens.OrthographicSize = 10f;
        zoom.ActivateSlowMotion();
        _test.StepSeconds(0.25);
        Assert.Equal(9f, lens.Lens.OrthographicSize, 2); // 10 × 45 / 50
        // The second punch starts while the size is 9. Had it taken the current size as its base,
        // the lens would settle at 9 instead of 10.
        zoom.ActivateSlowMotion();
        _test.StepSeconds(1.5);
        Assert.Equal(10f, lens.Lens.OrthographicSize, 2);
    }

    [Fact]
    public void The_shake_moves_the_main_camera_and_settles_back()
    {
        var main = _test.Host.CreateObject("Main Camera").AddComponent<RenderCamera>();
        main.Transform.Position = new Vector3(0, 10, -10);
        var shake = main.SceneObject.AddComponent<CameraShakeProvider>(s => s.fadeOutTime = 0.3f);
        _test.Step();
        shake.Shake();
        // The largest offset over twelve frames is kept, since a shake may pass close to the rest
        // position in any single frame.
        var moved = 0f;
        for (var i = 0; i < 12; i++)
        {
            _test.Step();
            moved = MathF.Max(moved, Vector3.Distance(main.Transform.Position, new Vector3(0, 10, -10)));
        }
        Assert.True(moved > 0.01f, $"the camera should move, moved {moved}");
        _test.StepSeconds(0.5);
        Assert.Equal(new Vector3(0, 10, -10), main.Transform.Position);
    }

    [Fact]
    public void A_camera_facing_object_turns_with_the_main_camera()
    {
        var main = _test.Host.CreateObject("Main Camera").AddComponent<RenderCamera>();
        main.Transform.Rotation = MathUtil.FromEuler(new Vector3(40f, 30f, 0f));
        var character = _test.Host.CreateObject("Character");
        // The bar is a child of the character, so turning the character also turns the bar in
        // world space until the component corrects it.
        var bar = _test.Host.CreateObject("Bar", character.Transform).AddComponent<LookAtCamera>();
        void AssertFacing(string when) => Assert.True(Vector3.Distance(main.Transform.Forward, bar.Transform.Forward) < 1e-4f, when);
        _test.Step();
        AssertFacing("at first");

        // It turns again only when something it depends on moved; each of these must still be followed.
        main.Transform.Rotation = MathUtil.FromEuler(new Vector3(60f, -20f, 0f));
        _test.Step();
        AssertFacing("after the camera turned");
        character.Transform.Rotation = MathUtil.Yaw(75f);
        _test.Step();
        AssertFacing("after the character turned");
        // Neither the camera nor the parent moves here; only the bar's own rotation is
        // overwritten.
        bar.Transform.LocalRotation = Quaternion.Identity;
        _test.Step();
        AssertFacing("after something else turned it");
        // Keeping the local pose under an unturned parent changes the world rotation, as the old
        // parent stood at a yaw of 75°.
        bar.Transform.SetParent(_test.Host.CreateObject("Other").Transform, worldPositionStays: false);
        _test.Step();
        AssertFacing("under another parent");
    }

    [Fact]
    public void Turning_to_the_players_heading_is_limited_per_second_unless_snapped_and_needs_a_target()
    {
        var player = _test.Host.CreateObject("Player");
        player.Transform.Rotation = MathUtil.Yaw(90f);
        var camObject = _test.Host.CreateObject("CM");
        camObject.Transform.Rotation = MathUtil.FromEuler(new Vector3(45f, 0f, 0f));
        var cam = camObject.AddComponent<VirtualCamera>();
        var turn = camObject.AddComponent<RotateToPlayerView>();
        _test.Step(60);
        Assert.Equal(0f, MathUtil.ToEuler(camObject.Transform.Rotation).Y, 3); // no follow target: untouched

        cam.Follow = player.Transform;
        _test.StepSeconds(1.0);
        var euler = MathUtil.ToEuler(camObject.Transform.Rotation);
        // About 40° is covered in one second, well short of the 90° to the player's heading. The
        // yaw range below only shows that the turn went the right way.
        Assert.InRange(MathUtil.AngleBetween(camObject.Transform.Rotation, MathUtil.FromEuler(new Vector3(45f, 0f, 0f))), 38f, 41f);
        Assert.InRange(euler.Y, 20f, 90f);

        // After the snap a single frame reaches the full 90°, and the camera's own pitch of 45° is
        // kept.
        turn.RotateImmediately(true);
        _test.Step();
        euler = MathUtil.ToEuler(camObject.Transform.Rotation);
        Assert.Equal(90f, euler.Y, 1);
        Assert.Equal(45f, euler.X, 1);
    }
}
