using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions, triggers and queries. A collider belongs to its
/// <see cref="AttachedBody"/>: the enabled <see cref="PhysicsBody"/> on its own object or the nearest
/// parent. Colliders on child objects of a body are parts of that one body (a compound shape that moves
/// and collides as a whole); a collider without any body is static.
/// Disabling the component (or deactivating its object) takes it out of the world; it returns when
/// enabled again. Sizes follow the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private TransformSubscription _changes;
    private Action<SceneObject>? _onLayerChanged;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Collider centre must be finite, got {value}.", nameof(value));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A trigger reports entries (<see cref="Component.OnTriggerEnter"/>) but never pushes or is pushed.
    /// Triggers are found by queries unless a query excludes them.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public PhysicsBody? AttachedBody => InWorld && !InDirtyList ? Body : FindBody();

    // --- World bookkeeping (the world owns these) -----------------------------------------

    internal PhysicsWorld? World { get; set; }

    /// <summary>Pair identity for trigger bookkeeping; new each time the collider enters the world.</summary>
    internal int Id { get; set; }

    internal bool InWorld { get; set; }

    internal bool InDirtyList { get; set; }

    /// <summary>The shape in the Jitter world (possibly wrapped with an offset), or null when not built.</summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The body the shape is on, when not static.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The Jitter body owning the shape of a static collider.</summary>
    internal RigidBody? StaticRigid { get; set; }

    /// <summary>
    /// Jitter2 objects kept from the last build for the next one, so a collider leaving and entering the world
    /// (pooled projectiles, ragdoll limbs) makes none anew: the bare shape and the <see cref="KeptDimensions"/> it
    /// has, the offset wrapper around it, and the static body it had while it had no body (left shapeless).
    /// </summary>
    internal RigidBodyShape? KeptShape { get; set; }

    internal Vector3 KeptDimensions { get; set; }

    internal TransformedShape? KeptWrapper { get; set; }

    internal RigidBody? KeptStaticRigid { get; set; }

    /// <summary>Set when size, centre or trigger flag changed: the shape must be rebuilt.</summary>
    internal bool ShapeStale { get; set; }

    /// <summary>The pose of the shape relative to its owner (body, or own object when static) it was built with.</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; } = Quaternion.Identity;

    internal Vector3 BuiltScale { get; set; }

    /// <summary>The scaled sizes the shape was built with (meaning per kind: see <see cref="Dimensions"/>).</summary>
    internal Vector3 BuiltDimensions { get; set; }

    /// <summary>Scaled sizes: half extents of a box; (radius, 0, 0) of a sphere; (radius, half cylinder length, 0) of a capsule.</summary>
    internal abstract Vector3 Dimensions(Vector3 scale);

    /// <summary>The shape centred at the origin of the collider's axes, of the given <see cref="Dimensions"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 dimensions);

    /// <summary>Whether a sphere at <paramref name="local"/> (in the built shape's frame) touches the built shape.</summary>
    internal abstract bool TouchesSphere(Vector3 local, float radius);

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> (both in the built shape's
    /// frame) first enters the built shape: its distance (above 0, at most <paramref name="maxDistance"/>) and the outward
    /// normal there. A ray that starts inside or on the shape does not hit it.
    /// </summary>
    internal abstract bool RayHit(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The first entry of a ray into a sphere at <paramref name="center"/>; the ray starts outside it.</summary>
    private protected static bool RayHitsSphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var o = origin - center;
        var b = Vector3.Dot(o, direction);
        var c = o.LengthSquared() - radius * radius;
        if (c <= 0f || b >= 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        distance = -b - MathF.Sqrt(discriminant);
        return distance > 0f;
    }

    /// <summary>The nearest enabled body on this object or a parent.</summary>
    internal PhysicsBody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody b && b.IsActiveAndEnabled) return b;
            }
        }
        return null;
    }

    protected void ShapeChanged()
    {
        ShapeStale = true;
        if (InWorld) World!.MarkColliderDirty(this);
    }

    protected static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    protected internal override void OnEnable()
    {
        // Subscribed once for the component's life (a collider out of the world ignores both), as a body is.
        Subscribe();
        PhysicsWorld.Of(Host).AddCollider(this);
    }

    internal void Subscribe()
    {
        if (_changes.IsSubscribed) return;
        _changes.Subscribe(Transform, OnTransformChanged, InWorld);
        _onLayerChanged = OnLayerChanged;
        SceneObject.LayerChanged += _onLayerChanged;
    }

    /// <summary>Counts the change handler as listening only while the collider is in the world.</summary>
    internal void Listen(bool inWorld) => _changes.Listen(Transform, inWorld);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal override void ReleaseEngineParts() => World?.ForgetCollider(this);

    private void OnTransformChanged(Transform _)
    {
        var world = World;
        if (world is null || !InWorld) return;
        if (Body is not null)
        {
            // Moves of the body's own object (or write-backs) leave the shape's place on the body as it is;
            // only a new scale does not.
            if (world.WritingBack) return;
            if (Body.SceneObject == SceneObject && Transform.ChainScale() == BuiltScale) return;
        }
        world.MarkColliderDirty(this);
    }

    private void OnLayerChanged(SceneObject _)
    {
        if (InWorld) World!.LayerChanged(this);
    }
}

