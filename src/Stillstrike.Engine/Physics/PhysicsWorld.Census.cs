using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Stillstrike.Engine.Physics;

/// <summary>What one world holds at a moment: the figures that decide what a step costs.</summary>
/// <param name="DynamicAwake">Dynamic bodies simulated this step.</param>
/// <param name="DynamicAsleep">Dynamic bodies asleep (their islands deactivated).</param>
/// <param name="KinematicAwake">Kinematic bodies awake (moved by code, or not yet settled).</param>
/// <param name="KinematicAsleep">Kinematic bodies asleep.</param>
/// <param name="Static">Static Jitter2 bodies (colliders without a body).</param>
/// <param name="Contacts">Contact pairs (arbiters) in the world.</param>
/// <param name="ActiveContacts">Contact pairs solved this step.</param>
/// <param name="Constraints">Joint constraints.</param>
/// <param name="Proxies">Shapes in the broad phase's tree.</param>
/// <param name="Triggers">Trigger colliders tested after each step.</param>
/// <param name="PairSlots">Slots of the broad phase's potential-pair set, every one of them scanned each step.</param>
/// <param name="Pairs">Potential pairs (expanded boxes overlapping) in that set.</param>
/// <param name="ShapesByLayer">Shapes in the world per layer of their collider's object.</param>
/// <param name="ActiveContactsByLayers">Active contact pairs by the layers of their two colliders (lower layer × 32 + higher).</param>
internal readonly record struct PhysicsCensus(
    int DynamicAwake, int DynamicAsleep, int KinematicAwake, int KinematicAsleep, int Static,
    int Contacts, int ActiveContacts, int Constraints, int Proxies, int Triggers, int PairSlots, int Pairs, int[] ShapesByLayer, int[] ActiveContactsByLayers);

public sealed partial class PhysicsWorld
{
    /// <summary>Counts what the world holds now (for the bench; allocates the per-layer table).</summary>
    internal PhysicsCensus Census()
    {
        int dynamicAwake = 0, dynamicAsleep = 0, kinematicAwake = 0, kinematicAsleep = 0, statics = 0;
        foreach (var rigid in Jitter.RigidBodies)
        {
            // Bodies kept for a return are out of the world.
            if (rigid.Tag is PhysicsBody body && body.Rigid != rigid || rigid.Tag is Collider collider && collider.StaticRigid != rigid) continue;
            switch (rigid.MotionType)
            {
                case MotionType.Dynamic when rigid.IsActive: dynamicAwake++; break;
                case MotionType.Dynamic: dynamicAsleep++; break;
                case MotionType.Kinematic when rigid.IsActive: kinematicAwake++; break;
                case MotionType.Kinematic: kinematicAsleep++; break;
                default: statics++; break;
            }
        }
        var byLayer = new int[PhysicsLayers.Count];
        foreach (var collider in _byShape.Values) byLayer[collider.SceneObject.Layer]++;
        var data = Jitter.RawData;
        var byLayers = new int[PhysicsLayers.Count * PhysicsLayers.Count];
        foreach (ref readonly var contact in data.ActiveContacts)
        {
            if (!_byShape.TryGetValue(contact.Key.Key1, out var a) || !_byShape.TryGetValue(contact.Key.Key2, out var b)) continue;
            var (low, high) = (Math.Min(a.SceneObject.Layer, b.SceneObject.Layer), Math.Max(a.SceneObject.Layer, b.SceneObject.Layer));
            byLayers[low * PhysicsLayers.Count + high]++;
        }
        return new PhysicsCensus(dynamicAwake, dynamicAsleep, kinematicAwake, kinematicAsleep, statics,
            data.Contacts.Length, data.ActiveContacts.Length, data.Constraints.Length + data.SmallConstraints.Length,
            Jitter.DynamicTree.Proxies.Count, _triggers.Count, Jitter.DynamicTree.HashSetInfo.TotalSize, Jitter.DynamicTree.HashSetInfo.Count, byLayer, byLayers);
    }

    /// <summary>Bodies in Jitter2's world, those kept for a return included (for tests).</summary>
    internal int JitterBodyCount => _jitter?.RigidBodies.Count ?? 0;

    /// <summary>Jitter2's world while this world holds one (for tests).</summary>
    internal World? JitterWorld => _jitter;

    /// <summary>Names of the parts of the last Jitter2 step, as <see cref="AddStepTimings"/> adds them up.</summary>
    internal static string[] StepTimingNames { get; } =
        Enum.GetNames<World.Timings>()[..(int)World.Timings.Last].Select(n => "world " + n)
            .Concat(Enum.GetNames<DynamicTree.Timings>()[..(int)DynamicTree.Timings.Last].Select(n => "tree " + n)).ToArray();

    /// <summary>Adds the milliseconds of each part of the last Jitter2 step to <paramref name="sums"/> (see <see cref="StepTimingNames"/>).</summary>
    internal void AddStepTimings(double[] sums)
    {
        var world = Jitter.DebugTimings;
        var tree = Jitter.DynamicTree.DebugTimings;
        for (var i = 0; i < (int)World.Timings.Last; i++) sums[i] += world[i];
        for (var i = 0; i < (int)DynamicTree.Timings.Last; i++) sums[(int)World.Timings.Last + i] += tree[i];
    }
}
