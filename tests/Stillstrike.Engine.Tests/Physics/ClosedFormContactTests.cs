using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Engine.Tests.Physics;

public class ClosedFormContactTests
{
    [Theory]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "sphere")]
    [InlineData("sphere", "sphere")]
    [InlineData("capsule", "box")]
    [InlineData("box", "capsule")]
    [InlineData("sphere", "box")]
    public void Contacts_agree_with_the_physics_library_on_random_poses(string kindA, string kindB)
    {
        // Random shapes (placed in their body or not) and poses near each other: the closed-form result must match
        // Jitter2's general test, refined by EPA at every depth so that it is as exact as it gets.
        var random = new Random(kindA.Length * 31 + kindB.Length);
        using var world = new World();
        var touching = 0;
        var apart = 0;
        for (var i = 0; i < 1000; i++)
        {
            var a = Attach(world, RandomShape(random, kindA), random);
            var b = Attach(world, RandomShape(random, kindB), random);
            var result = ClosedFormContacts.Find(a, b, out var pointA, out var pointB, out var normal, out var penetration);
            var ra = a.RigidBody;
            var rb = b.RigidBody;
            var theirs = NarrowPhase.MprEpa(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position,
                out _, out _, out var theirNormal, out var theirPenetration, epaThreshold: 0f);
            try
            {
                if (result == ClosedFormResult.Unsolved) continue;
                var what = $"{kindA}/{kindB} case {i}: ours {result} {penetration} along {normal}, Jitter2 {theirs} {theirPenetration} along {theirNormal}";
                // Right at the surface either answer is fair.
                NarrowPhase.Distance(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position, out _, out _, out _, out var gap);
                if (theirs ? theirPenetration < 2e-3f : gap < 2e-3f) continue;
                Assert.True(theirs == (result == ClosedFormResult.Touching), what);
                if (!theirs)
                {
                    apart++;
                    continue;
                }
                touching++;
                // Overlap along our normal is our depth, no direction Jitter2 found overlaps less, and neither does any
                // direction tried around ours or anywhere: ours is the shortest way apart. (Where the cores nearly touch,
                // directions of about the same depth differ a lot, so normals are not compared; a box's far corner sets
                // the tolerance, a normal rounded by 1e-4 there moves the overlap along it by as much.)
                Assert.True(MathF.Abs(OverlapAlong(a, b, normal) - penetration) < 5e-4f, $"{what}: overlap along ours {OverlapAlong(a, b, normal)}");
                Assert.True(penetration <= theirPenetration + 1e-4f, what);
                for (var k = 0; k < 40; k++)
                {
                    var spread = k < 20 ? 0.2f : 2f;
                    var other = JVector.Normalize(normal + new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * spread);
                    Assert.True(OverlapAlong(a, b, other) >= penetration - 5e-4f, $"{what}: less overlap along {other}: {OverlapAlong(a, b, other)}");
                }
                Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-4f, what);
                Assert.True(MathF.Abs(JVector.Dot(pointA - pointB, normal) - penetration) < 1e-4f, what);
                // On their own shapes, as far as Jitter2's iterative distance tells.
                Assert.True(Gap(a, pointA) < 2e-3f && Gap(b, pointB) < 2e-3f, $"{what}: gaps {Gap(a, pointA)} {Gap(b, pointB)}");
            }
            finally
            {
                world.Remove(ra);
                world.Remove(rb);
            }
        }
        Assert.True(touching > 40 && apart > 40, $"{touching} touching, {apart} apart");
    }

    [Theory]
    [InlineData(false, 1.35f)] // standing: the lower end sinks 5 cm into the floor
    [InlineData(true, 0.75f)] // lying flat, 5 cm deep along its whole length
    public void A_capsule_on_a_floor_box_touches_along_the_face_normal(bool lying, float height)
    {
        using var world = new World();
        var floor = Attach(world, new BoxShape(20f, 1f, 20f), JVector.Zero, JQuaternion.Identity);
        floor.RigidBody.MotionType = Jitter2.Dynamics.MotionType.Static;
        var turn = lying ? JQuaternion.CreateRotationZ(MathF.PI / 2) : JQuaternion.Identity;
        var capsule = Attach(world, new CapsuleShape(0.3f, 1.2f), new JVector(1f, height, 2f), turn);

        var result = ClosedFormContacts.Find(floor, capsule, out var onFloor, out var onCapsule, out var normal, out var penetration);

        Assert.Equal(ClosedFormResult.Touching, result);
        Assert.Equal(0.05f, penetration, 4);
        Assert.True(JVector.Dot(normal, JVector.UnitY) > 0.9999f, $"normal {normal}");
        Assert.Equal(0.5f, onFloor.Y, 4);
        Assert.Equal(0.45f, onCapsule.Y, 4);
    }

    /// <summary>Poses of two touching shapes; where they touch along a line (5 cm deep), its ends as x and y of A's and B's points, end by end.</summary>
    public static TheoryData<string, bool, float[]> LineContacts => new()
    {
        // Capsules (radius 0.3, segment 1.2 m) side by side touch at their deepest point only, as in Jitter2's manifold.
        { "side by side", false, [] },
        { "crossed", false, [] },
        { "capsule and sphere", false, [] },
        // Lying along x on a 2 m box's top face (y 0.5), half over its edge at x 1: the part from x 0.4 to 1.
        { "lying half over the edge", true, [0.4f, 0.45f, 0.4f, 0.5f, 1f, 0.45f, 1f, 0.5f] },
        { "box first, capsule lying half over the edge", true, [0.4f, 0.5f, 0.4f, 0.45f, 1f, 0.5f, 1f, 0.45f] },
        { "standing on the box", false, [] },
        { "lying 3 degrees off the face", false, [] },
    };

    [Theory]
    [MemberData(nameof(LineContacts))]
    public void Shapes_touching_along_a_line_give_both_ends_of_it(string pose, bool alongLine, float[] ends)
    {
        using var world = new World();
        var upright = JQuaternion.Identity;
        var flat = JQuaternion.CreateRotationZ(MathF.PI / 2);
        var box = new BoxShape(2f, 1f, 2f);
        var (a, b) = pose switch
        {
            "side by side" => (Attach(world, Capsule(), JVector.Zero, upright), Attach(world, Capsule(), new JVector(0.55f, 0.5f, 0f), upright)),
            "crossed" => (Attach(world, Capsule(), JVector.Zero, upright), Attach(world, Capsule(), new JVector(0.55f, 0f, 0f), JQuaternion.CreateRotationX(MathF.PI / 2))),
            "capsule and sphere" => (Attach(world, Capsule(), JVector.Zero, upright), Attach(world, new SphereShape(0.3f), new JVector(0.55f, 0f, 0f), upright)),
            "lying half over the edge" => (Attach(world, Capsule(), new JVector(1f, 0.75f, 0f), flat), Attach(world, box, JVector.Zero, upright)),
            "box first, capsule lying half over the edge" => (Attach(world, box, JVector.Zero, upright), Attach(world, Capsule(), new JVector(1f, 0.75f, 0f), flat)),
            "standing on the box" => (Attach(world, Capsule(), new JVector(0.5f, 1.35f, 0f), upright), Attach(world, box, JVector.Zero, upright)),
            _ => (Attach(world, Capsule(), new JVector(0f, 0.8f, 0f), JQuaternion.CreateRotationZ(MathF.PI / 2 + 3f * MathF.PI / 180f)), Attach(world, box, JVector.Zero, upright)),
        };

        var result = ClosedFormContacts.Find(a, b, wantLine: true, out _, out _, out var normal, out var penetration, out var touchesAlongLine, out var line);

        Assert.Equal(ClosedFormResult.Touching, result);
        Assert.Equal(alongLine, touchesAlongLine);
        if (!alongLine) return;
        Assert.Equal(0.05f, penetration, 4);
        var pairs = new[] { (line.StartA, line.StartB), (line.EndA, line.EndB) };
        // The ends in the order of the table, along x.
        if (pairs[0].Item1.X > pairs[1].Item1.X) (pairs[0], pairs[1]) = (pairs[1], pairs[0]);
        for (var i = 0; i < 2; i++)
        {
            var (onA, onB) = pairs[i];
            var what = $"{pose}, end {i}: {onA} on A, {onB} on B";
            Assert.True(MathF.Abs(onA.X - ends[4 * i]) < 1e-4f && MathF.Abs(onA.Y - ends[4 * i + 1]) < 1e-4f, what);
            Assert.True(MathF.Abs(onB.X - ends[4 * i + 2]) < 1e-4f && MathF.Abs(onB.Y - ends[4 * i + 3]) < 1e-4f, what);
            // Along the pair's one normal, as deep as the contact.
            Assert.True((onA - onB - penetration * normal).Length() < 1e-4f, $"{what}: not {penetration} along {normal}");
        }

        static CapsuleShape Capsule() => new(0.3f, 1.2f);
    }

    private static RigidBodyShape RandomShape(Random random, string kind)
    {
        RigidBodyShape shape = kind switch
        {
            "sphere" => new SphereShape(0.1f + random.NextSingle() * 0.5f),
            "capsule" => new CapsuleShape(0.1f + random.NextSingle() * 0.4f, random.NextSingle() * 1.5f),
            _ => new BoxShape(0.2f + random.NextSingle() * 1.8f, 0.2f + random.NextSingle() * 1.8f, 0.2f + random.NextSingle() * 1.8f),
        };
        if (random.Next(2) == 0) return shape;
        var offset = new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
        return new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(RandomTurn(random)));
    }

    private static RigidBodyShape Attach(World world, RigidBodyShape shape, Random random) =>
        Attach(world, shape, new JVector(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f), RandomTurn(random));

    private static RigidBodyShape Attach(World world, RigidBodyShape shape, JVector position, JQuaternion orientation)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.Orientation = orientation;
        return shape;
    }

    private static JQuaternion RandomTurn(Random random)
    {
        var q = new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        return Quaternion.Normalize(q).ToJ();
    }

    /// <summary>How far the two shapes overlap measured along <paramref name="normal"/> (from A toward B), from their support maps.</summary>
    private static float OverlapAlong(RigidBodyShape a, RigidBodyShape b, JVector normal) =>
        JVector.Dot(Support(a, normal), normal) - JVector.Dot(Support(b, -normal), normal);

    private static JVector Support(RigidBodyShape shape, JVector direction)
    {
        var body = shape.RigidBody;
        JVector.ConjugatedTransform(direction, body.Orientation, out var local);
        shape.SupportMap(local, out var point);
        JVector.Transform(point, body.Orientation, out var world);
        return world + body.Position;
    }

    /// <summary>How far a world point lies outside <paramref name="shape"/> (zero inside), from Jitter2's own distance test.</summary>
    private static float Gap(RigidBodyShape shape, JVector point)
    {
        var body = shape.RigidBody;
        var separated = NarrowPhase.Distance(shape, new PointSupport(point), body.Orientation, JQuaternion.Identity, body.Position, JVector.Zero,
            out _, out _, out _, out var distance);
        return separated ? distance : 0f;
    }

    private readonly struct PointSupport : ISupportMappable
    {
        private readonly JVector _point;

        public PointSupport(JVector point) => _point = point;

        public void SupportMap(in JVector direction, out JVector result) => result = _point;

        public void GetCenter(out JVector point) => point = _point;
    }
}
