/*
 * Hangs a rod from a fixed anchor and checks how ball sockets and hinges hold it. Each test builds
 * a Rig, adds a joint to the rod, runs a step so that the joint can take hold, and only then
 * pushes or releases the rod. Swing, the angle from straight down, and Tip, the free end, are read
 * after single steps to catch extremes, or once at the end. Most limit tests switch gravity off so
 * that nothing but the joint can bring the rod back.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A kinematic anchor at (0, 2, 0) and a 1 m rod hanging from it (body origin at the anchor, the rod below).</summary>
    private sealed class Rig
    {
        public Rig(bool gravity = true, bool rodKinematic = false)
        {
            F = new PhysicsFixture();
            // No shape on the anchor: the rod's top would touch it, and contacts are not what is tested.
            var anchor = F.Host.CreateObject("anchor");
            anchor.Transform.Position = new Vector3(0, 2, 0);
            // Kinematic, so the rod's pull cannot move it and distances can be measured from the
            // fixed point (0, 2, 0).
            Anchor = AddBody(anchor, kinematic: true);
            var rod = F.Host.CreateObject("rod");
            rod.Transform.Position = new Vector3(0, 2, 0);
            Rod = AddBody(rod, 1f, rodKinematic, gravity);
            rod.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.1f, 1f, 0.1f);
                c.Center = new Vector3(0, -0.5f, 0);
            });
        }

        public PhysicsFixture F { get; }
        public PhysicsBody Anchor { get; }
        public PhysicsBody Rod { get; }

        /// <summary>Where the rod's free end is.</summary>
        public Vector3 Tip => Rod.Transform.TransformPoint(new Vector3(0, -1f, 0));

        /// <summary>Degrees between the rod and straight down.</summary>
        public float Swing => MathUtil.Angle(-Vector3.UnitY, Rod.Transform.TransformDirection(-Vector3.UnitY));
    }

    [Fact]
    public void A_ball_socket_keeps_the_bodies_together_at_the_anchor_while_they_swing()
    {
        var rig = new Rig();
        rig.Rod.SceneObject.AddComponent<BallSocketJoint>(j => j.ConnectedBody = rig.Anchor);
        // The joint comes into force during a step, so the push waits for one.
        rig.F.Steps(1);
        rig.Rod.AngularVelocity = new Vector3(0, 0, 4f);

        var farthest = 0f;
        for (var i = 0; i < 100; i++)
        {
            rig.F.Steps(1);
            // The rod's origin is its joint point, so its distance from the anchor's place is the
            // gap the joint has let open.
            farthest = MathF.Max(farthest, Vector3.Distance(rig.Rod.Transform.Position, new Vector3(0, 2, 0)));
        }
        Assert.True(farthest < 0.05f, $"the anchor drifted {farthest} m apart");
        // Without this, a rod that stayed still would pass the drift check.
        Assert.True(rig.Swing > 5f, "the push did not swing the rod");
    }

    [Fact]
    public void A_joint_between_two_kinematic_bodies_waits_and_holds_from_the_step_after_one_turns_dynamic()
    {
        var rig = new Rig(rodKinematic: true);
        var joint = rig.Rod.SceneObject.AddComponent<BallSocketJoint>(j => j.ConnectedBody = rig.Anchor);
        // Neither body can be moved by a force, so there is nothing for the joint to hold and it
        // stays out of force.
        rig.F.Steps(3);
        Assert.False(joint.IsInForce);

        rig.Rod.IsKinematic = false;
        rig.F.Steps(1);
        Assert.True(joint.IsInForce);
        rig.F.Steps(60);
        PhysicsFixture.Near(new Vector3(0, 2, 0), rig.Rod.Transform.Position, 0.05f);

        // With the joint off the rod is free to fall for 0.6 s, which under ordinary gravity is
        // far more than the half metre checked below.
        joint.Enabled = false;
        rig.F.Steps(30);
        Assert.False(joint.IsInForce);
        Assert.True(rig.Rod.Transform.Position.Y < 1.5f, "a disabled joint still held the rod");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_swing_limit_keeps_the_axis_inside_its_cone(float limit)
    {
        var rig = new Rig(gravity: false);
        rig.Rod.SceneObject.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = rig.Anchor;
            j.Axis = -Vector3.UnitY;
            j.SwingLimit = limit;
        });
        rig.F.Steps(1);
        // 8 rad/s is about 460 degrees per second, enough to reach even the 60 degree limit in
        // some seven steps.
        rig.Rod.AngularVelocity = new Vector3(0, 0, 8f);

        // The widest angle is tested from both sides. For a limit of 30 it must lie between 22 and
        // 40: the lower bound shows that the rod reached the cone, the upper that the cone stopped
        // it.
        var widest = 0f;
        for (var i = 0; i < 80; i++)
        {
            rig.F.Steps(1);
            widest = MathF.Max(widest, rig.Swing);
        }
        // The limit is a stiff spring, not a wall: a fast swing overshoots it a little.
        Assert.InRange(widest, limit - 8f, limit + 10f);
    }

    [Fact]
    public void Limits_count_from_the_rest_pose_not_from_the_pose_at_which_the_joint_takes_hold()
    {
        // No gravity here, so only the limit can bring the rod back. If the cone were centred on
        // the pose at release, the rod would stay 70 degrees out.
        var rig = new Rig(gravity: false, rodKinematic: true);
        rig.Rod.SceneObject.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = rig.Anchor;
            j.Axis = -Vector3.UnitY;
            j.SwingLimit = 20f;
        });
        // The joint first steps with the rod hanging straight down, before the rotation below
        // takes it out of that rest pose.
        rig.F.Steps(1);
        // An animation swings the limb far out before it goes limp.
        rig.Rod.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 70f * MathUtil.Deg2Rad);
        rig.F.Steps(2);
        rig.Rod.IsKinematic = false;
        rig.F.Steps(60);
        Assert.True(rig.Swing < 26f, $"the rod rests {rig.Swing}° out, outside the 20° cone around its rest pose");
    }

    [Theory]
    // angular speed about the hinge axis (+x) → the widest angle it reaches
    [InlineData(6f, 45f)]
    [InlineData(-6f, 0f)]
    public void A_hinge_turns_one_way_up_to_its_limit_and_not_past_its_rest_the_other_way(float spin, float expected)
    {
        var rig = new Rig(gravity: false);
        rig.Rod.SceneObject.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = rig.Anchor;
            j.Axis = Vector3.UnitX;
            j.MinAngle = 0f;
            j.MaxAngle = 45f;
        });
        rig.F.Steps(1);
        // At 6 rad/s, about 344 degrees per second, the rod covers 45 degrees in some seven steps,
        // so 60 steps are plenty to meet the limit.
        rig.Rod.AngularVelocity = new Vector3(spin, 0, 0);

        var widest = 0f;
        // Swing has no sign and cannot tell the two directions apart, so the tip's z is followed
        // as well. At 45 degrees it is about -0.71, which passes the -0.5 asked for below.
        var lowestZ = 0f;
        for (var i = 0; i < 60; i++)
        {
            rig.F.Steps(1);
            widest = MathF.Max(widest, rig.Swing);
            lowestZ = MathF.Min(lowestZ, rig.Tip.Z);
            // Nothing leaves the hinge's plane.
            Assert.InRange(rig.Tip.X, -0.05f, 0.05f);
        }
        Assert.InRange(widest, expected - 6f, expected + 10f);
        // A positive angle about +x carries the hanging end towards −z.
        if (expected > 0f) Assert.True(lowestZ < -0.5f, $"the tip reached z = {lowestZ} only");
    }

    [Fact]
    public void A_hinge_holds_against_turns_about_other_axes()
    {
        var rig = new Rig(gravity: false);
        // No angle limits are set, so what is tested is the hinge's hold on its axis.
        rig.Rod.SceneObject.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = rig.Anchor;
            j.Axis = Vector3.UnitX;
        });
        rig.F.Steps(1);
        // A push about z, across the hinge's x axis. Unopposed it would turn the rod by 3.6 rad,
        // over 200 degrees, in the 30 steps.
        rig.Rod.AngularVelocity = new Vector3(0, 0, 6f);
        rig.F.Steps(30);
        Assert.True(rig.Swing < 5f, $"the rod swung {rig.Swing}° across its hinge");
    }
}
