/*
 * Checks the world's overlap and ray queries against geometry worked out by hand and, for rays,
 * against Jitter2's own ray cast. Each test places shapes through a fresh PhysicsFixture, passes a
 * buffer to the query, and checks both the returned count and the entries written. Two probe
 * tables and the random ray test share ProbeShape, which builds a shape from its name, so the
 * names in the tables must match its cases. Many tests query without stepping first, because
 * changes made by code have to show in queries straight away; a moved kinematic body is the
 * exception tested here.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_box_rotated_45_degrees_finds_what_lies_in_its_rotated_extent_only()
    {
        var f = new PhysicsFixture();
        // A long thin box along its own x axis, turned 45° about y: its far end lies near (1.4, 0, -1.4).
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The rotation carries (1.8, 0, 0) to about (1.27, 0, −1.27), which lies on the turned
        // box's long axis and inside its reach of 2.
        var alongRotated = f.Sphere("along the rotated axis", Vector3.Transform(new Vector3(1.8f, 0, 0), rotation), 0.1f);
        var alongWorldX = f.Sphere("along world x", new Vector3(1.8f, 0, 0), 0.1f);
        var centre = f.Sphere("centre", Vector3.Zero, 0.1f);
        var results = new Collider[15];

        // The second argument holds half extents: the box reaches 2 along its own x but only 0.2
        // along its z. Seen from the turned box, the sphere on world x is about 1.27 off that
        // axis, far beyond 0.2 plus its radius of 0.1.
        var count = f.World.OverlapBox(Vector3.Zero, new Vector3(2, 0.5f, 0.2f), rotation, PhysicsLayers.AllLayers, results);

        var found = results.Take(count).Select(c => c.SceneObject).ToList();
        Assert.Contains(alongRotated, found);
        Assert.Contains(centre, found);
        Assert.DoesNotContain(alongWorldX, found);

        // Unrotated, the same box finds the other one.
        count = f.World.OverlapBox(Vector3.Zero, new Vector3(2, 0.5f, 0.2f), Quaternion.Identity, PhysicsLayers.AllLayers, results);
        found = results.Take(count).Select(c => c.SceneObject).ToList();
        Assert.Contains(alongWorldX, found);
        Assert.DoesNotContain(alongRotated, found);
    }

    [Fact]
    public void Overlap_sphere_tests_shapes_exactly_and_filters_by_mask()
    {
        var f = new PhysicsFixture();
        var enemy = f.Box("enemy", new Vector3(2.4f, 0, 0), Vector3.One, layer: Enemy); // near face at x = 1.9
        // The box's nearest corner is (1.7, 1.7, 0), about 2.40 from the origin and so outside the
        // radius of 2, though 1.7 is below 2 on each axis. A query that compared only bounding
        // boxes would count it.
        f.Box("cornered", new Vector3(2.2f, 2.2f, 0), Vector3.One, layer: Enemy); // its AABB reaches the sphere's AABB, not the sphere
        f.Box("wall", new Vector3(0, 0, 1), Vector3.One, layer: Obstacle);
        var results = new Collider[15];

        var count = f.World.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.GetMask("Enemy"), results);

        Assert.Equal(1, count);
        Assert.Same(enemy, results[0].SceneObject);
        // The wall's near face is at z = 0.5, so it was within reach all along and only the mask
        // kept it out of the first count.
        Assert.Equal(2, f.World.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.GetMask("Enemy", "Obstacle"), results));
    }

    [Fact]
    public void A_kinematic_body_held_for_the_step_by_one_query_is_found_where_code_put_it_once_it_turns_dynamic()
    {
        var f = new PhysicsFixture();
        var body = f.Box("mover", Vector3.Zero, Vector3.One, kinematic: true, gravity: false);
        // The step settles the box at the origin, which gives the later move a last stepped pose
        // to be held at.
        f.Steps(1);
        var results = new Collider[4];
        body.Transform.Position = new Vector3(5f, 0f, 0f);

        // Kinematic: queries still see it where the last step left it; the next step carries it over.
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(5f, 0f, 0f), 0.2f, PhysicsLayers.AllLayers, results));
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 0.2f, PhysicsLayers.AllLayers, results));

        // The queries above have already run with the new pose held back. Turning dynamic must
        // bring that pending pose into play without a step, or the box would still be found at the
        // origin.
        body.GetComponent<PhysicsBody>()!.IsKinematic = false;

        // Dynamic bodies take the pose code gave them before any query reads the world.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(5f, 0f, 0f), 0.2f, PhysicsLayers.AllLayers, results));
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 0.2f, PhysicsLayers.AllLayers, results));
    }

    /// <summary>
    /// Columns: shape name for ProbeShape, probe centre, and whether a probe of radius 0.1 touches.
    /// The near misses are tight: the scaled sphere has a world radius of 1, so a centre at 1.02
    /// leaves a gap of 0.02 and touches, while 1.15 leaves 0.15 and does not.
    /// </summary>
    public static TheoryData<string, Vector3, bool> SphereProbes => new()
    {
        // A 2 × 1 × 1 box turned 90° about y: its long side runs along z.
        { "turned box", new Vector3(0, 0, 1.02f), true },
        { "turned box", new Vector3(1.05f, 0, 0), false },
        // A capsule of height 3 standing on its feet (centre 1.5 up).
        { "capsule", new Vector3(0, 3.02f, 0), true },
        { "capsule", new Vector3(0, 3.2f, 0), false },
        { "capsule", new Vector3(0.52f, 1.5f, 0), true },
        { "capsule", new Vector3(0.65f, 1.5f, 0), false },
        // A sphere of radius 0.5 on an object scaled by 2.
        { "scaled sphere", new Vector3(1.02f, 0, 0), true },
        { "scaled sphere", new Vector3(1.15f, 0, 0), false },
        // A box on a child 1 m along the x of a body turned 90° about y: it sits 1 m along −z.
        { "child of a turned body", new Vector3(0, 0, -1), true },
        { "child of a turned body", new Vector3(1, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(SphereProbes))]
    public void Overlap_sphere_is_exact_for_every_shape_and_pose(string shape, Vector3 probe, bool touches)
    {
        var f = new PhysicsFixture();
        ProbeShape(f, shape);
        // Room for two although one is the most expected, so a collider reported twice would show
        // in the count.
        var results = new Collider[2];
        Assert.Equal(touches ? 1 : 0, f.World.OverlapSphere(probe, 0.1f, PhysicsLayers.AllLayers, results));
        // The oriented box query agrees (a small cube stands in for the sphere's core).
        Assert.Equal(touches ? 1 : 0, f.World.OverlapBox(probe, new Vector3(0.05f), Quaternion.Identity, PhysicsLayers.AllLayers, results));
    }

    /// <summary>The shapes of the probe tables, each built at the origin.</summary>
    private static SceneObject ProbeShape(PhysicsFixture f, string shape)
    {
        // The object stays at the origin unless a case moves something, so the probe tables can
        // give world coordinates directly.
        var obj = f.Host.CreateObject(shape);
        // This turn carries local +x to world −z.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        switch (shape)
        {
            case "turned box":
                obj.Transform.Rotation = turned;
                obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 1));
                break;
            case "tilted box":
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, -0.3f);
                obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.5f, 0.6f, 1f));
                break;
            case "capsule":
                // Height includes both caps: 3 in all, with the centre lifted by 1.5, puts the
                // feet at y = 0 and the top at y = 3.
                obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3; c.Center = new Vector3(0, 1.5f, 0); });
                break;
            case "lying capsule on a body":
                // The right-hand factor applies first: a turn about y, the capsule's own axis,
                // then the quarter turn about z that lays it down along world x. The collider's
                // centre, 0.4 + 0.2 up the local y, ends at x = −0.6.
                obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                // The body is dynamic, so gravity is off to keep it from falling when a test steps
                // the world before casting rays.
                PhysicsFixture.AddBody(obj, gravity: false);
                var limb = f.Host.CreateObject("limb", obj.Transform);
                limb.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
                limb.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Center = new Vector3(0, 0.2f, 0); });
                break;
            case "scaled sphere":
                // The scale doubles the collider's radius of 0.5 to 1 in the world.
                obj.Transform.LocalScale = new Vector3(2);
                obj.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                break;
            // Any name not listed above ends up here, "child of a turned body" among them. The
            // child's offset (1, 0, 0) becomes (0, 0, −1), so its 0.4 cube spans z from −1.2 to
            // −0.8.
            default:
                obj.Transform.Rotation = turned;
                PhysicsFixture.AddBody(obj, gravity: false);
                var child = f.Host.CreateObject("part", obj.Transform);
                child.Transform.LocalPosition = new Vector3(1, 0, 0);
                child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f));
                break;
        }
        // For the shapes on a child this is the body's object, not the one that holds the
        // collider.
        return obj;
    }

    /// <summary>
    /// The off-centre capsule row aims at y = 2.8, 0.3 above the top cap's centre at 2.5. Half the
    /// chord there is √(0.25 − 0.09) = 0.4, so the ray from x = −3 hits after 2.6 with normal
    /// (−0.8, 0.6, 0). In rows with distance −1 the normal is not read.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3> RayProbes => new()
    {
        // Columns: origin, direction, ray length, distance of the hit (−1: none), normal there.
        // The turned 2 × 1 × 1 box runs along z: faces at z = ±1, x = ±0.5.
        { "turned box", new Vector3(0, 0, -3), Vector3.UnitZ, 20f, 2f, -Vector3.UnitZ },
        { "turned box", new Vector3(3, 0.2f, 0.9f), -Vector3.UnitX, 20f, 2.5f, Vector3.UnitX },
        { "turned box", new Vector3(3, 0.2f, 1.1f), -Vector3.UnitX, 20f, -1f, default },
        // Grazing along a face plane from outside the slab, and a ray pointing away.
        { "turned box", new Vector3(0.6f, 0, -3), Vector3.UnitZ, 20f, -1f, default },
        { "turned box", new Vector3(0, 0, 3), Vector3.UnitZ, 20f, -1f, default },
        // The capsule of height 3 stands on its feet: side at radius 0.5 between y = 0.5 and 2.5, caps beyond.
        { "capsule", new Vector3(-3, 1.5f, 0), Vector3.UnitX, 20f, 2.5f, -Vector3.UnitX },
        { "capsule", new Vector3(0, 6, 0), -Vector3.UnitY, 20f, 3f, Vector3.UnitY },
        { "capsule", new Vector3(0, -2, 0), Vector3.UnitY, 20f, 2f, -Vector3.UnitY },
        { "capsule", new Vector3(-3, 2.8f, 0), Vector3.UnitX, 20f, 3f - MathF.Sqrt(0.25f - 0.09f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.25f - 0.09f), 0.3f, 0)) },
        { "capsule", new Vector3(-3, 1.5f, 0.55f), Vector3.UnitX, 20f, -1f, default },
        // Too short to reach.
        { "capsule", new Vector3(-3, 1.5f, 0), Vector3.UnitX, 1.5f, -1f, default },
        // The sphere of radius 0.5 is scaled by 2.
        { "scaled sphere", new Vector3(0, 0, -4), Vector3.UnitZ, 20f, 3f, -Vector3.UnitZ },
        { "scaled sphere", new Vector3(1.1f, 0, -4), Vector3.UnitZ, 20f, -1f, default },
        // The box on a child 1 m along the x of a body turned 90° about y sits 1 m along −z.
        { "child of a turned body", new Vector3(0, 0, -4), Vector3.UnitZ, 20f, 2.8f, -Vector3.UnitZ },
        { "child of a turned body", new Vector3(1, 0, -4), Vector3.UnitZ, 20f, -1f, default },
    };

    [Theory]
    [MemberData(nameof(RayProbes))]
    public void Rays_hit_every_shape_and_pose_at_its_surface(string shape, Vector3 origin, Vector3 direction, float reach, float distance, Vector3 normal)
    {
        var f = new PhysicsFixture();
        var obj = ProbeShape(f, shape);
        var hits = new RaycastHit[2];

        var found = f.World.Raycast(origin, direction, reach, PhysicsLayers.AllLayers, out var hit);
        // Both forms of the query get the same ray, so they must agree on whether it hits and on
        // the distance.
        var count = f.World.RaycastAll(origin, direction, reach, PhysicsLayers.AllLayers, hits);

        if (distance < 0)
        {
            Assert.False(found);
            Assert.Equal(0, count);
            return;
        }
        Assert.True(found);
        Assert.Equal(1, count);
        // A collider on a child is traced to its body's object, which is what ProbeShape returned;
        // one without a body is compared by its own object.
        Assert.Same(obj, hit.Collider.AttachedBody?.SceneObject ?? hit.Collider.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        Near(origin + direction * distance, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(hit.Distance, hits[0].Distance, 5);
    }

    [Fact]
    public void Rays_agree_with_the_physics_library_on_every_shape()
    {
        // Random rays aimed near each shape: the closed-form hits must match Jitter2's general ray cast.
        var random = new Random(7);
        foreach (var shape in new[] { "tilted box", "capsule", "lying capsule on a body", "scaled sphere", "child of a turned body" })
        {
            var f = new PhysicsFixture();
            ProbeShape(f, shape);
            // The comparison takes orientation and position straight from Jitter2's body, past
            // World, so a step runs before they are read.
            f.Steps(1);
            // ProbeShape makes a single collider per shape and the fixture is new for each, so the
            // first one found is the right one.
            var collider = f.Host.FindFirstObjectByType<Collider>()!;
            var jShape = collider.Shape!;
            var rigid = jShape.RigidBody;
            var hitCount = 0;
            for (var i = 0; i < 300; i++)
            {
                var origin = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 4, random.NextSingle() * 10 - 5);
                // Aimed at the shape's bounding box grown by 30 % each way: hits and misses.
                var box = jShape.WorldBoundingBox;
                var (min, max) = (box.Min.ToNumerics(), box.Max.ToNumerics());
                // Each axis uses a factor r · 1.6 − 0.3 with r from 0 up to 1, so the target runs
                // from 30 % before the box's minimum to 30 % past its maximum.
                var target = min + (max - min) * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 1.6f - (max - min) * 0.3f;
                var direction = Vector3.Normalize(target - origin);
                var ours = f.World.Raycast(origin, direction, 20f, PhysicsLayers.AllLayers, out var hit);
                // The direction has length 1, so lambda is a distance and can be held to the same
                // reach of 20. Requiring lambda > 0 drops a hit at the ray's own origin, in
                // keeping with World.Raycast, which does not report a collider the ray starts in.
                var theirs = Jitter2.Collision.NarrowPhase.RayCast(jShape, rigid.Orientation, rigid.Position, origin.ToJ(), direction.ToJ(), out var lambda, out var jNormal)
                             && lambda > 0 && lambda <= 20f;
                Assert.True(ours == theirs, $"{shape}: ray {i} from {origin} along {direction}: ours {ours} ({hit.Distance}), Jitter2 {theirs} ({lambda})");
                // Both sides missed, so there is no distance or normal to compare.
                if (!ours) continue;
                hitCount++;
                Assert.True(MathF.Abs(hit.Distance - lambda) < 2e-3f, $"{shape}: ray {i}: distance {hit.Distance} vs {lambda}");
                // Jitter2's iterative normals are only a few degrees close on curved faces and blend faces near a box's
                // edges; the table above checks exact ones.
                if (collider is BoxCollider) continue;
                var jn = Vector3.Normalize(jNormal.ToNumerics());
                // Between unit vectors a distance of 0.08 is an angle of about 4.6°.
                Assert.True(Vector3.Distance(jn, hit.Normal) < 0.08f, $"{shape}: ray {i} from {origin} along {direction}: normal {hit.Normal} vs {jn} at {hit.Distance}");
            }
            // Both hits and misses were compared.
            Assert.InRange(hitCount, 30, 270);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(15, 15)]
    [InlineData(20, 15)]
    public void A_buffer_of_15_never_overflows_and_the_count_says_how_many_were_written(int colliders, int expected)
    {
        var f = new PhysicsFixture();
        // The row runs along x at z = 3, from 0 to at most 3.8. Neighbours are 0.2 apart with
        // radius 0.05, so they do not overlap and a ray along the row meets them in a clear order.
        for (var i = 0; i < colliders; i++) f.Sphere($"s{i}", new Vector3(i * 0.2f, 0, 3), 0.05f, layer: Enemy);
        var overlaps = new Collider[15];
        var hits = new RaycastHit[15];

        // The query sphere holds the whole row even with 20 colliders, so it is the buffer's
        // length that caps the count at 15.
        Assert.Equal(expected, f.World.OverlapSphere(new Vector3(2, 0, 3), 10f, PhysicsLayers.AllLayers, overlaps));
        Assert.All(overlaps.Take(expected), Assert.NotNull);
        Assert.Equal(expected, f.World.OverlapBox(new Vector3(2, 0, 3), new Vector3(5, 1, 1), Quaternion.Identity, PhysicsLayers.AllLayers, overlaps));

        // A ray along the row hits every sphere; a full buffer keeps the nearest, in order.
        var count = f.World.RaycastAll(new Vector3(-1, 0, 3), Vector3.UnitX, 100f, PhysicsLayers.AllLayers, hits);
        Assert.Equal(expected, count);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal($"s{i}", hits[i].Collider.SceneObject.Name);
            // The ray starts at x = −1 and meets each sphere 0.05 before its centre: s0 at 0.95,
            // and s14, the last that fits, at 3.75.
            Assert.Equal(1f + i * 0.2f - 0.05f, hits[i].Distance, 3);
        }
    }

    [Fact]
    public void A_ray_on_the_obstacle_mask_stops_at_the_first_obstacle_and_ignores_other_layers()
    {
        var f = new PhysicsFixture();
        f.Box("enemy in front", new Vector3(0, 0, 2), Vector3.One, layer: Enemy);
        var first = f.Box("first wall", new Vector3(0, 0, 5), Vector3.One, layer: Obstacle);
        f.Box("second wall", new Vector3(0, 0, 9), Vector3.One, layer: Obstacle);
        var obstacles = PhysicsLayers.GetMask("Obstacle");

        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 5 − 0.5 = 4.5, and not as a multiple of the direction.
        Assert.True(f.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), 20f, obstacles, out var hit));
        Assert.Same(first, hit.Collider.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);

        // Too short to reach it, or looking the other way: nothing.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, obstacles, out _));
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 20f, obstacles, out _));

        var hits = new RaycastHit[15];
        // The enemy box lies on the ray as well but is outside the mask, so two hits remain,
        // nearest first.
        Assert.Equal(2, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, obstacles, hits));
        Assert.Same(first, hits[0].Collider.SceneObject);
        Assert.Equal(8.5f, hits[1].Distance, 3);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_does_not_hit_it()
    {
        var f = new PhysicsFixture();
        // The ray starts at this sphere's centre, as when a character casts a ray from within its
        // own collider.
        f.Sphere("self", Vector3.Zero, 0.5f, layer: Player);
        var wall = f.Box("wall", new Vector3(0, 0, 3), Vector3.One, layer: Obstacle);
        var hits = new RaycastHit[4];

        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsLayers.AllLayers, out var hit));
        Assert.Same(wall, hit.Collider.SceneObject);
        // The list form must leave the enclosing sphere out too, so the wall is the one entry.
        Assert.Equal(1, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsLayers.AllLayers, hits));
    }

    [Fact]
    public void Triggers_are_found_unless_excluded_and_disabled_colliders_never_are()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var solid = f.Sphere("solid", new Vector3(0, 0, 3), 0.5f);
        var results = new Collider[15];
        var all = PhysicsLayers.AllLayers;

        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 0.5f, all, results));
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 0.5f, all, results, includeTriggers: false));
        // From z = −5 the ray meets the zone's face at z = −1 before the sphere at z = 2.5. With
        // triggers left out it passes through the zone and reaches the sphere.
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 20f, all, out var hit));
        Assert.Same(zone, hit.Collider.SceneObject);
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 20f, all, out hit, includeTriggers: false));
        Assert.Same(solid, hit.Collider.SceneObject);

        // No step runs between these changes and the queries, so disabling a collider or
        // deactivating its object has to take effect at once.
        zone.GetComponent<Collider>()!.Enabled = false;
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 0.5f, all, results));
        solid.SetActive(false);
        Assert.False(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 20f, all, out _));

        solid.SetActive(true);
        zone.GetComponent<Collider>()!.Enabled = true;
        // The box spans z from −0.5 to 3.5 and so takes in both the zone and the sphere, which
        // shows that both came back after being switched on again.
        Assert.Equal(2, f.World.OverlapBox(new Vector3(0, 0, 1.5f), new Vector3(1, 1, 2), Quaternion.Identity, all, results));

        f.Host.Destroy(solid);
        // Destruction is carried out at the end of the frame, so a step must pass before the count
        // can drop.
        f.Steps(1);
        Assert.Equal(1, f.World.OverlapBox(new Vector3(0, 0, 1.5f), new Vector3(1, 1, 2), Quaternion.Identity, all, results));
    }

    [Fact]
    public void Queries_see_colliders_moved_by_code_before_the_next_step()
    {
        var f = new PhysicsFixture();
        var post = f.Box("post", Vector3.Zero, Vector3.One);
        var results = new Collider[4];
        post.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 1f, PhysicsLayers.AllLayers, results));
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(10, 0, 0), 1f, PhysicsLayers.AllLayers, results));
        // A width of 30 around x = 10 covers −5 to 25, so the post reaches the origin again
        // without having moved.
        post.GetComponent<BoxCollider>()!.Size = new Vector3(30, 1, 1);
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 1f, PhysicsLayers.AllLayers, results));

        // Scaling the object of a body scales its own collider too.
        var crate = f.Box("crate", new Vector3(0, 0, 20), Vector3.One, mass: 1, gravity: false);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(0, 0, 22), 0.1f, PhysicsLayers.AllLayers, results));
        // The crate's half size grows from 0.5 to 2.5, which moves its face from z = 20.5 to 22.5,
        // past the probe at 22.
        crate.Transform.LocalScale = new Vector3(5);
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 0, 22), 0.1f, PhysicsLayers.AllLayers, results));

        // So does scaling a parent of that object (the collider sees only its own transform's notice).
        var holder = f.Host.CreateObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 40);
        // Placed where the holder stands, so scaling the holder grows the box about its own
        // centre, up to z = 42.5, and does not shift it.
        var held = f.Box("held", new Vector3(0, 0, 40), Vector3.One, mass: 1, gravity: false);
        held.Transform.SetParent(holder.Transform);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(0, 0, 42), 0.1f, PhysicsLayers.AllLayers, results));
        holder.Transform.LocalScale = new Vector3(5);
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 0, 42), 0.1f, PhysicsLayers.AllLayers, results));
    }

    [Fact]
    public void Bad_query_input_gets_a_clear_error()
    {
        var f = new PhysicsFixture();
        var results = new Collider[1];
        // A zero vector has no direction to normalise, so it is refused instead of being treated
        // as a miss.
        var e = Assert.Throws<ArgumentException>(() => f.World.Raycast(Vector3.Zero, Vector3.Zero, 1f, -1, out _));
        Assert.Contains("non-zero", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapSphere(Vector3.Zero, -1f, -1, results));
        // One negative half extent is enough for a refusal, whatever the other two are.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapBox(Vector3.Zero, new Vector3(-1, 1, 0), Quaternion.Identity, -1, results));
        Assert.Throws<ArgumentNullException>(() => f.World.OverlapSphere(Vector3.Zero, 1f, -1, null!));
    }
}
