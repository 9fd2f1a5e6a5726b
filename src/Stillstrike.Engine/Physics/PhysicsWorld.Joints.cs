using System.Numerics;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Joints. At the start of a step (after bodies are brought up to date) after a joint or body changed, every
/// joint whose bodies are in the world, at least one dynamic, gets its Jitter2 constraints; a joint whose
/// bodies left, changed or are both kinematic loses them. Constraints are made with the bodies briefly placed
/// in their rest relation, so the limits count from the rest pose.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();

    /// <summary>A joint, or a body's presence or motion type, changed since joints were last brought up to date.</summary>
    private bool _jointsStale;

    internal void AddJoint(Joint joint)
    {
        joint.World = this;
        _jointsStale = true;
        if (!_joints.Contains(joint)) _joints.Add(joint);
        if (!joint.RestRecorded) RecordRest(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        TearDown(joint);
        _joints.Remove(joint);
        joint.World = null;
    }

    internal void JointChanged(Joint joint)
    {
        _jointsStale = true;
        TearDown(joint);
        if (!joint.RestRecorded) RecordRest(joint);
    }

    /// <summary>Takes the two bodies' current relation (from their transforms) as the rest pose.</summary>
    private static void RecordRest(Joint joint)
    {
        var own = joint.OwnBody;
        var connected = joint.ConnectedBody;
        if (own is null || connected is null) return;
        var ot = own.Transform;
        var ct = connected.Transform;
        var anchor = joint.Transform.TransformPoint(joint.Anchor);
        var axis = Vector3.Normalize(joint.Transform.TransformDirection(joint.Axis));
        var ownInverse = Quaternion.Inverse(ot.Rotation);
        joint.RestRelativeRotation = Quaternion.Normalize(Quaternion.Inverse(ct.Rotation) * ot.Rotation);
        joint.OwnAnchorInBody = Vector3.Transform(anchor - ot.Position, ownInverse);
        joint.ConnectedAnchorInBody = Vector3.Transform(anchor - ct.Position, Quaternion.Inverse(ct.Rotation));
        joint.AxisInBody = Vector3.Transform(axis, ownInverse);
        joint.RestRecorded = true;
    }

    private void UpdateJoints()
    {
        _jointsStale = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            var own = joint.OwnBody?.Rigid;
            var connected = joint.ConnectedBody?.Rigid;
            var wanted = own is not null && connected is not null && own != connected
                         && (!joint.OwnBody!.IsKinematic || !joint.ConnectedBody!.IsKinematic);
            if (joint.IsInForce)
            {
                var intact = wanted && joint.BuiltOwn == own && joint.BuiltConnected == connected;
                for (var k = 0; intact && k < joint.Constraints.Count; k++) intact = joint.Constraints[k].IsValid;
                if (intact) continue;
                TearDown(joint);
            }
            if (wanted) Build(joint, connected!, own!);
        }
    }

    private void Build(Joint joint, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own)
    {
        if (!joint.RestRecorded) RecordRest(joint);
        var savedPosition = own.Position;
        var savedOrientation = own.Orientation;
        var connectedRotation = connected.Orientation.ToNumerics();
        var connectedPosition = connected.Position.ToNumerics();
        var anchor = connectedPosition + Vector3.Transform(joint.ConnectedAnchorInBody, connectedRotation);
        var restRotation = Quaternion.Normalize(connectedRotation * joint.RestRelativeRotation);
        var restPosition = anchor - Vector3.Transform(joint.OwnAnchorInBody, restRotation);
        var axis = Vector3.Transform(joint.AxisInBody, restRotation);
        own.Position = restPosition.ToJ();
        own.Orientation = restRotation.ToJ();
        try
        {
            joint.Build(Jitter, connected, own, anchor, axis);
        }
        finally
        {
            own.Position = savedPosition;
            own.Orientation = savedOrientation;
        }
        joint.BuiltOwn = own;
        joint.BuiltConnected = connected;
    }

    private void TearDown(Joint joint)
    {
        for (var k = 0; k < joint.Constraints.Count; k++)
        {
            var c = joint.Constraints[k];
            if (c.IsValid) Jitter.Remove(c);
        }
        joint.Constraints.Clear();
        joint.BuiltOwn = null;
        joint.BuiltConnected = null;
    }
}
