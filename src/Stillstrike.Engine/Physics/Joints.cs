using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// Holds the <see cref="PhysicsBody"/> on its own object to <see cref="ConnectedBody"/> at <see cref="Anchor"/>.
/// The limits count from the rest pose: how the two bodies sat when the joint was first enabled (for a
/// character, the pose its template was built in), whatever pose they are in when the joint comes into force.
/// A joint acts while both bodies are in the world and at least one of them is dynamic; between two kinematic
/// bodies (limbs that follow an animation) it waits, and takes hold from the step after one turns dynamic.
/// </summary>
public abstract class Joint : Component
{
    private PhysicsBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;

    /// <summary>The body this one hangs on (the parent limb); a joint without one does nothing.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            RestRecorded = false;
            World?.JointChanged(this);
        }
    }

    /// <summary>The shared point, in this object's local space (default its origin).</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            RestRecorded = false;
            World?.JointChanged(this);
        }
    }

    /// <summary>The joint's main axis in this object's local space: the twist axis of a ball socket, the turning axis of a hinge.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentException($"A joint axis must be a finite non-zero vector, got {value}.", nameof(value));
            _axis = Vector3.Normalize(value);
            RestRecorded = false;
            World?.JointChanged(this);
        }
    }

    /// <summary>Whether the joint holds its bodies in the world now.</summary>
    public bool IsInForce => Constraints.Count > 0 && !Suspended;

    /// <summary>
    /// The constraints are kept, switched off, while the joint waits with its bodies' Jitter2 bodies kept (out of the
    /// world or both kinematic), so taking hold again makes none anew.
    /// </summary>
    internal bool Suspended { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal List<Constraint> Constraints { get; } = new(3);

    internal RigidBody? BuiltOwn { get; set; }

    internal RigidBody? BuiltConnected { get; set; }

    internal bool RestRecorded { get; set; }

    /// <summary>This body's rotation relative to the connected body's at rest.</summary>
    internal Quaternion RestRelativeRotation { get; set; } = Quaternion.Identity;

    /// <summary>The anchor in each body's frame (metres, unscaled), taken at rest.</summary>
    internal Vector3 OwnAnchorInBody { get; set; }

    internal Vector3 ConnectedAnchorInBody { get; set; }

    internal Vector3 AxisInBody { get; set; }

    // Kept while it lives: every change of any body revisits every joint, and a component search each time adds up.
    private PhysicsBody? _ownBody;

    internal PhysicsBody? OwnBody => _ownBody is { IsDestroyed: false } ? _ownBody : _ownBody = SceneObject.GetComponent<PhysicsBody>();

    /// <summary>Creates the constraints with both bodies placed in their rest relation; anchor and axis are in world space.</summary>
    internal abstract void Build(World world, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis);

    /// <summary>
    /// Sets the constraints <see cref="Build"/> made up again, as it would, for bodies placed in their rest relation;
    /// false when the settings now call for other constraints than those built.
    /// </summary>
    internal abstract bool Reinitialize(Vector3 anchor, Vector3 axis);

    protected internal override void OnEnable() => PhysicsWorld.Of(Host).AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);
}

/// <summary>
/// A ball-and-socket joint: the bodies turn freely about the anchor within a cone of <see cref="SwingLimit"/>
/// degrees around <see cref="Joint.Axis"/> and a twist about it between <see cref="TwistMin"/> and <see cref="TwistMax"/>.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>Largest tilt of the axis away from its rest direction, degrees (0 to 180; 180 leaves it free).</summary>
    public float SwingLimit { get; set; } = 180f;

    /// <summary>Twist range about the axis, degrees; both 0 and ±180 mark the extremes.</summary>
    public float TwistMin { get; set; } = -180f;

    public float TwistMax { get; set; } = 180f;

    internal override void Build(World world, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(anchor.ToJ());
        Constraints.Add(socket);
        if (SwingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(connected, own);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0.01f, 179.99f)));
            Constraints.Add(cone);
        }
        if (TwistMin > -180f || TwistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(connected, own);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(TwistMin, TwistMax));
            Constraints.Add(twist);
        }
    }

    internal override bool Reinitialize(Vector3 anchor, Vector3 axis)
    {
        var cone = SwingLimit < 180f;
        var twist = TwistMin > -180f || TwistMax < 180f;
        if (Constraints.Count != 1 + (cone ? 1 : 0) + (twist ? 1 : 0) || Constraints[0] is not BallSocket socket) return false;
        var next = 1;
        if (cone && Constraints[next++] is not ConeLimit) return false;
        if (twist && Constraints[next] is not TwistAngle) return false;
        socket.Initialize(anchor.ToJ());
        next = 1;
        if (cone) ((ConeLimit)Constraints[next++]).Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0.01f, 179.99f)));
        if (twist) ((TwistAngle)Constraints[next]).Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(TwistMin, TwistMax));
        return true;
    }
}

/// <summary>
/// A hinge (a knee, an elbow): the bodies share the anchor and turn only about <see cref="Joint.Axis"/>, by
/// <see cref="MinAngle"/> to <see cref="MaxAngle"/> degrees from the rest pose; a positive angle turns this body
/// the right-handed way about the axis relative to the connected one.
/// </summary>
public sealed class HingeJoint : Joint
{
    public float MinAngle { get; set; } = -180f;

    public float MaxAngle { get; set; } = 180f;

    internal override void Build(World world, RigidBody connected, RigidBody own, Vector3 anchor, Vector3 axis)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(anchor.ToJ());
        Constraints.Add(socket);
        var hinge = world.CreateConstraint<HingeAngle>(connected, own);
        hinge.Initialize(axis.ToJ(), AngularLimit.FromDegree(MinAngle, MaxAngle));
        Constraints.Add(hinge);
    }

    internal override bool Reinitialize(Vector3 anchor, Vector3 axis)
    {
        if (Constraints.Count != 2 || Constraints[0] is not BallSocket socket || Constraints[1] is not HingeAngle hinge) return false;
        socket.Initialize(anchor.ToJ());
        hinge.Initialize(axis.ToJ(), AngularLimit.FromDegree(MinAngle, MaxAngle));
        return true;
    }
}
