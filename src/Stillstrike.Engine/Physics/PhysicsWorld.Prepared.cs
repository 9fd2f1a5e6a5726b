using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Jitter2 objects made ahead, at a load, for what enters the world later in play: a ragdoll's limbs enter it
/// only when their character dies, and making their bodies, shapes and joint constraints then allocated
/// several kilobytes in the frame of the death.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contact pairs a Jitter2 body holds room for from the start (a character in the middle of a crowd, with limbs on it).</summary>
    private const int ContactRoom = 16;

    /// <summary>
    /// The same for a static body: a floor carries every character, limb and piece standing on it. A sector has a few
    /// dozen static bodies.
    /// </summary>
    private const int StaticContactRoom = 128;

    /// <summary>Shapes a Jitter2 body holds room for from the start (a limb and the part riding on it).</summary>
    private const int ShapeRoom = 4;

    /// <summary>Bodies a Jitter2 body is linked to from the start: a ragdoll's chest has its joints and what lands on it.</summary>
    private const int LinkRoom = 16;

    /// <summary>
    /// Bodies a new body's island holds room for: every moving body of a crowded sector touching at once (a sector's
    /// fight holds about 50 moving bodies at most: characters and the limbs of their ragdolls).
    /// </summary>
    private const int IslandRoom = 64;

    private static readonly FieldInfo? BodyConnections =
        typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? BodyIsland =
        typeof(RigidBody).GetField("InternalIsland", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? IslandBodies =
        typeof(Island).GetField("InternalBodies", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? BodyContacts =
        typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? BodyShapes =
        typeof(RigidBody).GetField("InternalShapes", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Makes now the Jitter2 objects of the disabled bodies under <paramref name="root"/>, of the disabled colliders
    /// that ride on them and of the joints between them, and keeps them out of the world as if they had been in it
    /// and left: enabling them later makes nothing anew. For a load; what is already in the world is left alone.
    /// </summary>
    public void PrepareOutOfWorld(SceneObject root)
    {
        if (IsDisposed) return;
        var bodies = new List<PhysicsBody>();
        root.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var body in bodies)
        {
            if (body.Rigid is not null || body.KeptRigid is not null) continue;
            // Its world from now on, as for a body that has been in it and left: destroyed without ever entering, it
            // is forgotten (its Jitter2 body, kept in Jitter2's world and naming it, would hold it for good).
            body.World = this;
            body.Subscribe();
            var rigid = CreateRigid(body);
            rigid.Position = body.Transform.Position.ToJ();
            rigid.Orientation = body.Transform.Rotation.ToJ();
            Park(rigid);
            body.KeptRigid = rigid;
            _keptBodies++;
        }

        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            if (collider.InWorld || collider.KeptShape is not null || RidesOn(collider) is not { KeptRigid: not null } body) continue;
            collider.World = this;
            collider.Subscribe();
            var t = collider.Transform;
            var bt = body.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            var offset = Vector3.Transform(t.TransformPoint(collider.Center) - bt.Position, inverse);
            var rotation = Quaternion.Normalize(inverse * t.Rotation);
            PlacedShape(collider, collider.Dimensions(t.LossyScale), offset, rotation);
            _keptColliders++;
            body.Colliders.Capacity = Math.Max(body.Colliders.Capacity, body.Colliders.Count + 4);
        }

        var joints = new List<Joint>();
        root.GetComponentsInChildren(joints, includeInactive: true);
        foreach (var joint in joints)
        {
            var own = joint.OwnBody?.KeptRigid;
            var connected = joint.ConnectedBody?.KeptRigid;
            if (own is null || connected is null || own == connected || joint.Constraints.Count > 0) continue;
            Build(joint, connected, own);
            Suspend(joint);
        }
        MakeRoomForKept();
    }

    // Bodies and colliders with their Jitter2 objects kept out of the world, ready to enter it.
    private int _keptBodies;
    private int _keptColliders;

    /// <summary>
    /// Room in the world's own lists for everything kept out of it entering at once (one hit killing several
    /// characters), so that entering, and the flush and queries after, never grow them in play.
    /// </summary>
    private void MakeRoomForKept()
    {
        var bodies = _bodies.Count + Math.Max(0, _keptBodies);
        _bodies.EnsureCapacity(bodies);
        _dirtyBodies.EnsureCapacity(bodies);
        _massDirty.EnsureCapacity(bodies);
        _interpolated.EnsureCapacity(bodies);
        var colliders = _byShape.Count + Math.Max(0, _keptColliders);
        _byShape.EnsureCapacity(colliders);
        _dirtyColliders.EnsureCapacity(colliders);
        _candidates.EnsureCapacity(colliders);
    }

    /// <summary>The body a collider would belong to, enabled or not: the first on its object or above it.</summary>
    private static PhysicsBody? RidesOn(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PhysicsBody>() is { } body) return body;
        }
        return null;
    }

    /// <summary>
    /// Gives Jitter2's world-wide bookkeeping room for a crowded sector from the start: its contact table (split in
    /// shards by hash, each grown on its own), its spare contact objects, the solver's sorted lists of contacts,
    /// constraints and islands, and the step's bags of moved tree entries and of contacts deferred or broken all
    /// start empty and grew now and then in play, whenever a fight set a new high. Members the library lacks (another
    /// version) are skipped.
    /// </summary>
    private static void ReserveRoom(World world)
    {
        var shards = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        if (shards?.GetType().GetField("dictionaries", Private)?.GetValue(shards) is Dictionary<ArbiterKey, Arbiter>[] tables)
        {
            foreach (var table in tables) table.EnsureCapacity(64);
        }
        if (typeof(World).GetField("arbiterPool", Private)?.GetValue(world) is Stack<Arbiter> spare)
        {
            while (spare.Count < SpareContacts) spare.Push(new Arbiter());
        }
        foreach (var (name, room) in Rooms) GiveRoom(typeof(World).GetField(name, Private)?.GetValue(world), room);
        foreach (var (name, room) in TreeRooms) GiveRoom(typeof(DynamicTree).GetField(name, Private)?.GetValue(world.DynamicTree), room);
        ReserveThreadRoom();
    }

    /// <summary>
    /// Jitter2 keeps some scratch space per thread, made and grown on first need: the island split's search queues
    /// and lists, and the deep-contact (EPA) solver's polytope, about 35 KB made on the first contact deeper than
    /// MPR alone resolves (a ragdoll landing hard among characters). The world steps on the thread that made it,
    /// so that thread's are made and given room here.
    /// </summary>
    private static void ReserveThreadRoom()
    {
        var islands = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in IslandScratch)
        {
            if (islands?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) is not { } field) continue;
            var value = field.GetValue(null);
            if (value is null)
            {
                if (field.FieldType.GetConstructor([typeof(int)]) is not { } make) continue;
                field.SetValue(null, make.Invoke([IslandScratchRoom]));
            }
            else GiveRoom(value, IslandScratchRoom);
        }

        // Two boxes deep in each other, refined by EPA at any depth, make the solver's polytope (spheres never need it).
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        var offset = new JVector(0.5f, 0.1f, 0.05f);
        NarrowPhase.MprEpa(a, b, identity, identity, origin, offset, out _, out _, out _, out _, epaThreshold: 0f);
    }

    /// <summary>Raises a list's capacity, or calls a collection's EnsureCapacity, to <paramref name="room"/>.</summary>
    private static void GiveRoom(object? value, int room)
    {
        if (value is null) return;
        if (value is System.Collections.IList && value.GetType().GetProperty("Capacity") is { } capacity)
        {
            if ((int)capacity.GetValue(value)! < room) capacity.SetValue(value, room);
            return;
        }
        value.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])?.Invoke(value, [room]);
    }

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private const int SpareContacts = 256;

    private static readonly (string Field, int Room)[] Rooms =
    {
        ("sortedContacts", 512), ("sortedConstraints", 256), ("sortedSmallConstraints", 256), ("islandRanges", 256),
        ("handleToIsland", 512), ("dispatchArbiters", 256), ("retiredArbiters", 256), ("inactivateIslands", 256),
        ("deferredArbiters", 256), ("brokenArbiters", 256), ("islandPool", 256),
    };

    /// <summary>The broad phase's: tree entries moved in a step, and nodes freed by what left the world.</summary>
    private static readonly (string Field, int Room)[] TreeRooms = { ("movedProxies", 512), ("freeNodes", 1024) };

    private static readonly string[] IslandScratch = { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" };

    private const int IslandScratchRoom = 256;

    /// <summary>
    /// Gives a new Jitter2 body room for its first contacts, shapes and links: Jitter2 starts each body's set of
    /// contacts empty, its list of shapes at one and its list of bodies it is linked to (by contacts and joints)
    /// empty, so the first touch of every new body (each limb of a ragdoll landing, two characters meeting) and the
    /// second shape on it (a hand riding on a forearm) grew them in play. A moving body's island, the set of bodies
    /// it is solved with, grows the same way when islands merge. Without those members (another library version)
    /// nothing changes.
    /// </summary>
    private static void MakeRoom(RigidBody rigid, bool isStatic = false)
    {
        if (BodyContacts?.GetValue(rigid) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(isStatic ? StaticContactRoom : ContactRoom);
        if (BodyShapes?.GetValue(rigid) is List<RigidBodyShape> { Capacity: < ShapeRoom } shapes) shapes.Capacity = ShapeRoom;
        if (isStatic) return;
        if (BodyConnections?.GetValue(rigid) is List<RigidBody> { Capacity: < LinkRoom } links) links.Capacity = LinkRoom;
        if (BodyIsland?.GetValue(rigid) is Island island && IslandBodies?.GetValue(island) is HashSet<RigidBody> members) members.EnsureCapacity(IslandRoom);
    }
}
