/*
 * Checks how a moving body is shown when frames and physics steps run at different rates. A body
 * has two poses: its own Position is the simulated one, and its Transform holds the shown one,
 * which for an interpolated body trails behind. Mover builds bodies that coast along x at a fixed
 * speed, and a second body without interpolation often runs beside the first as a reference, since
 * its transform is the simulated pose. Small components turn, observe or teleport the body from
 * inside the frame and step callbacks. At 3 m/s a frame covers 0.05 m and a step 0.06 m, and the
 * tolerances build on those numbers.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

/// <summary>Frames at 60 Hz over steps at 50 Hz, as in the window.</summary>
public class InterpolationTests
{
    private const float Frame = 1f / 60f;
    private const float Speed = 3f;

    /// <summary>
    /// Bodies in one scene get different z values, 3 m apart against a radius of 0.25, so they
    /// travel side by side without touching. With no gravity, x should grow evenly.
    /// </summary>
    private static PhysicsBody Mover(PhysicsFixture f, string name, float z, BodyInterpolation interpolation)
    {
        var obj = f.Host.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        var body = obj.AddComponent<PhysicsBody>(b =>
        {
            b.UseGravity = false;
            b.Interpolation = interpolation;
            b.Velocity = new Vector3(Speed, 0, 0);
        });
        obj.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        return body;
    }

    private static void Close(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>The x each frame shows, after a few frames for the first steps to run.</summary>
    private static float[] ShownX(PhysicsFixture f, Transform t, int frames)
    {
        // Until the first steps have run there are no two poses to blend, so these frames are left
        // out of the samples.
        f.Test.Step(3, Frame);
        var xs = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            f.Test.Step(1, Frame);
            xs[i] = t.Position.X;
        }
        return xs;
    }

    [Theory]
    [InlineData(BodyInterpolation.Interpolate)]
    [InlineData(BodyInterpolation.None)]
    public void A_steady_mover_advances_every_frame_only_when_interpolated(BodyInterpolation interpolation)
    {
        var f = new PhysicsFixture();
        var body = Mover(f, "mover", 0, interpolation);
        var xs = ShownX(f, body.Transform, 60);

        // Counts frames in which the shown x did not grow. Six frames take as long as five steps,
        // so without interpolation the 59 differences hold nine or ten such frames; the bound of 8
        // leaves a little room.
        var still = 0;
        for (var i = 1; i < xs.Length; i++)
        {
            var advance = xs[i] - xs[i - 1];
            if (advance < 1e-6f) still++;
            if (interpolation == BodyInterpolation.Interpolate)
                Assert.True(MathF.Abs(advance - Speed * Frame) < 1e-3f, $"frame {i} advanced {advance}");
        }
        if (interpolation == BodyInterpolation.Interpolate) Assert.Equal(0, still);
        else Assert.True(still >= 8, $"{still} frames without movement"); // one frame in six runs no step
        // Showing a blended pose must not feed back into the simulation, so the velocity is still
        // the one it started with.
        Near(new Vector3(Speed, 0, 0), body.Velocity);
    }

    [Fact]
    public void The_simulation_goes_on_from_the_simulated_pose_and_the_shown_one_trails_it_by_less_than_a_step()
    {
        var f = new PhysicsFixture();
        var smooth = Mover(f, "smooth", 0, BodyInterpolation.Interpolate);
        var plain = Mover(f, "plain", 3, BodyInterpolation.None);
        // 3 m/s times 0.02 s is 0.06 m, the farthest the shown pose may trail.
        var stepLength = Speed * f.Host.Time.FixedDeltaTime;
        for (var i = 0; i < 90; i++)
        {
            f.Test.Step(1, Frame);
            var simulated = plain.Transform.Position.X;
            // The simulated poses must agree in every frame. If the shown pose were written back
            // to the world, the smooth body would fall behind the plain one.
            Close(simulated, smooth.Position.X);
            var lag = simulated - smooth.Transform.Position.X;
            Assert.True(lag >= -1e-4f && lag <= stepLength + 1e-4f, $"frame {i}: lag {lag}");
        }
    }

    [Fact]
    public void Turning_an_interpolated_body_each_frame_neither_slows_it_nor_brings_back_the_judder()
    {
        var f = new PhysicsFixture();
        var turned = Mover(f, "turned", 0, BodyInterpolation.Interpolate);
        var turner = turned.SceneObject.AddComponent<FaceAlong>();
        // Moves alike but is never turned or queried, so any distance between the two comes from
        // what FaceAlong does.
        var reference = Mover(f, "reference", 3, BodyInterpolation.Interpolate);
        var xs = ShownX(f, turned.Transform, 60);

        for (var i = 1; i < xs.Length; i++)
            Assert.True(MathF.Abs(xs[i] - xs[i - 1] - Speed * Frame) < 1e-3f, $"frame {i} advanced {xs[i] - xs[i - 1]}");
        // Compares the shown poses first and the simulated ones next: a body could look right
        // while its simulation had lost ground, or the other way round.
        Close(reference.Transform.Position.X, turned.Transform.Position.X);
        Close(reference.Position.X, turned.Position.X);
        Assert.True(turner.QueryHits == turner.Queries && turner.Queries > 0, $"{turner.QueryHits} of {turner.Queries} queries found the body");
        Assert.Equal(0, turner.TurnsLost);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_teleport_lands_where_code_put_the_body_without_being_smeared(bool movePosition, bool inPhysicsStep)
    {
        // Six frames in a row: one of them is followed by a frame that runs no step.
        for (var wait = 10; wait < 16; wait++)
        {
            var f = new PhysicsFixture();
            var body = Mover(f, "mover", 0, BodyInterpolation.Interpolate);
            var target = new Vector3(0, 0, 40);
            var teleporter = body.SceneObject.AddComponent<Teleporter>(t =>
            {
                t.Target = target;
                t.UseMovePosition = movePosition;
                t.InPhysicsStep = inPhysicsStep;
            });
            // Moves the body 0.5 m or more along x before the jump, so a frame that mixes in the
            // old place differs from the target in x as well as in z.
            f.Test.Step(wait, Frame);
            teleporter.Armed = true;
            f.Test.StepUntil(() => teleporter.Done, 5);

            // From then on the body moves on from the target; no frame shows it on the way from the old place.
            for (var i = 0; i < 8; i++)
            {
                // The velocity has no z part, so z must be exactly 40, and a blend with the old z
                // = 0 would show at once. Eight frames at 0.05 m add about 0.4 m to x, hence the
                // bound of 0.5.
                var shown = body.Transform.Position;
                Assert.True(shown.Z == target.Z && shown.X is >= 0f and < 0.5f, $"after {wait} frames, frame {i} after the teleport shows {shown}");
                f.Test.Step(1, Frame);
            }
            // Interpolation goes on after the jump: the shown pose trails by no more than one step
            // of 0.06 m, plus 1 mm for rounding.
            Assert.InRange(body.Position.X - body.Transform.Position.X, 0f, 0.061f);
            Near(new Vector3(Speed, 0, 0), body.Velocity);
        }
    }

    [Fact]
    public void Physics_step_hooks_see_the_simulated_pose()
    {
        var f = new PhysicsFixture();
        var smooth = Mover(f, "smooth", 0, BodyInterpolation.Interpolate);
        var plain = Mover(f, "plain", 3, BodyInterpolation.None);
        var observer = smooth.SceneObject.AddComponent<StepObserver>(o => o.Reference = plain.Transform);
        f.Test.Step(60, Frame);

        // One second holds about 50 steps. WorstGap starts at zero, so without this check a hook
        // that never ran would pass the next one.
        Assert.True(observer.Steps > 40);
        Assert.True(observer.WorstGap < 1e-5f, $"a step hook saw the body {observer.WorstGap} m off its simulated pose");
    }

    [Fact]
    public void Kinematic_bodies_show_exactly_what_code_set()
    {
        var f = new PhysicsFixture();
        var body = f.Box("platform", Vector3.Zero, Vector3.One, kinematic: true).GetComponent<PhysicsBody>()!;
        body.Interpolation = BodyInterpolation.Interpolate;
        for (var i = 1; i <= 30; i++)
        {
            // Set before every frame, including those that run no step, and compared exactly: a
            // kinematic body may show no blend between two of these places.
            body.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            f.Test.Step(1, Frame);
            Assert.Equal(new Vector3(i * 0.05f, 0, 0), body.Transform.Position);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_interpolation_shows_the_simulated_pose_at_once(bool makeKinematic)
    {
        var f = new PhysicsFixture();
        var smooth = Mover(f, "smooth", 0, BodyInterpolation.Interpolate);
        var plain = Mover(f, "plain", 3, BodyInterpolation.None);
        // 26 frames: the shown pose is part way into a step.
        f.Test.Step(26, Frame);
        Assert.True(smooth.Transform.Position.X < plain.Transform.Position.X - 0.01f);

        // No frame runs between this change and the check after it, so the setter itself has to
        // bring the transform to the simulated pose.
        if (makeKinematic) smooth.IsKinematic = true;
        else smooth.Interpolation = BodyInterpolation.None;
        Close(plain.Transform.Position.X, smooth.Transform.Position.X);

        var stoppedAt = smooth.Transform.Position.X;
        f.Test.Step(10, Frame);
        // A kinematic body no longer coasts and stays where it stopped, while one that only lost
        // its interpolation keeps pace with the plain body.
        Close(makeKinematic ? stoppedAt : plain.Transform.Position.X, smooth.Transform.Position.X);
    }

    /// <summary>Faces a fixed way late each frame, as a character turns to its joystick, and looks itself up each frame.</summary>
    private sealed class FaceAlong : Component
    {
        public static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        /// <summary>
        /// One buffer for all queries. The scenes using it hold two bodies with one collider each,
        /// so four places are enough.
        /// </summary>
        private readonly Collider[] _found = new Collider[4];
        public int Queries;
        public int QueryHits;
        public int TurnsLost;

        /// <summary>
        /// Checks last frame's turn by the absolute dot product, since a quaternion and its
        /// negative are the same rotation; 0.9999 allows about 1.6 degrees. In the first Update,
        /// LateUpdate has not turned the body yet, so the check waits until Queries is above zero.
        /// </summary>
        protected internal override void Update()
        {
            // What code set last frame is still there: the shown pose is interpolated, code's turn is not.
            if (Queries > 0 && MathF.Abs(Quaternion.Dot(Transform.Rotation, Facing)) < 0.9999f) TurnsLost++;
            // A query brings code's moves into the world: it must not drag the body back to the shown pose.
            var world = PhysicsWorld.Of(Host);
            Queries++;
            // Asks within 1 cm of the simulated position, not the shown one. The body's single
            // collider is found at most once, so hits equal to queries means that no query missed.
            var count = world.OverlapSphere(GetComponent<PhysicsBody>()!.Position, 0.01f, PhysicsLayers.AllLayers, _found);
            for (var i = 0; i < count; i++)
            {
                if (_found[i].SceneObject == SceneObject) QueryHits++;
            }
        }

        /// <summary>
        /// Runs after Update and writes only the rotation. The turn must survive to the next Update
        /// without pinning the shown position as if code had moved it.
        /// </summary>
        protected internal override void LateUpdate() => Transform.Rotation = Facing;
    }

    /// <summary>Compares, each step, where its body is with where a body not interpolated, moving alike, is.</summary>
    private sealed class StepObserver : Component
    {
        public Transform? Reference;
        public int Steps;
        public float WorstGap;

        protected internal override void FixedUpdate()
        {
            // Only x is compared, because the two bodies travel along x and stand at different z.
            WorstGap = MathF.Max(WorstGap, MathF.Abs(Transform.Position.X - Reference!.Position.X));
            Steps++;
        }
    }

    private sealed class Teleporter : Component
    {
        public Vector3 Target;
        public bool UseMovePosition;
        public bool InPhysicsStep;
        public bool Armed;
        public bool Done;

        protected internal override void Update()
        {
            if (!InPhysicsStep) Teleport();
        }

        protected internal override void FixedUpdate()
        {
            if (InPhysicsStep) Teleport();
        }

        /// <summary>
        /// Both callbacks end here, but InPhysicsStep lets only one of them through. The jump
        /// happens once, at the first such callback after Armed is set, and Done tells the waiting
        /// test that it took place.
        /// </summary>
        private void Teleport()
        {
            if (!Armed || Done) return;
            Done = true;
            if (UseMovePosition) GetComponent<PhysicsBody>()!.MovePosition(Target);
            else Transform.Position = Target;
        }
    }
}
