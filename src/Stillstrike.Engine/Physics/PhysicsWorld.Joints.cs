using System.Numerics;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Joints. At the start of a step (after bodies are brought up to date) after a joint, or a body a joint names, changed, every
/// joint whose bodies are in the world, at least one dynamic, gets its Jitter2 constraints; a joint whose
/// bodies left, changed or are both kinematic loses them, or, while its bodies' Jitter2 bodies are the ones it was
/// built on (kept out of the world, or kinematic), keeps them switched off for when it takes hold again. Constraints
/// are made (and set up again) with the bodies briefly placed in their rest relation, so the limits count from the
/// rest pose.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new(256);

    /// <summary>A joint, or the presence or motion type of a body a joint names, changed since joints were last brought up to date.</summary>
    private bool _jointsStale;

    internal void AddJoint(Joint joint)
    {
        if (IsDisposed) return;
        joint.World = this;
        _jointsStale = true;
        MarkJointBodies(joint);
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
        MarkJointBodies(joint);
        TearDown(joint);
        if (!joint.RestRecorded) RecordRest(joint);
    }

    private static void MarkJointBodies(Joint joint)
    {
        if (joint.OwnBody is { } own) own.InJoint = true;
        if (joint.ConnectedBody is { } connected) connected.InJoint = true;
    }

    /// <summary>A change of this body's presence or kind: joints are revisited at the next step if one names it.</summary>
    private void BodyChangedForJoints(PhysicsBody body)
    {
        // The body on a joint's own object may have come after the joint.
        if (!body.InJoint && body.SceneObject.GetComponent<Joint>() is not null) body.InJoint = true;
        if (body.InJoint) _jointsStale = true;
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
            MarkJointBodies(joint);
            var own = joint.OwnBody?.Rigid;
            var connected = joint.ConnectedBody?.Rigid;
            var wanted = own is not null && connected is not null && own != connected
                         && (!joint.OwnBody!.IsKinematic || !joint.ConnectedBody!.IsKinematic);
            if (joint.Constraints.Count > 0)
            {
                var valid = true;
                for (var k = 0; valid && k < joint.Constraints.Count; k++) valid = joint.Constraints[k].IsValid;
                if (valid && wanted && joint.BuiltOwn == own && joint.BuiltConnected == connected)
                {
                    if (joint.Suspended) Build(joint, connected!, own!, resume: true);
                    continue;
                }
                // Waiting on the same Jitter2 bodies, kept or in the world: switched off rather than removed.
                if (valid && !wanted && joint.BuiltOwn == KeptOrLive(joint.OwnBody) && joint.BuiltConnected == KeptOrLive(joint.ConnectedBody))
                {
                    Suspend(joint);
                    continue;
                }
                TearDown(joint);
            }
            if (wanted) Build(joint, connected!, own!);
        }
    }

    private static Jitter2.Dynamics.RigidBody? KeptOrLive(PhysicsBody? body) => body is null ? null : body.Rigid ?? body.KeptRigid;

    /// <summary>
    /// Makes the joint's constraints with <paramref name="own"/> placed in its rest relation to <paramref name="connected"/>;
    /// with <paramref name="resume"/>, sets the suspended ones up again the same way and switches them on.
    /// </summary>
    private void Build(Joint joint, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, bool resume = false)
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
            if (resume && joint.Reinitialize(anchor, axis))
            {
                for (var k = 0; k < joint.Constraints.Count; k++) joint.Constraints[k].IsEnabled = true;
            }
            else
            {
                TearDown(joint);
                joint.Build(Jitter, connected, own, anchor, axis);
            }
        }
        finally
        {
            own.Position = savedPosition;
            own.Orientation = savedOrientation;
        }
        joint.Suspended = false;
        joint.BuiltOwn = own;
        joint.BuiltConnected = connected;
    }

    private static void Suspend(Joint joint)
    {
        if (joint.Suspended) return;
        for (var k = 0; k < joint.Constraints.Count; k++) joint.Constraints[k].IsEnabled = false;
        joint.Suspended = true;
    }

    private void TearDown(Joint joint)
    {
        for (var k = 0; k < joint.Constraints.Count && !IsDisposed; k++)
        {
            var c = joint.Constraints[k];
            if (c.IsValid) Jitter.Remove(c);
        }
        ForgetConstraints(joint);
    }

    /// <summary>Lets go of the joint's Jitter2 constraints without touching Jitter2's world.</summary>
    private static void ForgetConstraints(Joint joint)
    {
        joint.Constraints.Clear();
        joint.Suspended = false;
        joint.BuiltOwn = null;
        joint.BuiltConnected = null;
    }
}
