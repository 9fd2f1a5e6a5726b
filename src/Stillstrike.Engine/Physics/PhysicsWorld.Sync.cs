using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>Bringing the Jitter2 world up to date with what code changed since the last step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Builds, moves or re-homes the colliders changed since the last flush, then refreshes masses.</summary>
    private void FlushColliders()
    {
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.InDirtyList = false;
            if (c.InWorld) RefreshCollider(c);
        }
        _dirtyColliders.Clear();

        for (var i = 0; i < _massDirty.Count; i++)
        {
            var b = _massDirty[i];
            b.MassDirty = false;
            b.Rigid?.SetMassInertia(b.Mass);
        }
        _massDirty.Clear();
    }

    private void RefreshCollider(Collider c)
    {
        var body = c.FindBody();
        if (body?.Rigid is null) body = null;
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 offset;
        Quaternion rotation;
        if (body is null)
        {
            offset = c.Center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            var bt = body.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }

        var unchanged = c.Shape is not null && !c.ShapeStale && c.Body == body
                        && Vector3.DistanceSquared(offset, c.BuiltOffset) < 1e-10f
                        && MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) > 1f - 1e-7f
                        && Vector3.DistanceSquared(scale, c.BuiltScale) < 1e-10f;
        if (unchanged)
        {
            if (c.StaticRigid is { } staticRigid) PlaceStatic(staticRigid, t);
            return;
        }

        // A collider that only moved on its awake body (a bone riding on a ragdoll part) keeps its shape and is
        // placed anew, instead of a new shape every frame.
        if (body is not null && c.Shape is TransformedShape placedBefore && !c.ShapeStale && c.Body == body && body.Rigid!.IsActive
            && Vector3.DistanceSquared(scale, c.BuiltScale) < 1e-10f)
        {
            placedBefore.Translation = offset.ToJ();
            placedBefore.Transformation = JMatrix.CreateFromQuaternion(rotation.ToJ());
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            MarkMassDirty(body);
            return;
        }

        DetachShape(c);
        var dimensions = c.Dimensions(scale);
        var placed = PlacedShape(c, dimensions, offset, rotation);

        if (body is not null)
        {
            body.Rigid!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            body.Colliders.Add(c);
            MarkMassDirty(body);
        }
        else
        {
            var rigid = c.KeptStaticRigid;
            c.KeptStaticRigid = null;
            if (rigid is null)
            {
                rigid = Jitter.CreateRigidBody();
                rigid.Tag = c;
                rigid.MotionType = MotionType.Static;
                MakeRoom(rigid, isStatic: true);
            }
            PlaceStatic(rigid, t);
            rigid.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.StaticRigid = rigid;
        }

        c.Shape = placed;
        c.Body = body;
        c.ShapeStale = false;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.BuiltScale = scale;
        c.BuiltDimensions = c.KeptDimensions; // the kept shape's own, within rounding of those asked for
        _byShape[placed.ShapeId] = c;
        ColliderShapes.SetOwner(placed, new ShapeOwner { Collider = c, Layer = c.SceneObject.Layer, IsTrigger = c.IsTrigger });
        if (c.IsTrigger) _triggers.Add(c);
    }

    /// <summary>
    /// The collider's shape of <paramref name="dimensions"/>, wrapped with its offset where it has one: the shape and
    /// wrapper kept from its last build when they still fit, new ones otherwise (then kept for the next build).
    /// </summary>
    private static RigidBodyShape PlacedShape(Collider c, Vector3 dimensions, Vector3 offset, Quaternion rotation)
    {
        var shape = c.KeptShape;
        if (shape is null || Vector3.DistanceSquared(c.KeptDimensions, dimensions) > 1e-12f)
        {
            shape = c.CreateShape(dimensions);
            c.KeptShape = shape;
            c.KeptDimensions = dimensions;
            c.KeptWrapper = null;
        }
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f) return shape;
        var translation = offset.ToJ();
        var turn = JMatrix.CreateFromQuaternion(rotation.ToJ());
        if (c.KeptWrapper is { } wrapper)
        {
            wrapper.Translation = translation;
            wrapper.Transformation = turn;
            return wrapper;
        }
        return c.KeptWrapper = ColliderShapes.Placed(shape, translation, turn);
    }

    private static void PlaceStatic(RigidBody rigid, Transform t)
    {
        var p = t.Position.ToJ();
        var q = t.Rotation.ToJ();
        if (rigid.Position.X != p.X || rigid.Position.Y != p.Y || rigid.Position.Z != p.Z) rigid.Position = p;
        var o = rigid.Orientation;
        if (o.X != q.X || o.Y != q.Y || o.Z != q.Z || o.W != q.W) rigid.Orientation = q;
    }

    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _byShape.Remove(shape.ShapeId);
        ColliderShapes.SetOwner(shape, default);
        _triggers.Remove(c); // whatever IsTrigger says now: it may have just been switched off
        if (c.Body is { } body)
        {
            body.Colliders.Remove(c);
            if (body.Rigid is not null)
            {
                body.Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                MarkMassDirty(body);
            }
        }
        if (c.StaticRigid is { } staticRigid)
        {
            // Kept shapeless for the collider's next static build.
            staticRigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.KeptStaticRigid = staticRigid;
            c.StaticRigid = null;
        }
        c.Shape = null;
        c.Body = null;
    }

    /// <summary>
    /// Pushes transforms set by code into bodies. Dynamic bodies teleport now; kinematic ones are
    /// moved during the next step (unless <paramref name="includeKinematic"/> is false, they are kept for it).
    /// </summary>
    private void SyncBodies(bool includeKinematic)
    {
        var kept = includeKinematic ? 0 : _dirtyKinematicHeld;
        for (var i = kept; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            var rigid = b.Rigid;
            if (rigid is null) { b.PoseDirty = false; continue; }
            if (b.IsKinematic)
            {
                if (!includeKinematic) { _dirtyBodies[kept++] = b; continue; }
                b.PoseDirty = false;
                StartKinematicMove(b, rigid);
                continue;
            }
            b.PoseDirty = false;
            var position = b.Transform.Position;
            var rotation = b.Transform.Rotation;
            if (b.Interpolates) TakeTeleportedParts(b, ref position, ref rotation);
            PlaceDynamic(rigid, position, rotation);
            rigid.SetActivationState(true);
            b.WasActive = true;
        }
        _dirtyBodies.RemoveRange(kept, _dirtyBodies.Count - kept);
        _dirtyKinematicHeld = kept;
    }

    /// <summary>
    /// Puts a dynamic body on the pose code gave it. A pose written through Jitter2 re-files the body in the broad
    /// phase at once (a removal and an insertion in the tree, and the potential pairs of both), which a chaser
    /// steering every frame paid each frame. Jitter2's own step re-files only shapes whose box has left the
    /// enlarged box the tree holds for them, and the tree's pairs and queries go by those enlarged boxes. So a body
    /// that cannot rotate (its world inertia is zero in any pose) takes the pose straight into its data; the shapes'
    /// boxes are brought up to date, and the body is re-filed only if one of them left its enlarged box. Its cached
    /// contact points are dropped as a pose write drops them. Other bodies take the pose through Jitter2, once: a
    /// move takes the turn with it, and a body only turned keeps its place.
    /// </summary>
    private void PlaceDynamic(RigidBody rigid, Vector3 position, Quaternion rotation)
    {
        var moved = rigid.Position.ToNumerics() != position;
        var turned = rigid.Orientation.ToNumerics() != rotation;
        if (!moved && !turned) return;
        WritePose(rigid, position, rotation, moved, turned);
    }

    /// <summary>
    /// Writes the parts of a pose that changed as Jitter2's setters would (contact cache dropped, broad phase brought up
    /// to date), but for a body whose world inertia stays zero whatever its pose (see <see cref="Turns"/>) without
    /// re-filing it while its shapes stay inside their enlarged boxes.
    /// </summary>
    private void WritePose(RigidBody rigid, Vector3 position, Quaternion rotation, bool moved, bool turned)
    {
        ref var data = ref rigid.Data;
        if (turned) data.Orientation = rotation.ToJ();
        if (moved) data.Position = position.ToJ();
        if (!Turns(rigid) && StaysInEnlargedBoxes(rigid))
        {
            rigid.ClearContactCache();
            return;
        }
        // Through Jitter2: world inertia, contact cache, broad phase.
        if (moved) rigid.Position = data.Position;
        else rigid.Orientation = data.Orientation;
    }

    private bool StaysInEnlargedBoxes(RigidBody rigid)
    {
        var shapes = rigid.Shapes;
        var nodes = Jitter.DynamicTree.Nodes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) return false;
        }
        return true;
    }

    /// <summary>
    /// The pose code means an interpolated body to have. Its transform shows a pose the world wrote; only the
    /// parts code changed since are teleports, the rest stays simulated (so turning the body each frame leaves
    /// its simulated position alone).
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation, bool Moved, bool Turned) IntendedPose(PhysicsBody b)
    {
        var rigid = b.Rigid!;
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var moved = position != b.WrittenPosition;
        var turned = rotation != b.WrittenRotation;
        return (moved ? position : rigid.Position.ToNumerics(), turned ? rotation : rigid.Orientation.ToNumerics(), moved, turned);
    }

    /// <summary>Takes an interpolated body's teleport; the parts teleported restart their interpolation there, so the jump is not smeared.</summary>
    private static void TakeTeleportedParts(PhysicsBody b, ref Vector3 position, ref Quaternion rotation)
    {
        var (intendedPosition, intendedRotation, moved, turned) = IntendedPose(b);
        position = intendedPosition;
        rotation = intendedRotation;
        if (moved) b.PreviousPosition = position;
        if (turned) b.PreviousRotation = rotation;
        b.WrittenPosition = b.Transform.Position;
        b.WrittenRotation = b.Transform.Rotation;
    }

    /// <summary>Gives a kinematic body the velocities that carry it to its transform's pose in one step, so it pushes what it meets.</summary>
    private void StartKinematicMove(PhysicsBody b, RigidBody rigid)
    {
        var dt = _host.Time.FixedDeltaTime;
        var target = b.Transform.Position;
        var targetRotation = b.Transform.Rotation;
        // Set again to where it already is (a standing enemy turned to the same facing): nothing to move or wake.
        if (target == rigid.Position.ToNumerics() && targetRotation == rigid.Orientation.ToNumerics()) return;
        if (Vector3.DistanceSquared(target, rigid.Position.ToNumerics()) > _kinematicTeleportDistance * _kinematicTeleportDistance)
        {
            rigid.Position = target.ToJ();
            rigid.Orientation = targetRotation.ToJ();
            return;
        }
        rigid.SetActivationState(true);
        rigid.Velocity = ((target - rigid.Position.ToNumerics()) / dt).ToJ();
        var delta = targetRotation * Quaternion.Inverse(rigid.Orientation.ToNumerics());
        rigid.AngularVelocity = (PhysicsBody.AngularVelocityFor(delta) / dt).ToJ();
        if (b.MovingKinematic) return;
        b.MovingKinematic = true;
        _movingKinematic.Add(b);
    }

    /// <summary>Brings changes made by code into the world before a query reads it.</summary>
    private void PrepareQuery()
    {
        if (_dirtyColliders.Count > 0 || _massDirty.Count > 0) FlushColliders();
        if (_dirtyBodies.Count > _dirtyKinematicHeld) SyncBodies(includeKinematic: false);
    }
}
