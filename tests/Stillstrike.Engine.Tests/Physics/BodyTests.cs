/*
 * Runs rigid bodies through a small physics world and checks how they answer to blasts, kinematic
 * switching, teleports, freezing, deactivation and sleep. A world test builds its own
 * PhysicsFixture, adds objects through it or its Host, then calls Steps to move time on; 50 steps
 * make one second, so a step is 0.02 s. Velocity changes are read back at once, while motion,
 * contacts and sleep need steps in between. Two theories call static PhysicsBody formulas without
 * a world, and SteadyMover steers a body from inside the step.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Two_bodies_of_different_mass_at_the_same_distance_get_the_same_velocity_change()
    {
        var f = new PhysicsFixture();
        var light = f.Box("light", new Vector3(2, 0, 0), new Vector3(0.2f), mass: 0.5f, gravity: false).GetComponent<PhysicsBody>()!;
        var heavy = f.Box("heavy", new Vector3(-2, 0, 0), new Vector3(0.2f), mass: 50f, gravity: false).GetComponent<PhysicsBody>()!;
        // At 6 m this box lies beyond the blast radius of 5 m, so its velocity must stay exactly
        // zero; an unclamped factor of 1 − 6 / 5 would pull it inwards at 2 m/s.
        var far = f.Box("far", new Vector3(0, 0, 6), new Vector3(0.2f), mass: 1f, gravity: false).GetComponent<PhysicsBody>()!;
        f.Steps(1);

        light.AddExplosionForce(10f, Vector3.Zero, 5f, 0f);
        heavy.AddExplosionForce(10f, Vector3.Zero, 5f, 0f);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f);

        // 10 × (1 − 2 / 5) = 6 m/s, away from the centre, whatever the mass.
        Near(new Vector3(6, 0, 0), light.Velocity);
        Near(new Vector3(-6, 0, 0), heavy.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);

        f.Steps(10);
        Assert.True(light.Transform.Position.X > 2.5f && heavy.Transform.Position.X < -2.5f);
        Near(new Vector3(0, 0, 6), far.Transform.Position);
    }

    /// <summary>
    /// The falloff uses the distance to the true centre; the upwards modifier lowers only the point
    /// the direction is taken from. In the last row 9 × (1 − 3 / 5) = 3.6 m/s, and 45° gives 3.6 ×
    /// 0.7071 = 2.5456 on both x and y. The second row sits on the radius itself, where the change
    /// reaches zero.
    /// </summary>
    [Theory]
    // force, distance along x, radius, upwards modifier → expected change
    [InlineData(10f, 2.5f, 5f, 0f, 5f, 0f)]
    [InlineData(10f, 5f, 5f, 0f, 0f, 0f)]
    [InlineData(10f, 6f, 20f, 0f, 7f, 0f)]
    [InlineData(9f, 3f, 5f, 3f, 2.5455844f, 2.5455844f)] // direction from (0, −3, 0): 45° upwards
    public void The_explosion_change_follows_the_documented_formula(float force, float distance, float radius, float up, float vx, float vy)
    {
        var change = PhysicsBody.ExplosionVelocityChange(force, Vector3.Zero, radius, up, new Vector3(distance, 0, 0));
        Near(new Vector3(vx, vy, 0), change);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_impulses_until_made_dynamic_again()
    {
        var f = new PhysicsFixture();
        var body = f.Box("limb", new Vector3(0, 5, 0), new Vector3(0.3f), kinematic: true).GetComponent<PhysicsBody>()!;
        f.Steps(25);
        // Both changes must be dropped, not stored: one kept until the switch to dynamic would add
        // to the 8 m/s expected there.
        body.AddExplosionForce(50f, new Vector3(0, 4, 0), 5f, 0f);
        body.Velocity = new Vector3(3, 0, 0);
        f.Steps(25);
        Near(new Vector3(0, 5, 0), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        body.AddExplosionForce(10f, new Vector3(0, 4, 0), 5f, 0f); // 8 m/s straight up
        Near(new Vector3(0, 8, 0), body.Velocity);
        // Two steps of gravity take about 0.39 m/s off the 8, leaving 7.61, just over the lower
        // bound.
        f.Steps(2);
        Assert.True(body.Velocity.Y is > 7.6f and < 8f, $"velocity {body.Velocity}");
        Assert.True(body.Transform.Position.Y > 5.1f);
        f.Steps(150);
        Assert.True(body.Transform.Position.Y < 0f, $"fell to {body.Transform.Position.Y}");
    }

    [Fact]
    public void Making_a_moving_body_kinematic_stops_it_where_it_is()
    {
        var f = new PhysicsFixture();
        var body = f.Sphere("enemy", Vector3.Zero, 0.5f, mass: 1, gravity: false).GetComponent<PhysicsBody>()!;
        body.Velocity = new Vector3(0, 0, 5);
        f.Steps(10);
        body.IsKinematic = true;
        var stoppedAt = body.Transform.Position;
        f.Steps(10);
        Near(stoppedAt, body.Transform.Position);
        // The old 5 m/s must not come back with the switch: it would carry the sphere 1 m further
        // in these ten steps, and with gravity off nothing else moves it.
        body.IsKinematic = false;
        f.Steps(10);
        Near(stoppedAt, body.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_body()
    {
        var f = new PhysicsFixture();
        var pusher = f.Box("pusher", new Vector3(0, 0, -2), new Vector3(2, 2, 0.5f), kinematic: true);
        var crate = f.Box("crate", new Vector3(0, 0, 0), Vector3.One, mass: 1, gravity: false);
        // The move runs inside the stepping, once a step, so 60 × 0.05 m takes the pusher from z
        // −2 to 1, a speed of 2.5 m/s.
        f.Host.AddSystem(FramePhase.PhysicsStepLate, () => pusher.Transform.Position += new Vector3(0, 0, 0.05f));

        f.Steps(60); // 3 m forward

        Near(new Vector3(0, 0, 1), pusher.Transform.Position, 1e-3f);
        // The pusher's front face ends at 1 + 0.25 = 1.25, so a crate just touching it has its
        // centre at 1.75; the bound allows some overlap.
        Assert.True(crate.Transform.Position.Z > 1.5f, $"crate at {crate.Transform.Position}");
        // The kinematic body ends each step exactly where its transform says.
        var results = new Collider[4];
        Assert.Equal(1, f.World.OverlapBox(new Vector3(0, 0, 1), new Vector3(0.9f, 0.9f, 0.2f), Quaternion.Identity, -1, results, includeTriggers: false));
    }

    [Fact]
    public void A_kinematic_body_relocated_far_in_one_step_does_not_fling_what_lay_in_its_way()
    {
        var f = new PhysicsFixture();
        var limb = f.Box("limb", Vector3.Zero, Vector3.One, kinematic: true);
        // The unit boxes overlap by 1 cm, so they are already in contact when the limb leaps away.
        var crate = f.Box("crate", new Vector3(0.99f, 0, 0), Vector3.One, mass: 1, gravity: false).GetComponent<PhysicsBody>()!;
        f.Steps(1);
        // Covering 20 m in one 0.02 s step would be 1000 m/s if taken as a pushing speed, and the
        // crate must not receive that.
        limb.Transform.Position = new Vector3(20, 0, 0);
        f.Steps(1);
        Near(new Vector3(20, 0, 0), limb.Transform.Position);
        Assert.True(crate.Velocity.Length() < 10f, $"crate flung at {crate.Velocity}");
    }

    [Fact]
    public void Kinematic_children_follow_a_dynamic_parent_and_dynamic_bodies_can_be_teleported()
    {
        var f = new PhysicsFixture();
        var player = f.Sphere("player", Vector3.Zero, 0.5f, mass: 1, gravity: false);
        var limb = f.Host.CreateObject("limb", player.Transform);
        limb.Transform.LocalPosition = new Vector3(0, 3, 0);
        AddBody(limb, kinematic: true);
        limb.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        player.GetComponent<PhysicsBody>()!.Velocity = new Vector3(2, 0, 0);

        f.Steps(50);
        var results = new Collider[4];
        Assert.InRange(player.Transform.Position.X, 1.9f, 2.1f);
        // The query point is 3 m above the player, well outside its own 0.5 m sphere, so the one
        // hit must be the limb carried along by its parent.
        Assert.Equal(1, f.World.OverlapSphere(player.Transform.Position + new Vector3(0, 3, 0), 0.1f, -1, results));

        // Writing the transform of a dynamic body moves it but keeps its velocity: one step at 2
        // m/s then adds 0.04 m, giving an x of about −9.96.
        player.Transform.Position = new Vector3(-10, 0, 0);
        f.Steps(1);
        Assert.InRange(player.Transform.Position.X, -10f, -9.9f);
        Assert.InRange(player.GetComponent<PhysicsBody>()!.Velocity.X, 1.9f, 2.1f);
    }

    [Fact]
    public void Kinematic_limbs_made_dynamic_are_thrown_back_and_up_by_an_explosion_in_front()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Enemy, Pieces); // limbs (here on the pieces layer) never push their own capsule
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: Ground);
        var enemy = f.Host.CreateObject("enemy");
        enemy.Layer = Enemy;
        AddBody(enemy, mass: 70, kinematic: true);
        enemy.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var limbs = new List<PhysicsBody>();
        foreach (var (name, y) in new[] { ("hips", 1.0f), ("chest", 1.4f), ("head", 1.7f) })
        {
            var limb = f.Host.CreateObject(name, enemy.Transform);
            limb.Layer = Pieces;
            limb.Transform.LocalPosition = new Vector3(0, y, 0);
            limbs.Add(AddBody(limb, mass: 5, kinematic: true));
            limb.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        }
        f.Steps(10);
        foreach (var limb in limbs) Assert.InRange(limb.Transform.LocalPosition.Y, 0.99f, 1.71f); // held by the animation

        // The blast is at (0, 0.55, 1), and the modifier of 1 takes the direction from y −0.45.
        // The head at y 1.7 is 1.52 m from the blast, so it gets 9 × (1 − 1.52 / 5) ≈ 6.3 m/s,
        // about 2.6 of it back and 5.7 up. The lower hips get about 4 m/s back.
        var blast = enemy.Transform.Position + enemy.Transform.Forward + Vector3.UnitY * 0.55f;
        foreach (var limb in limbs)
        {
            // The switch has to come first, since a kinematic body ignores explosion force.
            limb.IsKinematic = false;
            limb.AddExplosionForce(9f, blast, 5f, 1f);
            Assert.True(limb.Velocity.Z < -2f && limb.Velocity.Y > 1f, $"{limb.Name}: {limb.Velocity}");
        }
        f.Steps(100);
        foreach (var limb in limbs)
        {
            Assert.True(limb.Transform.Position.Z < -1f, $"{limb.Name} at {limb.Transform.Position}");
            Assert.True(limb.Transform.Position.Y > -0.1f, $"{limb.Name} fell through the {floor.Name}");
        }
        Near(Vector3.Zero, enemy.Transform.Position); // the kinematic root stays
    }

    [Fact]
    public void Velocity_set_each_step_keeps_the_falling_speed_left_to_gravity()
    {
        var f = new PhysicsFixture();
        var body = f.Sphere("player", new Vector3(0, 10, 0), 0.5f, mass: 70).GetComponent<PhysicsBody>()!;
        var mover = body.SceneObject.AddComponent<SteadyMover>();
        f.Steps(50); // one second

        // Gravity over 50 steps of 0.02 s adds up to 9.81 m/s downwards, which lasts only because
        // the mover writes back the y it has read.
        Near(new Vector3(3, -9.81f, 0), body.Velocity, 0.25f);
        Assert.InRange(body.Transform.Position.X, 2.9f, 3.1f);
        Assert.Equal(50, mover.Steps);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_capsule_upright()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var obj = f.Host.CreateObject("character");
        obj.Transform.Position = new Vector3(0, 1.2f, 0);
        var body = obj.AddComponent<PhysicsBody>(b => b.FreezeRotation = true);
        // A centre at 0.9, half the height, puts the feet at the object's origin, so standing on
        // the floor at y 0 means a transform height near 0. The fall starts 1.2 m above that.
        obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        // Without the freeze this spin would turn the capsule in the air, and the sideways speed
        // could tip it over on landing.
        body.AngularVelocity = new Vector3(3, 0, 2);
        body.Velocity = new Vector3(2, 0, 0);

        f.Steps(100);

        Assert.True(MathUtil.AngleBetween(Quaternion.Identity, obj.Transform.Rotation) < 0.5f, $"tilted to {obj.Transform.EulerAngles}");
        Assert.InRange(obj.Transform.Position.Y, -0.05f, 0.05f); // standing on its feet
        // Its contacts are solved without their angular part, which is exact only while the library keeps this zero.
        var i = body.Rigid!.Data.InverseInertiaWorld;
        Assert.True(new[] { i.M11, i.M12, i.M13, i.M21, i.M22, i.M23, i.M31, i.M32, i.M33 }.All(m => m == 0f), $"inverse inertia {i}");
    }

    [Fact]
    public void Deactivated_bodies_leave_the_world_and_return_at_rest()
    {
        var f = new PhysicsFixture();
        var obj = f.Sphere("ball", new Vector3(0, 10, 0), 0.5f, mass: 1);
        f.Steps(10);
        obj.SetActive(false);
        var heldAt = obj.Transform.Position;
        f.Steps(20);
        Near(heldAt, obj.Transform.Position);
        var results = new Collider[2];
        Assert.Equal(0, f.World.OverlapSphere(heldAt, 1f, -1, results));

        obj.SetActive(true);
        // Ten steps of falling had built up about 2 m/s. The ball comes back without it, and the
        // query finds it before another step has run.
        Assert.Equal(Vector3.Zero, obj.GetComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(1, f.World.OverlapSphere(heldAt, 1f, -1, results));
        f.Steps(10);
        Assert.True(obj.Transform.Position.Y < heldAt.Y - 0.1f);
    }

    [Fact]
    public void Colliders_follow_the_nearest_body_and_turn_static_without_one()
    {
        var f = new PhysicsFixture();
        var root = f.Host.CreateObject("root");
        var child = f.Host.CreateObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var collider = child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        Assert.Null(collider.AttachedBody);

        var body = AddBody(root, gravity: false);
        Assert.Same(body, collider.AttachedBody);
        body.Velocity = new Vector3(0, 0, 1);
        f.Steps(50);
        var results = new Collider[2];
        // One second at 1 m/s brings the child from (1, 0, 0) to (1, 0, 1), so the collider did
        // travel with its parent's body.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(1, 0, 1), 0.1f, -1, results));
        Assert.Same(collider, results[0]);

        // Disabling the body releases the collider instead of removing it: it is still found where
        // the body left it, ten steps later.
        body.Enabled = false;
        Assert.Null(collider.AttachedBody);
        f.Steps(10);
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(1, 0, 1), 0.1f, -1, results));
    }

    // A collider moved on its awake body each frame (a bone riding on a ragdoll part) is placed anew in its shape.
    [Fact]
    public void A_collider_moved_on_its_body_is_found_where_it_now_is()
    {
        var f = new PhysicsFixture();
        var root = f.Host.CreateObject("root");
        var child = f.Host.CreateObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var collider = child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        var body = AddBody(root, gravity: false);
        body.Velocity = new Vector3(0, 0, 0.5f);
        var results = new Collider[2];
        for (var i = 1; i <= 3; i++)
        {
            child.Transform.LocalPosition = new Vector3(1 + i, 0, 0);
            child.Transform.LocalRotation = MathUtil.Yaw(30f * i);
            f.Steps(1);
            var at = child.Transform.Position;
            Assert.Equal(1, f.World.OverlapSphere(at, 0.05f, -1, results));
            Assert.Same(collider, results[0]);
            // One metre back is where the collider was a turn earlier. Its half diagonal is about
            // 0.35 m, so a hit there could only be a shape left in the old place.
            Assert.Equal(0, f.World.OverlapSphere(at - new Vector3(1, 0, 0), 0.05f, -1, results));
        }
        // The shape stayed on the body as one of its parts: the body still moves as one.
        Assert.Same(body, collider.AttachedBody);
        Assert.Equal(0.5f, body.Velocity.Z, 3);
    }

    /// <summary>
    /// The shorter way round is used: 270° about x becomes −90°, hence −π/2. The third row is no
    /// turn at all, which has no axis of its own and must still give zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 90f, 0f, 1.5707964f, 0f)]
    [InlineData(1f, 0f, 0f, 270f, -1.5707964f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 45f, 0f, 0f, 0.7853982f)]
    public void Angular_velocity_for_a_rotation_is_axis_times_angle_in_radians(float ax, float ay, float az, float degrees, float wx, float wy, float wz)
    {
        var rotation = Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), degrees * MathUtil.Deg2Rad);
        Near(new Vector3(wx, wy, wz), PhysicsBody.AngularVelocityFor(rotation));
    }

    [Fact]
    public void A_body_spun_by_that_angular_velocity_turns_by_the_rotation_in_one_second()
    {
        var f = new PhysicsFixture();
        var body = f.Box("rotator", Vector3.Zero, Vector3.One, mass: 1, gravity: false).GetComponent<PhysicsBody>()!;
        // Drag would slow the spin and leave the turn short of 90°. One step turns 1.8°, so the 2°
        // tolerance is about one step.
        body.AngularDrag = 0f;
        var turn = MathUtil.FromEuler(new Vector3(0, 90, 0));
        body.AngularVelocity = PhysicsBody.AngularVelocityFor(turn);
        f.Steps(50);
        Assert.True(MathUtil.AngleBetween(turn, body.Transform.Rotation) < 2f, $"at {body.Transform.EulerAngles}");
    }

    /// <summary>
    /// The first two rows take their values from PhysicsBody's constants, so changing those
    /// defaults can move the step ranges given here.
    /// </summary>
    [Theory]
    // Sleep threshold, delay, and the range of steps after which a box left rocking on the floor falls asleep.
    [InlineData(PhysicsBody.DefaultSleepThreshold, PhysicsBody.DefaultSleepDelay, 50, 90)]
    [InlineData(PhysicsBody.DefaultSleepThreshold, 0.2f, 10, 30)]
    // Rocking at about 0.5 rad/s: the default waits for it to calm, a higher threshold lets it rest at once.
    [InlineData(1f, 0.2f, 10, 15)]
    public void A_body_falls_asleep_once_slower_than_its_threshold_for_its_delay(float threshold, float delay, int earliest, int latest)
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = f.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var body = box.GetComponent<PhysicsBody>()!;
        body.SleepThreshold = threshold;
        body.SleepDelay = delay;
        // This spin is below the last row's threshold of 1 from the start, so the delay can run at
        // once: 0.2 s is 10 steps, the earliest count allowed.
        body.AngularVelocity = new Vector3(0, 0.5f, 0);

        var steps = 0;
        // The cap of 200 makes a body that never sleeps fail the range check instead of looping
        // forever.
        while (!body.IsSleeping && steps < 200)
        {
            f.Steps(1);
            steps++;
        }
        Assert.InRange(steps, earliest, latest);
    }

    [Fact]
    public void The_broad_phase_pair_table_shrinks_after_a_crowd_leaves_and_contacts_still_work()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        f.Steps(1);
        var small = f.World.Census().PairSlots;
        Assert.True(small <= 1024, $"an empty world keeps {small} pair slots");

        // 400 touching spheres make well over a thousand pairs: the library grows its table (to 16,384 slots).
        var crowd = new List<SceneObject>();
        // The column is i % 20 and the row is i / 20 in whole numbers, so sphere 45 is at (1.5,
        // 0.8, 5). At 0.3 m spacing, spheres 0.4 m wide overlap their side neighbours (760 pairs),
        // and their bounding boxes overlap diagonally too (722 more).
        for (var i = 0; i < 400; i++) crowd.Add(f.Sphere($"s{i}", new Vector3(i % 20 * 0.3f, 0.2f + i / 20 * 0.3f, 5), 0.2f, mass: 1, gravity: false));
        f.Steps(1);
        Assert.True(f.World.Census().Pairs > 1000);
        Assert.True(f.World.Census().PairSlots >= 4096);
        foreach (var obj in crowd) f.Host.Destroy(obj);
        f.Steps(2);
        Assert.True(f.World.Census().PairSlots <= 1024, $"{f.World.Census().PairSlots} slots after the crowd left");

        // Pairs found after the shrink still make contacts: a dropped box lands and stays on the floor.
        var box = f.Box("box", new Vector3(0, 2, 0), Vector3.One, mass: 1);
        f.Steps(150);
        // A unit box resting on the floor at y 0 has its centre at 0.5; without contacts it would
        // have fallen far past that in three seconds.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Bad_settings_get_a_clear_error()
    {
        var f = new PhysicsFixture();
        var obj = f.Host.CreateObject("o");
        var body = obj.AddComponent<PhysicsBody>();
        // The setters must check at once, since no step runs in this test, and Assert.Throws
        // accepts this exact exception type, not a base or derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1);
        // A cast lets any integer into an enum, so an undefined value has to be refused at run
        // time.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Interpolation = (BodyInterpolation)7);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepThreshold = -0.1f);
        // NaN compares false with every number, so a plain test for below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepDelay = float.NaN);
        var box = obj.AddComponent<BoxCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.AddComponent<SphereCollider>().Radius = -2);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.AddComponent<CapsuleCollider>().Height = 0);
    }

    private sealed class SteadyMover : Component
    {
        public int Steps;

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<PhysicsBody>()!;
            // Steers x and z alone. The y is read and written back, as a fixed value here would
            // wipe out the falling speed that gravity adds between calls.
            body.Velocity = new Vector3(3, body.Velocity.Y, 0);
            Steps++;
        }
    }
}