/// <summary>A box of <see cref="Size"/> (full extents along the object's axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Box size must be positive on every axis.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 Dimensions(Vector3 scale) =>
        new(_size.X * Abs(scale.X) / 2, _size.Y * Abs(scale.Y) / 2, _size.Z * Abs(scale.Z) / 2);

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => ColliderShapes.Box((dimensions * 2).ToJ());

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var half = BuiltDimensions;
        var outside = local - Vector3.Clamp(local, -half, half);
        return outside.LengthSquared() <= radius * radius;
    }

    internal override bool RayHit(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Slabs: the ray enters the box where it has entered all three pairs of faces.
        distance = 0f;
        normal = default;
        var half = BuiltDimensions;
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            var h = half[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var near = (d > 0f ? -h - o : h - o) / d;
            var far = (d > 0f ? h - o : -h - o) / d;
            if (near > enter) { enter = near; axis = i; }
            if (far < leave) leave = far;
            if (enter > leave) return false;
        }
        if (axis < 0 || !(enter > 0f) || enter > maxDistance) return false;
        distance = enter;
        normal[axis] = direction[axis] > 0f ? -1f : 1f;
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Sphere radius must be positive.");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 Dimensions(Vector3 scale) =>
        new(_radius * MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z))), 0, 0);

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => ColliderShapes.Sphere(dimensions.X);

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var reach = BuiltDimensions.X + radius;
        return local.LengthSquared() <= reach * reach;
    }

    internal override bool RayHit(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!RayHitsSphere(origin, direction, Vector3.Zero, BuiltDimensions.X, out distance) || distance > maxDistance) return false;
        normal = Vector3.Normalize(origin + direction * distance);
        return true;
    }
}

/// <summary>
/// A capsule along the object's y axis: total <see cref="Height"/> including both caps, cap
/// <see cref="Radius"/>. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule radius must be positive.");
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule height must be positive.");
            _height = value;
            ShapeChanged();
        }
    }

    internal override Vector3 Dimensions(Vector3 scale)
    {
        var radius = _radius * MathF.Max(Abs(scale.X), Abs(scale.Z));
        var height = _height * Abs(scale.Y);
        return new Vector3(radius, MathF.Max(0f, height / 2 - radius), 0);
    }

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => ColliderShapes.Capsule(dimensions.X, dimensions.Y * 2);

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var d = BuiltDimensions;
        var axisPoint = new Vector3(0, Math.Clamp(local.Y, -d.Y, d.Y), 0);
        var reach = d.X + radius;
        return Vector3.DistanceSquared(local, axisPoint) <= reach * reach;
    }

    internal override bool RayHit(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var radius = BuiltDimensions.X;
        var halfLength = BuiltDimensions.Y;
        var onAxis = new Vector3(0, Math.Clamp(origin.Y, -halfLength, halfLength), 0);
        if (Vector3.DistanceSquared(origin, onAxis) <= radius * radius) return false;

        // The first entry into a union of convex parts (the side and the two end spheres) is the earliest entry of any part.
        var best = float.PositiveInfinity;
        var center = Vector3.Zero;
        var side = false;
        var a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            var b = origin.X * direction.X + origin.Z * direction.Z;
            var c = origin.X * origin.X + origin.Z * origin.Z - radius * radius;
            var discriminant = b * b - a * c;
            if (discriminant >= 0f)
            {
                var t = (-b - MathF.Sqrt(discriminant)) / a;
                if (t > 0f && MathF.Abs(origin.Y + t * direction.Y) <= halfLength)
                {
                    best = t;
                    side = true;
                }
            }
        }
        for (var end = -1; end <= 1; end += 2)
        {
            var cap = new Vector3(0, end * halfLength, 0);
            if (RayHitsSphere(origin, direction, cap, radius, out var t) && t < best)
            {
                best = t;
                center = cap;
                side = false;
            }
        }
        if (!(best <= maxDistance)) return false;
        distance = best;
        var point = origin + direction * best;
        normal = side ? Vector3.Normalize(new Vector3(point.X, 0, point.Z)) : Vector3.Normalize(point - center);
        return true;
    }
}
