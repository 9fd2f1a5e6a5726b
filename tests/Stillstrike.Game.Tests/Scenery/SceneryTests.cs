/*
 * Runs small scenery components on a TestHost, with no window opened, and checks the state they
 * leave behind: transforms, angular velocity, time settings, line points and recorded draws. Each
 * test creates its own host, assigns settings in the AddComponent callback where it needs them,
 * and advances time with Step or StepSeconds before reading results. The last test installs the
 * whole debug scene instead of a single component.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Scenery;

namespace Stillstrike.Game.Tests.Scenery;

public class SceneryTests
{
    [Fact]
    public void Rotators_with_the_same_settings_spin_either_way_at_the_set_speed()
    {
        // Collects the direction chosen under each of the twelve seeds. The set comparison below
        // ignores order, and it fails if every seed turned the same way.
        var signs = new HashSet<float>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var test = new TestHost(seed);
            var rotator = test.Host.CreateObject("Spinner").AddComponent<Rotator>();
            test.Step();
            signs.Add(MathF.Sign(rotator._speed));
            Assert.Equal(140f, MathF.Abs(rotator._speed));
        }
        Assert.Equal(new HashSet<float> { 1f, -1f }, signs);

        var one = new TestHost(3);
        var spinner = one.Host.CreateObject("Spinner").AddComponent<Rotator>();
        one.StepSeconds(0.5); // 25 physics steps of 0.02 s
        var yaw = MathUtil.ToEuler(spinner.Transform.Rotation).Y;
        // At 140 degrees a second, half a second gives 70 or -70 degrees. Comparing through
        // DeltaAngle lets a yaw reported as 290 count as -70.
        Assert.Equal(0f, MathUtil.DeltaAngle(spinner._speed * 0.5f, yaw), 2);
    }

    [Theory]
    [InlineData(50f, false, 50f, 0f)]
    [InlineData(0f, false, 0f, 0f)] // no turn: a standing body, not NaN
    [InlineData(30f, true, 0f, 30f)]
    public void The_physic_rotator_turns_its_turn_per_second_into_angular_velocity(float value, bool aboutX, float expectY, float expectX)
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("Turnstile");
        var body = obj.AddComponent<PhysicsBody>(b =>
        {
            // Without gravity and with its position frozen, the body can only turn, so the rotator
            // alone accounts for the velocity measured below.
            b.UseGravity = false;
            b.Constraints = BodyConstraints.FreezePosition;
        });
        obj.AddComponent<BoxCollider>();
        var torque = aboutX ? Vector3.UnitX : Vector3.UnitY;
        obj.AddComponent<PhysicRotator>(r =>
        {
            r._rb = body;
            r._torque = torque;
            r._value = value;
        });
        test.Step(3);
        // The body reports radians, so 50 degrees a second is read as about 0.87 and converted
        // back. The comparisons then round to whole degrees.
        var w = body.AngularVelocity * MathUtil.Rad2Deg;
        // NaN spreads through addition, so checking the sum covers all three axes.
        Assert.False(float.IsNaN(w.X + w.Y + w.Z));
        Assert.Equal(expectY, w.Y, 0);
        Assert.Equal(expectX, w.X, 0);
    }

    [Fact]
    public void The_time_scaler_scales_the_physics_step_keeps_it_while_paused_and_never_sets_it_to_zero()
    {
        var test = new TestHost();
        var scaler = test.Host.CreateObject("Time").AddComponent<ManualTimeScaler>(s => s._timeScale = 0.5f);
        test.Step();
        Assert.Equal(0.5f, test.Host.Time.TimeScale);
        // The normal step of 0.02 s times the scale of 0.5 gives 0.01.
        Assert.Equal(0.01f, test.Host.Time.FixedDeltaTime, 6);

        test.Input.SetKey(Key.Space, true);
        test.Step();
        test.Input.SetKey(Key.Space, false);
        test.Step();
        Assert.True(scaler._onPause);
        Assert.Equal(0f, test.Host.Time.TimeScale);
        // The pause brings the time scale to 0, but the physics step keeps the value from the last
        // running scale.
        Assert.Equal(0.01f, test.Host.Time.FixedDeltaTime, 6);

        // Zero now comes from the setting instead of the pause. Multiplying it in would give a
        // step of 0, so the earlier 0.01 has to survive here too.
        scaler._onPause = false;
        scaler._timeScale = 0f;
        test.Step(3);
        Assert.Equal(0f, test.Host.Time.TimeScale);
        Assert.Equal(0.01f, test.Host.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void A_circle_of_four_segments_is_a_closed_square_from_20_degrees_and_none_draws_nothing()
    {
        var test = new TestHost();
        var square = test.Host.CreateObject("Square");
        var line = square.AddComponent<LineRenderer>();
        square.AddComponent<LineRendererCircle>(c =>
        {
            c.segments = 4;
            c.xradius = 2f;
            c.yradius = 1f;
        });
        var none = test.Host.CreateObject("None");
        var empty = none.AddComponent<LineRenderer>();
        none.AddComponent<LineRendererCircle>(c => c.segments = 0);
        test.Step();

        // Four segments need five points, because the last repeats the first to close the outline.
        Assert.Equal(5, line.PositionCount);
        // A point at angle a lies at (sin a · xradius, cos a · yradius). The first, at 20 degrees,
        // is about (0.684, 0.940); the next is 90 degrees on, at about (1.879, -0.342).
        var (sin, cos) = MathF.SinCos(20f * MathUtil.Deg2Rad);
        Assert.True(Vector3.Distance(new Vector3(sin * 2f, cos, 0f), line.GetPosition(0)) < 1e-5f);
        Assert.True(Vector3.Distance(line.GetPosition(0), line.GetPosition(4)) < 1e-4f);
        var (sin2, cos2) = MathF.SinCos(110f * MathUtil.Deg2Rad);
        Assert.True(Vector3.Distance(new Vector3(sin2 * 2f, cos2, 0f), line.GetPosition(1)) < 1e-5f);
        Assert.Equal(0, empty.PositionCount);
    }

    [Fact]
    public void The_instancing_demo_draws_1023_coloured_copies_inside_its_ball_in_one_draw_a_frame()
    {
        var test = new TestHost();
        var demo = test.Host.CreateObject("Demo").AddComponent<InstancingDemo>(d =>
        {
            d.Mesh = PrimitiveMeshes.Cube;
            d.Material = new Material(Color.White);
        });
        test.Step();
        var draw = Assert.Single(Graphics.InstancedDraws(test.Host));
        Assert.Equal(1023, draw.Count);
        // The demo object stays at the origin, so the length of a translation is its distance from
        // the ball's centre. The small margin absorbs float rounding.
        Assert.All(draw.Matrices.ToArray(), m => Assert.True(m.Translation.Length() <= 10f + 1e-4f));
        // Random colours may coincide, so up to 22 repeats among the 1023 are tolerated.
        Assert.True(draw.Colors.ToArray().Distinct().Count() > 1000);
        Assert.All(draw.Colors.ToArray(), c => Assert.Equal(1f, c.A));
        test.Step();
        // Still a single entry after a second frame: the list holds the current frame's draws and
        // does not pile up.
        Assert.Single(Graphics.InstancedDraws(test.Host));
    }

    [Fact]
    public void The_debug_scene_runs_and_draws_collider_boxes_only_with_the_overlay_on()
    {
        var test = new TestHost();
        StillstrikeGame.Install(test.Host, new GameOptions(DebugScene: true));
        test.Step(90);
        Assert.Equal(DebugScene.Name, test.Host.Scenes.ActiveScene?.Name);
        Assert.Empty(DebugDraw.Of(test.Host).Lines);
        DebugDraw.Of(test.Host).Visible = true;
        test.Step();
        // A box outline has 12 edges, so 96 lines stand for at least eight outlined boxes.
        Assert.True(DebugDraw.Of(test.Host).Lines.Count >= 12 * 8, "the floor, crates and turnstile arms are outlined");
    }
}
