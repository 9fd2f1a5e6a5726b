/*
 * Checks the geometry of Transform and the caching behind it: axis directions, conversion between
 * local and world space, reparenting, and stale poses. Reading a world pose makes it fresh, and a
 * later change above it must make it stale again. The caching tests therefore depend on where
 * reads stand between changes; moving or dropping one alters what is tested. Versions and Changed
 * notices are checked separately, as they must report changes even when no pose was read.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance to allow for float rounding. A NaN coordinate also fails, because the
    /// comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Yaw_turns_forward_toward_positive_x(float yaw, float x, float z)
    {
        var t = new TestHost().Host.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, 0, z), t.Forward);
        // Checks the same direction against the sine and cosine formula, so the table and the rule
        // must agree.
        Near(new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad)), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 135f, 0f)]
    [InlineData(80f, 0f, 170f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        Assert.True(MathUtil.AngleBetween(q, back) < 0.01f);
    }

    [Fact]
    public void World_and_local_points_convert_through_the_parent_chain()
    {
        var host = new TestHost().Host;
        var parent = host.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local offset of 1 along z is scaled to 2, turned by the yaw to +x and added to 10,
        // giving 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(1, 0, 0), child.Forward);

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0). Yaw leaves y alone and the scale of 2
        // halves it.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        var host = new TestHost().Host;
        var a = host.CreateObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        var b = host.CreateObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);

        b.SetParent(a);
        Near(new Vector3(1, 1, 1), b.Position);
        // The world position is kept, so the local one becomes (1, 1, 1) - (5, 0, 0).
        Near(new Vector3(-4, 1, 1), b.LocalPosition);
        Assert.Single(a.Children);

        var c = host.CreateObject("c").Transform;
        c.Position = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        // Here the local position (1, 0, 0) is kept instead, and the parent's 5 is added to it.
        Near(new Vector3(6, 0, 0), c.Position);
        Assert.Equal(new[] { "b", "c" }, a.Children.Select(t => t.SceneObject.Name));
        // c is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upright()
    {
        var t = new TestHost().Host.CreateObject("o").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 0, 1), Vector3.UnitY);
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void World_pose_set_under_a_turned_scaled_parent_reads_back_with_one_change()
    {
        var host = new TestHost().Host;
        var parent = host.CreateObject("p").Transform;
        parent.Position = new Vector3(3, 1, -2);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.CreateObject("c", parent).Transform;
        var grandchild = host.CreateObject("g", child).Transform;
        var rotation = MathUtil.FromEuler(new Vector3(10, -30, 5));
        var before = grandchild.Version;

        child.SetPositionAndRotation(new Vector3(-1, 4, 7), rotation);

        Near(new Vector3(-1, 4, 7), child.Position);
        Assert.True(MathUtil.AngleBetween(rotation, child.Rotation) < 0.01f);
        // Position and rotation set together count as a single change, seen even two levels down.
        Assert.Equal(before + 1, grandchild.Version);
    }

    [Fact]
    public void A_cached_world_pose_follows_every_change_up_the_chain()
    {
        var host = new TestHost().Host;
        var a = host.CreateObject("a").Transform;
        var b = host.CreateObject("b", a).Transform;
        var c = host.CreateObject("c", b).Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        c.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(1, 0, 2), c.Position);

        a.Position = new Vector3(10, 0, 0);
        Near(new Vector3(11, 0, 2), c.Position);
        a.EulerAngles = new Vector3(0, 90, 0); // +z turns to +x, +x to -z
        // The offset (1, 0, 2) turns into (2, 0, -1), to which a's x of 10 is added.
        Near(new Vector3(12, 0, -1), c.Position);
        b.LocalScale = new Vector3(2, 2, 2);
        // Scaling b doubles the child's offset from 2 to 4, which moves x from 12 to 14.
        Near(new Vector3(14, 0, -1), c.Position);
        // The point is b's origin, 4 units behind c; c's own scale of 2 turns that into 2 local
        // units.
        Near(new Vector3(0, 0, -2), c.InverseTransformPoint(new Vector3(10, 0, -1)));

        // Detaching keeps the world pose and scale, and later moves of a must no longer reach c.
        c.SetParent(null);
        a.Position = Vector3.Zero;
        Near(new Vector3(14, 0, -1), c.Position);
        Near(new Vector3(2, 2, 2), c.LossyScale);
    }

    // A change skips the children when all of them are stale; each fresh one must still hear of it, however
    // it came to be fresh or came to the parent.
    [Fact]
    public void A_change_reaches_every_child_read_since_whether_it_was_moved_in_out_or_destroyed()
    {
        var test = new TestHost();
        var host = test.Host;
        var p = host.CreateObject("p").Transform;
        var q = host.CreateObject("q").Transform;
        var a = host.CreateObject("a", p).Transform;
        var b = host.CreateObject("b", p).Transform;
        var leaf = host.CreateObject("leaf", b).Transform;
        a.LocalPosition = new Vector3(0, 0, 1);
        leaf.LocalPosition = new Vector3(0, 1, 0);

        p.Position = new Vector3(1, 0, 0);
        Near(new Vector3(1, 1, 0), leaf.Position); // b fresh through its child's read, a stale
        p.Position = new Vector3(2, 0, 0);
        Near(new Vector3(2, 1, 0), leaf.Position);
        Near(new Vector3(2, 0, 1), a.Position);

        // A fresh child moved to another parent counts there, not here.
        a.SetParent(q, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), a.Position);
        p.Position = Vector3.Zero;
        q.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 1), a.Position);
        Near(new Vector3(0, 1, 0), leaf.Position);

        // A fresh child destroyed leaves its siblings still told.
        var c = host.CreateObject("c", q).Transform;
        Near(new Vector3(0, 5, 0), c.Position);
        host.Destroy(c.SceneObject);
        // Destruction waits for the end of a frame, so the step is needed before the sibling is
        // tested.
        test.Step();
        q.Position = new Vector3(0, 6, 0);
        Near(new Vector3(0, 6, 1), a.Position);

        // Read, moved, read again, many times over: each read is this frame's pose.
        for (var i = 0; i < 5; i++)
        {
            var version = a.Version;
            q.Position = new Vector3(i, 0, 0);
            // The version must differ before the position is read again, so it cannot depend on
            // that read.
            Assert.NotEqual(version, a.Version);
            Near(new Vector3(i, 0, 1), a.Position);
        }
    }

    // A subtree already stale is not walked again on the next change, except to reach change listeners.
    [Fact]
    public void Listeners_and_versions_below_a_stale_subtree_still_see_every_change()
    {
        var host = new TestHost().Host;
        var a = host.CreateObject("a").Transform;
        var b = host.CreateObject("b", a).Transform;
        var c = host.CreateObject("c", b).Transform;
        var other = host.CreateObject("other").Transform;
        var notices = 0;
        void Count(Transform _) => notices++;
        c.Changed += Count;

        a.LocalPosition = Vector3.One;
        a.LocalPosition = Vector3.UnitX;
        // Nothing is read between the two changes, so the second one meets a stale subtree and
        // must still notify.
        Assert.Equal(2, notices);

        var seen = c.Version;
        a.LocalPosition = Vector3.UnitY;
        // Arguments are evaluated left to right: the old version is passed first, then the new one
        // is stored and compared with it.
        Assert.NotEqual(seen, seen = c.Version);
        a.LocalPosition = Vector3.UnitZ;
        Assert.NotEqual(seen, c.Version);

        // The listener moves with its subtree.
        b.SetParent(other);
        // Reset after the move, so a notice raised by reparenting itself does not count.
        notices = 0;
        other.LocalPosition = Vector3.One;
        other.LocalPosition = Vector3.UnitX;
        a.LocalPosition = Vector3.Zero;
        // Both notices come from the new parent; the change to the old one adds none.
        Assert.Equal(2, notices);

        c.Changed -= Count;
        other.LocalPosition = Vector3.Zero;
        Assert.Equal(2, notices);
    }
}
