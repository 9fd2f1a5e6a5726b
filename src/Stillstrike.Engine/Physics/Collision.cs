using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>What a collision entry reports: the other collider, its object and the contact points, first point first.</summary>
public sealed class Collision
{
    public Collision(Collider other, IReadOnlyList<Vector3> contacts)
    {
        Collider = other;
        Contacts = contacts;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the other collider belongs to, or null when it is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>World contact points of the new contact; never empty.</summary>
    public IReadOnlyList<Vector3> Contacts { get; }

    /// <summary>The first contact point.</summary>
    public Vector3 FirstContact => Contacts[0];
}
