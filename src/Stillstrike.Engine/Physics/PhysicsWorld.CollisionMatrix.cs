using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Stillstrike.Engine.Physics;

/// <summary>The collision matrix: which layers touch, for contacts and triggers alike.</summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] _collides = new uint[PhysicsLayers.Count];

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again), for contacts and triggers.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        // Contacts made under the old rule must not linger.
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Rigid?.ClearContactCache();
    }

    public void IgnoreLayerCollision(string a, string b, bool ignore = true) => IgnoreLayerCollision(LayerNamed(a), LayerNamed(b), ignore);

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    /// <summary>The mask of the layers that touch <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_collides[layer]);
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= PhysicsLayers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private static int LayerNamed(string name)
    {
        var layer = PhysicsLayers.NameToLayer(name);
        if (layer < 0) throw new ArgumentException($"No layer is named \"{name}\".", nameof(name));
        return layer;
    }


    /// <summary>Keeps triggers out of contacts, applies the collision matrix, and finds the contacts closed form solves, before Jitter2 tests shapes.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public LayerFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var ownerA = ColliderShapes.OwnerOf(a);
            var ownerB = ColliderShapes.OwnerOf(b);
            if (ownerA.Collider is null || ownerB.Collider is null) return true;
            if (ownerA.IsTrigger || ownerB.IsTrigger) return false;
            return _owner.LayersCollide(ownerA.Layer, ownerB.Layer) && _owner.LeaveToJitter(a, b);
        }
    }
}
