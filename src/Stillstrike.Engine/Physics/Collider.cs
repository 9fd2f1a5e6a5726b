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
    private Action<Transform>? _onTransformChanged;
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
        _onTransformChanged ??= OnTransformChanged;
        _onLayerChanged ??= OnLayerChanged;
        Transform.Changed += _onTransformChanged;
        SceneObject.LayerChanged += _onLayerChanged;
        PhysicsWorld.Of(Host).AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        Transform.Changed -= _onTransformChanged;
        SceneObject.LayerChanged -= _onLayerChanged;
        World?.RemoveCollider(this);
    }

    private void OnTransformChanged(Transform _)
    {
        var world = World;
        if (world is null || !InWorld) return;
        if (Body is not null)
        {
            // Moves of the body's own object (or write-backs) leave the shape's place on the body as it is;
            // only a new scale does not.
            if (world.WritingBack) return;
            if (Body.SceneObject == SceneObject && Transform.LossyScale == BuiltScale) return;
        }
        world.MarkColliderDirty(this);
    }

    private void OnLayerChanged(SceneObject _) => World?.LayerChanged(this);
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

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => new BoxShape((dimensions * 2).ToJ());

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var half = BuiltDimensions;
        var outside = local - Vector3.Clamp(local, -half, half);
        return outside.LengthSquared() <= radius * radius;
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

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => new SphereShape(dimensions.X);

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var reach = BuiltDimensions.X + radius;
        return local.LengthSquared() <= reach * reach;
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

    internal override RigidBodyShape CreateShape(Vector3 dimensions) => new CapsuleShape(dimensions.X, dimensions.Y * 2);

    internal override bool TouchesSphere(Vector3 local, float radius)
    {
        var d = BuiltDimensions;
        var axisPoint = new Vector3(0, Math.Clamp(local.Y, -d.Y, d.Y), 0);
        var reach = d.X + radius;
        return Vector3.DistanceSquared(local, axisPoint) <= reach * reach;
    }
}
