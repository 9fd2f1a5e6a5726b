using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Queries. They allocate nothing: results go into the caller's buffer, the return value says how many
/// were written, and a full buffer simply ends the search. Only enabled colliders on the layers of
/// <c>mask</c> are found. Triggers are found too unless <c>includeTriggers</c> is false (the common
/// engine default). A ray that starts inside a collider does not hit that collider.
/// Changes made by code since the last step (new colliders, teleports) are seen; kinematic moves are
/// seen once the step that carries them out has run.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _queryMask;
    private bool _queryTriggers;

    /// <summary>Colliders overlapping the sphere, in the order the world finds them.</summary>
    public int OverlapSphere(Vector3 center, float radius, int mask, Collider[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be zero or more.");
        PrepareQuery();
        var extent = new Vector3(radius);
        CollectCandidates(center - extent, center + extent);
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (!Accept(_candidates[i], mask, includeTriggers, out var shape, out var collider)) continue;
            // Exact and closed-form: the centre in the collider's own frame against its built sizes.
            var rigid = shape.RigidBody;
            var bodyRotation = rigid.Orientation.ToNumerics();
            var origin = rigid.Position.ToNumerics() + Vector3.Transform(collider.BuiltOffset, bodyRotation);
            var local = Vector3.Transform(center - origin, Quaternion.Conjugate(bodyRotation * collider.BuiltRotation));
            if (!collider.TouchesSphere(local, radius)) continue;
            results[count++] = collider;
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>
    /// Colliders overlapping the box with <paramref name="halfExtents"/> along the axes of
    /// <paramref name="rotation"/> around <paramref name="center"/> (an exact oriented test).
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int mask, Collider[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(halfExtents.X >= 0 && halfExtents.Y >= 0 && halfExtents.Z >= 0) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Half extents must be zero or more.");
        PrepareQuery();
        var q = Quaternion.Normalize(rotation);
        var m = Matrix4x4.CreateFromQuaternion(q);
        var worldExtent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new SupportPrimitives.Box(Vector3.Max(halfExtents, new Vector3(1e-6f)).ToJ());
        var position = center.ToJ();
        var orientation = q.ToJ();
        CollectCandidates(center - worldExtent, center + worldExtent);
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (!Accept(_candidates[i], mask, includeTriggers, out var shape, out var collider)) continue;
            var rigid = shape.RigidBody;
            if (!NarrowPhase.Overlap(box, shape, orientation, rigid.Orientation, position, rigid.Position)) continue;
            results[count++] = collider;
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!NormalizeRay(ref direction, maxDistance)) return false;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = includeTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        hit = new RaycastHit { Collider = collider, Point = origin + direction * lambda, Distance = lambda, Normal = normal.ToNumerics() };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers = true) =>
        Raycast(origin, direction, maxDistance, mask, out _, includeTriggers);

    /// <summary>
    /// Every collider the ray hits within <paramref name="maxDistance"/>, nearest first. When there are
    /// more hits than the buffer holds, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, RaycastHit[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !NormalizeRay(ref direction, maxDistance)) return 0;
        PrepareQuery();
        var o = origin.ToJ();
        var d = direction.ToJ();
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, o, d);
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i], mask, includeTriggers, out var shape, out var collider)) continue;
            var rigid = shape.RigidBody;
            if (!NarrowPhase.RayCast(shape, rigid.Orientation, rigid.Position, o, d, out var lambda, out var normal)) continue;
            if (lambda <= 0 || lambda > maxDistance) continue;
            if (count == results.Length && lambda >= results[count - 1].Distance) continue;
            // Insert in distance order, dropping the farthest when full.
            var at = count < results.Length ? count++ : count - 1;
            while (at > 0 && results[at - 1].Distance > lambda)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = new RaycastHit { Collider = collider, Point = origin + direction * lambda, Distance = lambda, Normal = normal.ToNumerics() };
        }
        _candidates.Clear();
        return count;
    }

    private static bool NormalizeRay(ref Vector3 direction, float maxDistance)
    {
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "Ray length must be a number.");
        if (maxDistance <= 0) return false;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) throw new ArgumentException($"Ray direction must be a non-zero vector, got {direction}.", nameof(direction));
        direction /= length;
        return true;
    }

    private void CollectCandidates(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        _world.DynamicTree.Query(_candidates, box);
    }

    private bool Accept(IDynamicTreeProxy proxy, int mask, bool includeTriggers, out RigidBodyShape shape, out Collider collider)
    {
        shape = null!;
        collider = null!;
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if ((mask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (!includeTriggers && c.IsTrigger) return false;
        shape = s;
        collider = c;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accept(proxy, _queryMask, _queryTriggers, out _, out _);

    // Origin inside the shape: Jitter2 reports lambda 0 with a zero normal; such hits do not count.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0;
}
