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
    private int[] _rayStack = new int[64];
    private bool _rayNearest;
    private RaycastHit[]? _rayResults;
    private int _rayCount;
    private RaycastHit _rayBest;

    /// <summary>Colliders overlapping the sphere, in the order the world finds them.</summary>
    public int OverlapSphere(Vector3 center, float radius, int mask, Collider[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be zero or more.");
        if (IsDisposed) return 0;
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
        if (IsDisposed) return 0;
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
        if (!NormalizeRay(ref direction, maxDistance) || IsDisposed) return false;
        PrepareQuery();
        _rayNearest = true;
        _rayResults = null;
        _rayCount = 0;
        _rayBest = default;
        CastRay(origin, direction, maxDistance, mask, includeTriggers);
        if (_rayCount == 0) return false;
        hit = _rayBest;
        _rayBest = default;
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
        if (results.Length == 0 || !NormalizeRay(ref direction, maxDistance) || IsDisposed) return 0;
        PrepareQuery();
        _rayNearest = false;
        _rayResults = results;
        _rayCount = 0;
        CastRay(origin, direction, maxDistance, mask, includeTriggers);
        _rayResults = null;
        return _rayCount;
    }

    /// <summary>
    /// Walks the broad phase's tree along the segment, nearest-first pruning: a subtree whose box the ray enters
    /// beyond the farthest hit still wanted is skipped. Shapes are hit analytically in their own frame.
    /// </summary>
    private void CastRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers)
    {
        var tree = Jitter.DynamicTree;
        var root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        // A zero component gets a huge finite inverse, so slab products stay numbers.
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var limit = maxDistance;
        var stack = _rayStack;
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.Proxy is { } proxy)
            {
                var box = proxy.WorldBoundingBox;
                if (!SlabEnter(box.Min.ToNumerics(), box.Max.ToNumerics(), origin, inverse, limit, out _)) continue;
                if (!Accept(proxy, mask, includeTriggers, out var shape, out var collider)) continue;
                var rigid = shape.RigidBody;
                var bodyRotation = rigid.Orientation.ToNumerics();
                var shapeRotation = bodyRotation * collider.BuiltRotation;
                var toLocal = Quaternion.Conjugate(shapeRotation);
                var shapeOrigin = rigid.Position.ToNumerics() + Vector3.Transform(collider.BuiltOffset, bodyRotation);
                var localOrigin = Vector3.Transform(origin - shapeOrigin, toLocal);
                var localDirection = Vector3.Transform(direction, toLocal);
                if (!collider.RayHit(localOrigin, localDirection, limit, out var distance, out var localNormal)) continue;
                var hit = new RaycastHit
                {
                    Collider = collider,
                    Point = origin + direction * distance,
                    Distance = distance,
                    Normal = Vector3.Transform(localNormal, shapeRotation),
                };
                limit = Keep(hit, limit, maxDistance);
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            var hitLeft = SlabEnter(nodes[left].ExpandedBox.Min.ToNumerics(), nodes[left].ExpandedBox.Max.ToNumerics(), origin, inverse, limit, out var enterLeft);
            var hitRight = SlabEnter(nodes[right].ExpandedBox.Min.ToNumerics(), nodes[right].ExpandedBox.Max.ToNumerics(), origin, inverse, limit, out var enterRight);
            if (top + 2 > stack.Length) Array.Resize(ref _rayStack, stack.Length * 2);
            stack = _rayStack;
            // The nearer child goes on top, so it is searched first and shortens the limit for the other.
            if (hitLeft && hitRight)
            {
                if (enterLeft <= enterRight)
                {
                    stack[top++] = right;
                    stack[top++] = left;
                }
                else
                {
                    stack[top++] = left;
                    stack[top++] = right;
                }
            }
            else if (hitLeft) stack[top++] = left;
            else if (hitRight) stack[top++] = right;
        }
    }

    /// <summary>Records a hit; returns the distance beyond which nothing more is wanted.</summary>
    private float Keep(in RaycastHit hit, float limit, float maxDistance)
    {
        if (_rayNearest)
        {
            if (_rayCount > 0 && hit.Distance >= _rayBest.Distance) return limit;
            _rayBest = hit;
            _rayCount = 1;
            return hit.Distance;
        }
        var results = _rayResults!;
        var count = _rayCount;
        if (count == results.Length && hit.Distance >= results[count - 1].Distance) return limit;
        // Insert in distance order, dropping the farthest when full.
        var at = count < results.Length ? count++ : count - 1;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
        {
            results[at] = results[at - 1];
            at--;
        }
        results[at] = hit;
        _rayCount = count;
        return count == results.Length ? results[count - 1].Distance : maxDistance;
    }

    private static float Inverse(float d) => MathF.Abs(d) > 1e-12f ? 1f / d : (d < 0f ? -1e30f : 1e30f);

    /// <summary>Whether the ray meets the box within <paramref name="limit"/>, and where it enters (0 when it starts inside).</summary>
    private static bool SlabEnter(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float limit, out float enter)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, limit));
        return enter <= leave;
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
        Jitter.DynamicTree.Query(_candidates, box);
    }

    private bool Accept(IDynamicTreeProxy proxy, int mask, bool includeTriggers, out RigidBodyShape shape, out Collider collider)
    {
        shape = null!;
        collider = null!;
        if (proxy is not RigidBodyShape s || ColliderShapes.OwnerOf(s).Collider is not { } c) return false;
        if ((mask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (!includeTriggers && c.IsTrigger) return false;
        shape = s;
        collider = c;
        return true;
    }
}
