/*
 * Turns physical contact into enter hooks on scene objects, in two stages: finding, then
 * delivering. Trigger entries come from a pass over the trigger colliders that compares this
 * pass's overlapping pairs with the last one's; collision entries come from Jitter2's
 * begin-contact event, with their world-space points. Both are queued in lists, and delivery later
 * drains them, triggers first, so no hook runs while pairs are still being gathered. Each entry
 * goes to both colliders, and to the object of a collider's body where that is a different one.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Stillstrike.Engine.Physics;

/// <summary>Trigger and collision entries: found during and after the step, delivered as component hooks.</summary>
public sealed partial class PhysicsWorld
{
    // Room for a step that begins many contacts at once (a crowd meeting, a ragdoll landing among characters).
    private HashSet<long> _overlaps = new(64);
    /// <summary>
    /// Pairs found overlapping by the latest pass; a pair is reported only if it was absent here,
    /// so staying inside a trigger gives one entry, and leaving then returning gives another.
    /// </summary>
    private HashSet<long> _overlapsNext = new(64);
    private readonly List<(Collider Trigger, Collider Other)> _triggerEvents = new(32);
    private readonly List<PendingCollision> _collisionEvents = new(128);
    private readonly Action<Arbiter> _onBeginCollide;
    private Arbiter? _lastBegin;

    /// <summary>
    /// The smaller id goes in the high half, so order does not matter: (7, 3) and (3, 7) both give
    /// 3 × 2^32 + 7 = 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void FindTriggerEntries()
    {
        _triggerEvents.Clear();
        _overlapsNext.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.Shape!;
            var rigid = shape.RigidBody;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            Jitter.DynamicTree.Query(_candidates, box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || other == shape || other.RigidBody == rigid) continue;
                if (ColliderShapes.OwnerOf(other).Collider is not { } otherCollider) continue;
                // Two colliders that both lack a body never give a trigger entry.
                if (trigger.Body is null && otherCollider.Body is null) continue;
                if (!LayersCollide(trigger.SceneObject.Layer, otherCollider.SceneObject.Layer)) continue;
                var key = PairKey(trigger.Id, otherCollider.Id);
                // Two triggers that overlap meet twice, once from each side; the shared key lets
                // only the first through.
                if (_overlapsNext.Contains(key)) continue;
                var otherRigid = other.RigidBody;
                // The tree query compares boxes only, so the exact shape test comes last, after
                // the cheaper rejections.
                if (!NarrowPhase.Overlap(shape, other, rigid.Orientation, otherRigid.Orientation, rigid.Position, otherRigid.Position)) continue;
                _overlapsNext.Add(key);
                if (!_overlaps.Contains(key)) _triggerEvents.Add((trigger, otherCollider));
            }
        }
        _candidates.Clear();
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter2 raises the event on both bodies, one right after the other.
        if (ReferenceEquals(arbiter, _lastBegin)) return;
        _lastBegin = arbiter;
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        var points = new ContactPoints();
        // Contact offsets are relative to the first body, so its position is added to get world
        // points.
        var origin = arbiter.Body1.Position;
        // Each mask bit tells whether that contact slot is in use; unused slots must not be read
        // as points.
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) points.Add((origin + data.Contact0.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact1) != 0) points.Add((origin + data.Contact1.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact2) != 0) points.Add((origin + data.Contact2.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact3) != 0) points.Add((origin + data.Contact3.RelativePosition1).ToNumerics());
        if (points.Count == 0) return;
        _collisionEvents.Add(new PendingCollision(a, b, points));
    }

    private void DeliverEvents()
    {
        for (var i = 0; i < _triggerEvents.Count; i++)
        {
            var (trigger, other) = _triggerEvents[i];
            SendTrigger(trigger, other);
            SendTrigger(other, trigger);
        }
        _triggerEvents.Clear();

        // Jitter2 begins contacts in the broad phase's order, which follows System.HashCode and so differs
        // from process to process; colliders are numbered in the order this world made them.
        if (_collisionEvents.Count > 1) _collisionEvents.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        for (var i = 0; i < _collisionEvents.Count; i++)
        {
            var e = _collisionEvents[i];
            SendCollision(e.A, new Collision(e.B, e.Points));
            SendCollision(e.B, new Collision(e.A, e.Points));
        }
        _collisionEvents.Clear();
    }

    private static void SendTrigger(Collider to, Collider other)
    {
        // A hook delivered earlier may have destroyed this object.
        if (to.SceneObject.IsDestroyed) return;
        to.SceneObject.SendTriggerEnter(other);
        var bodyObject = to.Body?.SceneObject;
        // Destruction is checked again because the hook just sent may have destroyed the body's
        // object.
        if (bodyObject is not null && bodyObject != to.SceneObject && !bodyObject.IsDestroyed) bodyObject.SendTriggerEnter(other);
    }

    private static void SendCollision(Collider to, in Collision collision)
    {
        if (to.SceneObject.IsDestroyed) return;
        to.SceneObject.SendCollisionEnter(collision);
        var bodyObject = to.Body?.SceneObject;
        if (bodyObject is not null && bodyObject != to.SceneObject && !bodyObject.IsDestroyed) bodyObject.SendCollisionEnter(collision);
    }

    private readonly record struct PendingCollision(Collider A, Collider B, ContactPoints Points);
}
