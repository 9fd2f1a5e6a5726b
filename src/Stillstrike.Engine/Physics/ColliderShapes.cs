using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// What the broad phase's pair filter asks of a shape's collider, kept on the Jitter2 shape the tree holds: the
/// collider (null while the shape is not placed for it), its object's layer and its trigger flag. A crowd's step
/// filters thousands of pairs and is bound by memory; reaching the collider through a look-up by shape id, then the
/// collider and its object, read five more scattered objects per shape where the shape itself is read anyway.
/// </summary>
internal struct ShapeOwner
{
    public Collider? Collider;
    public int Layer;
    public bool IsTrigger;
}

/// <summary>The collider shapes the engine builds: Jitter2's own kinds with a <see cref="ShapeOwner"/> on board.</summary>
internal static class ColliderShapes
{
    /// <summary>The owner kept on <paramref name="proxy"/>; empty for a shape the engine did not build.</summary>
    public static ShapeOwner OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        OwnedCapsule s => s.Owner,
        OwnedPlacement s => s.Owner,
        OwnedSphere s => s.Owner,
        OwnedBox s => s.Owner,
        _ => default,
    };

    public static void SetOwner(RigidBodyShape shape, in ShapeOwner owner)
    {
        switch (shape)
        {
            case OwnedCapsule s: s.Owner = owner; break;
            case OwnedPlacement s: s.Owner = owner; break;
            case OwnedSphere s: s.Owner = owner; break;
            case OwnedBox s: s.Owner = owner; break;
        }
    }

    public static RigidBodyShape Box(JVector size) => new OwnedBox(size);

    public static RigidBodyShape Sphere(float radius) => new OwnedSphere(radius);

    public static RigidBodyShape Capsule(float radius, float length) => new OwnedCapsule(radius, length);

    public static TransformedShape Placed(RigidBodyShape shape, JVector translation, JMatrix turn) => new OwnedPlacement(shape, translation, turn);

    private sealed class OwnedBox(JVector size) : BoxShape(size)
    {
        public ShapeOwner Owner;
    }

    private sealed class OwnedSphere(float radius) : SphereShape(radius)
    {
        public ShapeOwner Owner;
    }

    private sealed class OwnedCapsule(float radius, float length) : CapsuleShape(radius, length)
    {
        public ShapeOwner Owner;
    }

    private sealed class OwnedPlacement(RigidBodyShape shape, JVector translation, JMatrix turn) : TransformedShape(shape, translation, turn)
    {
        public ShapeOwner Owner;
    }
}
