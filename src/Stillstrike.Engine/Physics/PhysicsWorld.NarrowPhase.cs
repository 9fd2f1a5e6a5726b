using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Contacts the engine finds itself: pairs of spheres, capsules and boxes that <see cref="ClosedFormContacts"/>
/// solves are registered here, from the broad phase's pair callback, the way Jitter2's own narrow phase would
/// register them (same pair order, same skips, its narrow-phase filter and its contact manifold); the rest are left
/// to Jitter2. The world steps single-threaded (<see cref="Step"/>), so contacts are written without Jitter2's locks.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Registers the contact of a pair that closed form solves; true when Jitter2 should test the pair itself.</summary>
    private bool LeaveToJitter(RigidBodyShape a, RigidBodyShape b)
    {
        // Jitter2 orders a pair by shape id, both for its contact's two sides and for the key of its arbiter.
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        // Swept contacts call the same filter from another place; those bodies stay with Jitter2 entirely.
        if (bodyA.EnableCcd || bodyB.EnableCcd) return true;
        // Jitter2 skips these before testing shapes.
        if (!bodyA.IsActive && !bodyB.IsActive) return false;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;

        // Jitter2 builds its manifold from support points sampled around the normal; closed form gives the same points
        // (both ends of a contact along a line, else the deepest point) without sampling. Where neither body turns,
        // the ends would push along the same normal by the same depth as the deepest point alone.
        var wantLine = (Turns(bodyA) || Turns(bodyB)) && Jitter.EnableAuxiliaryContactPoints;
        switch (ClosedFormContacts.Find(a, b, wantLine, out var pointA, out var pointB, out var normal, out var penetration, out var alongLine, out var line))
        {
            case ClosedFormResult.Unsolved: return true;
            case ClosedFormResult.Apart: return false;
        }
        var world = Jitter;
        if (world.NarrowPhaseFilter is { } filter)
        {
            var found = normal;
            if (!filter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // A filter that turned the normal has made its own contact; the line's ends were along the old one.
            if (normal.X != found.X || normal.Y != found.Y || normal.Z != found.Z) alongLine = false;
        }

        // What Jitter2's registration does, without its locks: the world steps on this thread alone, and taking the
        // monitor of an arbiter (whose header holds its hash code) was a quarter of a crowded step.
        world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, bodyA, bodyB, out var arbiter);
        ref var data = ref arbiter.Handle.Data;
        if (!world.PersistentContactManifold) data.UsageMask = 0u;
        data.ResetMode(FixedTurn(bodyA, ContactData.SolveMode.AngularBody1) | FixedTurn(bodyB, ContactData.SolveMode.AngularBody2));
        if (alongLine)
        {
            data.AddContact(line.StartA, line.StartB, normal);
            data.AddContact(line.EndA, line.EndB, normal);
        }
        else data.AddContact(pointA, pointB, normal);
        return false;
    }

    /// <summary>
    /// The solver's angular part for a body that cannot turn (a character): its world inverse inertia is zero, so that
    /// part adds exact zeros to the effective mass and to the angular velocity. Left out, the step comes out the same
    /// to the bit, and the solver skips that work for the crowd's contacts.
    /// </summary>
    private static ContactData.SolveMode FixedTurn(RigidBody body, ContactData.SolveMode angular) =>
        (body.AllowedMotion & MotionAxes.Angular) == 0 ? angular : ContactData.SolveMode.None;

    /// <summary>Whether the solver turns <paramref name="body"/>: its contacts keep their angular part (see <see cref="FixedTurn"/>).</summary>
    private static bool Turns(RigidBody body) => body.MotionType == MotionType.Dynamic && (body.AllowedMotion & MotionAxes.Angular) != 0;
}
