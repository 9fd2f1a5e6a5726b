using System.Numerics;
using Jitter2.Dynamics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>Axes on which a body may not move or turn (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a dynamic body's transform moves between physics steps.</summary>
public enum BodyInterpolation
{
    /// <summary>The transform holds the pose of the last step.</summary>
    None,

    /// <summary>Each frame the transform is placed between the poses before and after the last step, by how far time has run into the next one.</summary>
    Interpolate,
}

/// <summary>
/// A rigid body driven by the physics world. Its colliders are the enabled colliders on its object and
/// on child objects that have no body of their own.
/// <para>
/// Transform and body agree both ways. After each physics step a dynamic body writes its pose to the
/// transform. Code that sets the transform of a dynamic body teleports it (velocity kept). Code that sets
/// the transform of a kinematic body (directly, through a parent, or from a tween on the physics step)
/// moves it there during the next step, sweeping and pushing dynamic bodies in the way (a jump beyond
/// <see cref="PhysicsWorld.KinematicTeleportDistance"/> in one step places it without pushing).
/// </para>
/// <para>
/// A kinematic body moves only by code: velocities read zero, setting them is ignored, and neither gravity
/// nor impulses affect it. Making a body kinematic stops it; making it dynamic again starts it at rest.
/// A body that leaves the world (deactivated, disabled or destroyed) and returns starts at rest too.
/// </para>
/// <para>
/// With <see cref="Interpolation"/> on, a dynamic body's transform trails the simulation by up to one
/// step and moves smoothly on every frame; code reading it between steps sees that shown pose, while
/// velocities, queries and the next step use the simulated one. Setting the transform still teleports the
/// body, but only the parts code changed: turning it each frame leaves its simulated position alone.
/// </para>
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>The physics library's own rest speed: about 0.32 m/s and rad/s.</summary>
    public const float DefaultSleepThreshold = 0.31622776f;

    public const float DefaultSleepDelay = 1f;

    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private BodyConstraints _constraints;
    private BodyInterpolation _interpolation;
    private float _sleepThreshold = DefaultSleepThreshold;
    private float _sleepDelay = DefaultSleepDelay;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;
    private TransformSubscription _changes;

    internal RigidBody? Rigid { get; set; }

    /// <summary>
    /// The Jitter2 body kept while this one is out of the world (disabled, deactivated), shapeless and static,
    /// so enabling it again makes no new one; removed from Jitter2's world when the component is destroyed.
    /// </summary>
    internal RigidBody? KeptRigid { get; set; }

    /// <summary>
    /// Entered the world on a kept Jitter2 body that wakes only in the next step: until then it counts as awake,
    /// as a body made anew would be.
    /// </summary>
    internal bool Waking { get; set; }

    /// <summary>
    /// A joint names this body (its own or its connected body), so its presence and kind matter to joints; a
    /// character's capsule turning kinematic and back as it chases does not send the world through every joint.
    /// </summary>
    internal bool InJoint { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal List<Collider> Colliders { get; } = new();

    internal bool PoseDirty { get; set; }

    /// <summary>In the list of kinematic bodies carried to their transforms during the current step.</summary>
    internal bool MovingKinematic { get; set; }

    internal bool MassDirty { get; set; }

    /// <summary>The body was awake after the previous step (its pose still needs writing back).</summary>
    internal bool WasActive { get; set; }

    /// <summary>Simulated pose before the last step (or since the last teleport): where interpolation starts.</summary>
    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; }

    /// <summary>The pose the world last wrote to the transform, read back; a later difference was made by code.</summary>
    internal Vector3 WrittenPosition { get; set; }

    internal Quaternion WrittenRotation { get; set; }

    /// <summary>The transform shows an interpolated pose that the next step must replace by the simulated one.</summary>
    internal bool ShowsInterpolated { get; set; }

    internal bool Interpolates => _interpolation == BodyInterpolation.Interpolate && !_isKinematic;

    // --- Settings ------------------------------------------------------------------------

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.KinematicChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid is not null) Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms (default 1); inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            if (Rigid is not null) World!.MarkMassDirty(this);
        }
    }

    /// <summary>Linear drag per second: each step velocity is multiplied by 1 / (1 + drag × step length). Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be zero or more.");
            _drag = value;
            World?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be zero or more.");
            _angularDrag = value;
            World?.ApplyDamping(this);
        }
    }

    /// <summary>World axes on which the body may not move or turn.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Rigid is not null) Rigid.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
        }
    }

    /// <summary>Whether the transform is interpolated between physics steps (dynamic bodies only). Default none.</summary>
    public BodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (value is not (BodyInterpolation.None or BodyInterpolation.Interpolate))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Interpolation is None or Interpolate.");
            if (_interpolation == value) return;
            _interpolation = value;
            World?.InterpolationChanged(this);
        }
    }

    /// <summary>
    /// Below this speed (m/s, and rad/s for turning) a dynamic body counts as at rest; once it and all it touches
    /// have rested for <see cref="SleepDelay"/> seconds they fall asleep: no longer simulated until something wakes
    /// them (a push, a set velocity, a teleport, a body running into them). Default <see cref="DefaultSleepThreshold"/>.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Sleep threshold must be zero or more.");
            _sleepThreshold = value;
            PhysicsWorld.ApplySleep(this);
        }
    }

    /// <summary>Seconds a body must stay under <see cref="SleepThreshold"/> before it may fall asleep. Default 1.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Sleep delay must be zero or more.");
            _sleepDelay = value;
            PhysicsWorld.ApplySleep(this);
        }
    }

    /// <summary>Locks all rotation, e.g. for a character capsule that must stay upright.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | BodyConstraints.FreezeRotation : _constraints & ~BodyConstraints.FreezeRotation;
    }

    // --- State ---------------------------------------------------------------------------

    /// <summary>World velocity in metres per second; zero for a kinematic body.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic) return Vector3.Zero;
            return Rigid is null ? _pendingVelocity : Rigid.Velocity.ToNumerics();
        }
        set
        {
            if (_isKinematic) return;
            if (Rigid is null) { _pendingVelocity = value; return; }
            Rigid.Velocity = value.ToJ();
            if (value != Vector3.Zero) Rigid.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second (axis × rate); zero for a kinematic body.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic) return Vector3.Zero;
            return Rigid is null ? _pendingAngularVelocity : Rigid.AngularVelocity.ToNumerics();
        }
        set
        {
            if (_isKinematic) return;
            if (Rigid is null) { _pendingAngularVelocity = value; return; }
            Rigid.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Rigid.SetActivationState(true);
        }
    }

    /// <summary>World position of the body: its object's position, or the simulated one while the transform shows an interpolated pose.</summary>
    public Vector3 Position => ShowsInterpolated && Rigid is not null ? PhysicsWorld.IntendedPose(this).Position : Transform.Position;

    /// <summary>True while the body is in the world and resting asleep.</summary>
    public bool IsSleeping => Rigid is not null && !Rigid.IsActive && !Waking;

    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>
    /// Moves the body (its transform) to <paramref name="position"/>: a kinematic body gets there during the
    /// next step, pushing what is in the way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns the body (its transform) to <paramref name="rotation"/>, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Adds <paramref name="deltaVelocity"/> to the velocity at once, whatever the mass. Ignored while kinematic.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        if (_isKinematic) return;
        Velocity += deltaVelocity;
    }

    /// <summary>
    /// An explosion as an immediate change of velocity that ignores mass. With d the distance from
    /// <paramref name="center"/> to the body's position: when d &lt; <paramref name="radius"/> the speed
    /// changes by <paramref name="force"/> × (1 − d / <paramref name="radius"/>), otherwise nothing happens.
    /// The push points from the centre lowered by <paramref name="upwardsModifier"/> (for the direction
    /// only; the distance uses the real centre) to the body's position, so a positive modifier adds lift.
    /// Returns the velocity change applied. Ignored while kinematic.
    /// </summary>
    public Vector3 AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f)
    {
        if (_isKinematic) return Vector3.Zero;
        var delta = ExplosionVelocityChange(force, center, radius, upwardsModifier, Position);
        if (delta != Vector3.Zero) Velocity += delta;
        return delta;
    }

    /// <summary>The velocity change <see cref="AddExplosionForce"/> gives a body at <paramref name="bodyPosition"/>.</summary>
    public static Vector3 ExplosionVelocityChange(float force, Vector3 center, float radius, float upwardsModifier, Vector3 bodyPosition)
    {
        if (!(radius > 0)) return Vector3.Zero;
        var distance = Vector3.Distance(bodyPosition, center);
        if (distance >= radius) return Vector3.Zero;
        var from = center - new Vector3(0, upwardsModifier, 0);
        var direction = bodyPosition - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        return direction * (force * (1f - distance / radius));
    }

    /// <summary>
    /// The angular velocity (radians per second, axis × angle) that turns a body by
    /// <paramref name="rotation"/> in one second, taking the shorter way round.
    /// </summary>
    public static Vector3 AngularVelocityFor(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, q.W);
        return new Vector3(q.X, q.Y, q.Z) / sinHalf * angle;
    }

    internal (Vector3 Velocity, Vector3 AngularVelocity) TakePendingVelocities()
    {
        var result = (_pendingVelocity, _pendingAngularVelocity);
        _pendingVelocity = Vector3.Zero;
        _pendingAngularVelocity = Vector3.Zero;
        return result;
    }

    // --- Life cycle ----------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Subscribed once for the component's life (a body out of the world ignores moves): adding to and
        // removing from an event with other listeners allocates, and pooled bodies come and go in a fight.
        Subscribe();
        PhysicsWorld.Of(Host).AddBody(this);
    }

    internal void Subscribe()
    {
        if (_changes.IsSubscribed) return;
        _changes.Subscribe(Transform, OnTransformChanged, Rigid is not null);
    }

    /// <summary>Counts the change handler as listening only while the body is in the world.</summary>
    internal void Listen(bool inWorld) => _changes.Listen(Transform, inWorld);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    internal override void ReleaseEngineParts() => World?.ForgetBody(this);

    private void OnTransformChanged(Transform _)
    {
        var world = World;
        if (world is null || Rigid is null) return;
        // A dynamic body moved only because a parent body was written back keeps its own pose.
        if (world.WritingBack && !_isKinematic) return;
        world.MarkBodyDirty(this);
    }
}
