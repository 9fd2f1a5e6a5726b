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

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public IReadOnlyList<Vector3> Contacts { get; }
}
