using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// A crate that breaks when something on <see cref="collisionLayer"/> runs into it: the whole model
/// gives way to loose pieces, the pieces within reach of the contact are blown apart, and the break
/// is announced to the whole game and to this prop's own listeners.
/// </summary>
public sealed class Destructible : Component
{
    /// <summary>Pieces are searched for within this radius of the contact, whatever the explosion radius.</summary>
    public const float PieceSearchRadius = 5f;

    // One search buffer per host, shared by its crates.
    private static readonly HostSlot<Collider[]?> Found = new();

    /// <summary>Per host, raised whenever any crate breaks; shared by all crates (<c>OnDestroed[host] += handler</c>).</summary>
    public static readonly HostSlot<Action?> OnDestroed = new();

    /// <summary>Actions wired to this crate, run after <see cref="OnDestroed"/>.</summary>
    public event Action? DestructionEvent;

    public SceneObject? wholeCrate;
    public SceneObject? fracturedCrate;
    [Editable] public float _explosionForce = 10f;
    [Editable] public float _explosionRadius = 5f;
    [Editable] public float _upwardsModifier = 0.3f;

    /// <summary>Layers whose objects break the crate on contact.</summary>
    [Editable] public int collisionLayer;

    public PhysicsBody? _physicsBody;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PhysicsLayers.Contains(collisionLayer, collision.SceneObject.Layer)) return;
        Test();
        var p = collision.Contacts[0];
        var found = Found[Host] ??= new Collider[64];
        var count = PhysicsWorld.Of(Host).OverlapSphere(p, PieceSearchRadius, GameLayers.PhysicPropsPiecesMask, found);
        for (var i = 0; i < count; i++)
        {
            var body = found[i].SceneObject.GetComponent<PhysicsBody>();
            body?.AddExplosionForce(_explosionForce, p, _explosionRadius, _upwardsModifier);
            found[i] = null!;
        }
        OnDestroed[Host]?.Invoke();
        DestructionEvent?.Invoke();
    }

    /// <summary>The model swap alone: whole off, pieces on, own body kinematic. No impulse, no events.</summary>
    public void Test()
    {
        wholeCrate?.SetActive(false);
        fracturedCrate?.SetActive(true);
        if (_physicsBody is not null) _physicsBody.IsKinematic = true;
    }
}
