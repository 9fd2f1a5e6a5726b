using System.Numerics;

namespace Stillstrike.Engine.Physics;

/// <summary>One ray hit: the collider, the world point, the distance from the ray origin and the surface normal.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;
    public Vector3 Normal;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly PhysicsBody? Body => Collider?.AttachedBody;
}
