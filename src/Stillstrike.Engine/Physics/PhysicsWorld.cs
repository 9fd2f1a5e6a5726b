using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// The physics of one running game, on Jitter2. Made on first use (<see cref="Of"/>); it steps once per
/// engine physics step at <see cref="FramePhase.PhysicsSimulate"/>, single-threaded, with the step length
/// <see cref="Timing.GameTime.FixedDeltaTime"/>. Each step:
/// colliders and bodies added, removed or changed since the last step are brought in; transforms set by
/// code are pushed into their bodies; the Jitter2 world steps; dynamic bodies write their poses back;
/// then trigger entries and collision entries are delivered as component hooks, in that order.
/// <para>
/// Interpolated bodies (<see cref="PhysicsBody.Interpolation"/>): once per frame, after the frame's steps
/// (<see cref="FramePhase.AfterInput"/>), their transforms are placed between the poses before and after the
/// last step by <see cref="Timing.GameTime.PhysicsStepFraction"/>; at the start of the next step
/// (<see cref="FramePhase.PhysicsStepBegin"/>) they are put back on the simulated poses, so the step's hooks
/// and the simulation go on from there.
/// </para>
/// <para>
/// Trigger entry: once when a collider starts overlapping a trigger, nothing while it stays; again only
/// after it left (or left the world) and came back. At least one of the two must belong to a body
/// (kinematic counts), as with contacts. Both the trigger's object and the other collider's object get
/// <see cref="Component.OnTriggerEnter"/> with the other collider; when a collider sits on a child of its
/// body, the body's object gets it as well.
/// </para>
/// <para>
/// Collision entry: once per new contact between two colliders, of which at least one is dynamic. Both
/// sides get <see cref="Component.OnCollisionEnter"/> with the other collider and the contact points
/// (delivered like trigger entries).
/// </para>
/// <para>
/// Layers: the collision matrix (<see cref="IgnoreLayerCollision(int, int, bool)"/>) decides which layers touch, for
/// contacts and triggers alike; the layer of each collider's own object counts and is read live.
/// Queries use their mask only.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly GameHost _host;
    private readonly World _world;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<PhysicsBody> _movingKinematic = new();
    private readonly List<PhysicsBody> _massDirty = new();
    private readonly List<PhysicsBody> _interpolated = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly uint[] _collides = new uint[PhysicsLayers.Count];
    private HashSet<long> _overlaps = new();
    private HashSet<long> _overlapsNext = new();
    private readonly List<(Collider Trigger, Collider Other)> _triggerEvents = new();
    private readonly List<PendingCollision> _collisionEvents = new();
    private readonly List<Vector3> _contactPoints = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private Arbiter? _lastBegin;
    private int _nextColliderId;
    private float _dampingStep = -1f;
    private float _kinematicTeleportDistance = 1f;
    private bool _interpolatedShown;

    private PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World
        {
            Gravity = DefaultGravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(this),
        };
        Array.Fill(_collides, uint.MaxValue);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        host.AddSystem(FramePhase.PhysicsStepBegin, ShowSimulatedPoses);
        host.AddSystem(FramePhase.PhysicsSimulate, Step);
        host.AddSystem(FramePhase.AfterInput, ShowInterpolatedPoses);
    }

    /// <summary>The physics world of <paramref name="host"/>, made (and hooked into its frame) on first use.</summary>
    public static PhysicsWorld Of(GameHost host) => host.GetService(static h => new PhysicsWorld(h));

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>
    /// A kinematic body whose transform jumps farther than this in one step (metres; default 1, i.e. 50 m/s
    /// at the default step) is placed there without sweeping, so relocating it (or the object it hangs
    /// under) does not fling what lies near its new place.
    /// </summary>
    public float KinematicTeleportDistance
    {
        get => _kinematicTeleportDistance;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "Teleport distance must be zero or more.");
            _kinematicTeleportDistance = value;
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Set while the world writes poses to transforms (write-back, interpolation), so those writes are not taken as moves by code.</summary>
    internal bool WritingBack { get; private set; }

    // --- Collision matrix ----------------------------------------------------------------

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

    // --- Registration --------------------------------------------------------------------

    internal void AddBody(PhysicsBody body)
    {
        var t = body.Transform;
        var rigid = _world.CreateRigidBody();
        rigid.Tag = body;
        rigid.Position = t.Position.ToJ();
        rigid.Orientation = t.Rotation.ToJ();
        rigid.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = body.UseGravity;
        rigid.AllowedMotion = ToMotionAxes(body.Constraints);
        rigid.BeginCollide += _onBeginCollide;
        body.World = this;
        body.Rigid = rigid;
        body.WasActive = true;
        var (velocity, angular) = body.TakePendingVelocities();
        if (!body.IsKinematic)
        {
            rigid.Velocity = velocity.ToJ();
            rigid.AngularVelocity = angular.ToJ();
        }
        ApplyDamping(body);
        ResetInterpolation(body);
        _bodies.Add(body);
        if (body.Interpolation == BodyInterpolation.Interpolate) _interpolated.Add(body);
        MarkMassDirty(body);

        // Colliders here and below may belong to this body now (they were static or on a parent body).
        _scratchColliders.Clear();
        body.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            if (_scratchColliders[i].InWorld) MarkColliderDirty(_scratchColliders[i]);
        }
        _scratchColliders.Clear();
    }

    internal void RemoveBody(PhysicsBody body)
    {
        var rigid = body.Rigid;
        if (rigid is null) return;
        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            DetachShape(c);
            // Still enabled colliders (e.g. only the body was disabled) find their new owner at the next flush.
            if (c.InWorld) MarkColliderDirty(c);
        }
        rigid.BeginCollide -= _onBeginCollide;
        _world.Remove(rigid);
        body.Rigid = null;
        body.PoseDirty = false;
        body.MassDirty = false;
        // The transform keeps whatever it shows; a returning body starts from there at rest.
        body.ShowsInterpolated = false;
        _bodies.Remove(body);
        _interpolated.Remove(body);
        _dirtyBodies.Remove(body);
        _movingKinematic.Remove(body);
        _massDirty.Remove(body);
    }

    internal void AddCollider(Collider collider)
    {
        collider.World = this;
        collider.InWorld = true;
        collider.Id = ++_nextColliderId;
        collider.ShapeStale = true;
        MarkColliderDirty(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!collider.InWorld) return;
        DetachShape(collider);
        collider.InWorld = false;
    }

    internal void MarkColliderDirty(Collider collider)
    {
        if (collider.InDirtyList) return;
        collider.InDirtyList = true;
        _dirtyColliders.Add(collider);
    }

    internal void MarkBodyDirty(PhysicsBody body)
    {
        if (body.PoseDirty) return;
        body.PoseDirty = true;
        _dirtyBodies.Add(body);
    }

    internal void MarkMassDirty(PhysicsBody body)
    {
        if (body.MassDirty) return;
        body.MassDirty = true;
        _massDirty.Add(body);
    }

    internal void LayerChanged(Collider collider)
    {
        // The filter reads layers live; only contacts already made under the old layer must go.
        if (collider.Shape?.RigidBody is { } rigid) rigid.ClearContactCache();
    }

    internal void KinematicChanged(PhysicsBody body)
    {
        var rigid = body.Rigid;
        if (rigid is null) return;
        // A kinematic body goes where its transform is: it must not keep an interpolated pose.
        if (body.IsKinematic && body.ShowsInterpolated) ShowSimulatedPose(body);
        rigid.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.Velocity = JVector.Zero;
        rigid.AngularVelocity = JVector.Zero;
        _movingKinematic.Remove(body);
        if (!body.IsKinematic)
        {
            rigid.SetActivationState(true);
            body.WasActive = true;
            MarkMassDirty(body);
            ResetInterpolation(body);
        }
    }

    internal void InterpolationChanged(PhysicsBody body)
    {
        if (body.Rigid is null) return;
        if (body.Interpolation == BodyInterpolation.Interpolate)
        {
            ResetInterpolation(body);
            if (!_interpolated.Contains(body)) _interpolated.Add(body);
            return;
        }
        if (body.ShowsInterpolated) ShowSimulatedPose(body);
        _interpolated.Remove(body);
    }

    /// <summary>Starts interpolation afresh from the simulated pose, which the transform shows unless code has moved it since.</summary>
    private static void ResetInterpolation(PhysicsBody body)
    {
        var rigid = body.Rigid!;
        body.PreviousPosition = rigid.Position.ToNumerics();
        body.PreviousRotation = rigid.Orientation.ToNumerics();
        body.WrittenPosition = body.PreviousPosition;
        body.WrittenRotation = body.PreviousRotation;
        body.ShowsInterpolated = false;
    }

    internal void ApplyDamping(PhysicsBody body)
    {
        if (body.Rigid is null) return;
        var dt = _host.Time.FixedDeltaTime;
        body.Rigid.Damping = (DampingFactor(body.Drag, dt), DampingFactor(body.AngularDrag, dt));
    }

    private static float DampingFactor(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    internal static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // --- Bringing the world up to date ---------------------------------------------------

    /// <summary>Builds, moves or re-homes the colliders changed since the last flush, then refreshes masses.</summary>
    private void FlushColliders()
    {
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.InDirtyList = false;
            if (c.InWorld) RefreshCollider(c);
        }
        _dirtyColliders.Clear();

        for (var i = 0; i < _massDirty.Count; i++)
        {
            var b = _massDirty[i];
            b.MassDirty = false;
            b.Rigid?.SetMassInertia(b.Mass);
        }
        _massDirty.Clear();
    }

    private void RefreshCollider(Collider c)
    {
        var body = c.FindBody();
        if (body?.Rigid is null) body = null;
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 offset;
        Quaternion rotation;
        if (body is null)
        {
            offset = c.Center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            var bt = body.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }

        var unchanged = c.Shape is not null && !c.ShapeStale && c.Body == body
                        && Vector3.DistanceSquared(offset, c.BuiltOffset) < 1e-10f
                        && MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) > 1f - 1e-7f
                        && Vector3.DistanceSquared(scale, c.BuiltScale) < 1e-10f;
        if (unchanged)
        {
            if (c.StaticRigid is { } staticRigid) PlaceStatic(staticRigid, t);
            return;
        }

        DetachShape(c);
        var dimensions = c.Dimensions(scale);
        var shape = c.CreateShape(dimensions);
        RigidBodyShape placed = offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f
            ? shape
            : new TransformedShape(shape, offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));

        if (body is not null)
        {
            body.Rigid!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            body.Colliders.Add(c);
            MarkMassDirty(body);
        }
        else
        {
            var rigid = _world.CreateRigidBody();
            rigid.Tag = c;
            rigid.MotionType = MotionType.Static;
            PlaceStatic(rigid, t);
            rigid.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.StaticRigid = rigid;
        }

        c.Shape = placed;
        c.Body = body;
        c.ShapeStale = false;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.BuiltScale = scale;
        c.BuiltDimensions = dimensions;
        _byShape[placed.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
    }

    private static void PlaceStatic(RigidBody rigid, Transform t)
    {
        var p = t.Position.ToJ();
        var q = t.Rotation.ToJ();
        if (rigid.Position.X != p.X || rigid.Position.Y != p.Y || rigid.Position.Z != p.Z) rigid.Position = p;
        var o = rigid.Orientation;
        if (o.X != q.X || o.Y != q.Y || o.Z != q.Z || o.W != q.W) rigid.Orientation = q;
    }

    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _byShape.Remove(shape.ShapeId);
        _triggers.Remove(c); // whatever IsTrigger says now: it may have just been switched off
        if (c.Body is { } body)
        {
            body.Colliders.Remove(c);
            if (body.Rigid is not null)
            {
                body.Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                MarkMassDirty(body);
            }
        }
        if (c.StaticRigid is { } staticRigid)
        {
            _world.Remove(staticRigid);
            c.StaticRigid = null;
        }
        c.Shape = null;
        c.Body = null;
    }

    /// <summary>
    /// Pushes transforms set by code into bodies. Dynamic bodies teleport now; kinematic ones are
    /// moved during the next step (unless <paramref name="includeKinematic"/> is false, they are kept for it).
    /// </summary>
    private void SyncBodies(bool includeKinematic)
    {
        var kept = 0;
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            var rigid = b.Rigid;
            if (rigid is null) { b.PoseDirty = false; continue; }
            if (b.IsKinematic)
            {
                if (!includeKinematic) { _dirtyBodies[kept++] = b; continue; }
                b.PoseDirty = false;
                StartKinematicMove(b, rigid);
                continue;
            }
            b.PoseDirty = false;
            var position = b.Transform.Position;
            var rotation = b.Transform.Rotation;
            if (b.Interpolates) TakeTeleportedParts(b, ref position, ref rotation);
            rigid.Position = position.ToJ();
            rigid.Orientation = rotation.ToJ();
            rigid.SetActivationState(true);
            b.WasActive = true;
        }
        _dirtyBodies.RemoveRange(kept, _dirtyBodies.Count - kept);
    }

    /// <summary>
    /// The pose code means an interpolated body to have. Its transform shows a pose the world wrote; only the
    /// parts code changed since are teleports, the rest stays simulated (so turning the body each frame leaves
    /// its simulated position alone).
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation, bool Moved, bool Turned) IntendedPose(PhysicsBody b)
    {
        var rigid = b.Rigid!;
        var t = b.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var moved = position != b.WrittenPosition;
        var turned = rotation != b.WrittenRotation;
        return (moved ? position : rigid.Position.ToNumerics(), turned ? rotation : rigid.Orientation.ToNumerics(), moved, turned);
    }

    /// <summary>Takes an interpolated body's teleport; the parts teleported restart their interpolation there, so the jump is not smeared.</summary>
    private static void TakeTeleportedParts(PhysicsBody b, ref Vector3 position, ref Quaternion rotation)
    {
        var (intendedPosition, intendedRotation, moved, turned) = IntendedPose(b);
        position = intendedPosition;
        rotation = intendedRotation;
        if (moved) b.PreviousPosition = position;
        if (turned) b.PreviousRotation = rotation;
        b.WrittenPosition = b.Transform.Position;
        b.WrittenRotation = b.Transform.Rotation;
    }

    /// <summary>Gives a kinematic body the velocities that carry it to its transform's pose in one step, so it pushes what it meets.</summary>
    private void StartKinematicMove(PhysicsBody b, RigidBody rigid)
    {
        var dt = _host.Time.FixedDeltaTime;
        var target = b.Transform.Position;
        var targetRotation = b.Transform.Rotation;
        if (Vector3.DistanceSquared(target, rigid.Position.ToNumerics()) > _kinematicTeleportDistance * _kinematicTeleportDistance)
        {
            rigid.Position = target.ToJ();
            rigid.Orientation = targetRotation.ToJ();
            return;
        }
        rigid.SetActivationState(true);
        rigid.Velocity = ((target - rigid.Position.ToNumerics()) / dt).ToJ();
        var delta = targetRotation * Quaternion.Inverse(rigid.Orientation.ToNumerics());
        rigid.AngularVelocity = (PhysicsBody.AngularVelocityFor(delta) / dt).ToJ();
        if (!_movingKinematic.Contains(b)) _movingKinematic.Add(b);
    }

    /// <summary>Brings changes made by code into the world before a query reads it.</summary>
    private void PrepareQuery()
    {
        if (_dirtyColliders.Count > 0 || _massDirty.Count > 0) FlushColliders();
        if (_dirtyBodies.Count > 0) SyncBodies(includeKinematic: false);
    }

    // --- The step ------------------------------------------------------------------------

    private void Step()
    {
        var dt = _host.Time.FixedDeltaTime;
        FlushColliders();
        SyncBodies(includeKinematic: true);
        if (_joints.Count > 0) UpdateJoints();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (var i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i]);
        }
        for (var i = 0; i < _interpolated.Count; i++)
        {
            var b = _interpolated[i];
            b.PreviousPosition = b.Rigid!.Position.ToNumerics();
            b.PreviousRotation = b.Rigid.Orientation.ToNumerics();
        }

        _collisionEvents.Clear();
        _contactPoints.Clear();
        _lastBegin = null;
        _world.Step(dt, false);
        _lastBegin = null;
        StepCount++;

        FinishKinematicMoves();
        WriteBack();
        FindTriggerEntries();
        DeliverEvents();
    }

    private void FinishKinematicMoves()
    {
        for (var i = 0; i < _movingKinematic.Count; i++)
        {
            var b = _movingKinematic[i];
            var rigid = b.Rigid;
            if (rigid is null) continue;
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            // Integration lands on the target up to rounding; correct only real drift (setting the pose drops contacts).
            var target = b.Transform.Position;
            if (Vector3.DistanceSquared(rigid.Position.ToNumerics(), target) > 1e-8f) rigid.Position = target.ToJ();
            var rotation = b.Transform.Rotation;
            if (MathF.Abs(Quaternion.Dot(rigid.Orientation.ToNumerics(), rotation)) < 1f - 1e-6f) rigid.Orientation = rotation.ToJ();
        }
        _movingKinematic.Clear();
    }

    private void WriteBack()
    {
        WritingBack = true;
        try
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                var rigid = b.Rigid!;
                if (b.IsKinematic) continue;
                var active = rigid.IsActive;
                if (active || b.WasActive)
                {
                    if (b.Interpolates)
                    {
                        ShowPose(b, rigid.Position.ToNumerics(), rigid.Orientation.ToNumerics());
                        b.ShowsInterpolated = false;
                    }
                    else b.Transform.SetWorldPoseSilently(rigid.Position.ToNumerics(), rigid.Orientation.ToNumerics());
                }
                b.WasActive = active;
            }
        }
        finally
        {
            WritingBack = false;
        }
    }

    // --- Interpolation -------------------------------------------------------------------

    /// <summary>Once per frame, after its steps: interpolated bodies show the pose this far into the next step.</summary>
    private void ShowInterpolatedPoses()
    {
        if (_interpolated.Count == 0) return;
        // Teleports by code first, so the poses shown below start from them.
        if (_dirtyBodies.Count > 0) SyncBodies(includeKinematic: false);
        var alpha = _host.Time.PhysicsStepFraction;
        WritingBack = true;
        try
        {
            for (var i = 0; i < _interpolated.Count; i++)
            {
                var b = _interpolated[i];
                if (b.IsKinematic) continue;
                var rigid = b.Rigid!;
                var to = rigid.Position.ToNumerics();
                var toRotation = rigid.Orientation.ToNumerics();
                var from = b.PreviousPosition;
                var fromRotation = b.PreviousRotation;
                var position = from == to ? to : from + (to - from) * alpha;
                var rotation = fromRotation == toRotation ? toRotation : Quaternion.Slerp(fromRotation, toRotation, alpha);
                // At rest (or paused) the transform already shows this; leave its version alone.
                if (position == b.WrittenPosition && Quaternion.Normalize(rotation) == b.WrittenRotation) continue;
                ShowPose(b, position, rotation);
                b.ShowsInterpolated = true;
                _interpolatedShown = true;
            }
        }
        finally
        {
            WritingBack = false;
        }
    }

    /// <summary>At the start of each step: interpolated bodies go back on their simulated poses (after code's teleports are taken).</summary>
    private void ShowSimulatedPoses()
    {
        if (!_interpolatedShown) return;
        _interpolatedShown = false;
        if (_dirtyBodies.Count > 0) SyncBodies(includeKinematic: false);
        for (var i = 0; i < _interpolated.Count; i++)
        {
            var b = _interpolated[i];
            if (b.ShowsInterpolated) ShowSimulatedPose(b);
        }
    }

    /// <summary>
    /// Puts the transform of a body that shows an interpolated pose back on its simulated pose, keeping the
    /// parts code set since (they are teleports still to be taken).
    /// </summary>
    private void ShowSimulatedPose(PhysicsBody b)
    {
        var rigid = b.Rigid!;
        var position = rigid.Position.ToNumerics();
        var rotation = rigid.Orientation.ToNumerics();
        if (b.PoseDirty) (position, rotation, _, _) = IntendedPose(b);
        var writing = WritingBack;
        WritingBack = true;
        try
        {
            ShowPose(b, position, rotation);
        }
        finally
        {
            WritingBack = writing;
        }
        b.ShowsInterpolated = false;
    }

    /// <summary>Writes a pose to an interpolated body's transform without it counting as a move by code; call with <see cref="WritingBack"/> set.</summary>
    private static void ShowPose(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var t = b.Transform;
        t.SetWorldPoseSilently(position, rotation);
        b.WrittenPosition = t.Position;
        b.WrittenRotation = t.Rotation;
    }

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
            _world.DynamicTree.Query(_candidates, box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || other == shape || other.RigidBody == rigid) continue;
                if (!_byShape.TryGetValue(other.ShapeId, out var otherCollider)) continue;
                if (trigger.Body is null && otherCollider.Body is null) continue;
                if (!LayersCollide(trigger.SceneObject.Layer, otherCollider.SceneObject.Layer)) continue;
                var key = PairKey(trigger.Id, otherCollider.Id);
                if (_overlapsNext.Contains(key)) continue;
                var otherRigid = other.RigidBody;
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
        var start = _contactPoints.Count;
        var origin = arbiter.Body1.Position;
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) _contactPoints.Add((origin + data.Contact0.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact1) != 0) _contactPoints.Add((origin + data.Contact1.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact2) != 0) _contactPoints.Add((origin + data.Contact2.RelativePosition1).ToNumerics());
        if ((mask & ContactData.MaskContact3) != 0) _contactPoints.Add((origin + data.Contact3.RelativePosition1).ToNumerics());
        if (_contactPoints.Count == start) return;
        _collisionEvents.Add(new PendingCollision(a, b, start, _contactPoints.Count - start));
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

        for (var i = 0; i < _collisionEvents.Count; i++)
        {
            var e = _collisionEvents[i];
            var points = new Vector3[e.Count];
            _contactPoints.CopyTo(e.Start, points, 0, e.Count);
            SendCollision(e.A, new Collision(e.B, points));
            SendCollision(e.B, new Collision(e.A, points));
        }
        _collisionEvents.Clear();
        _contactPoints.Clear();
    }

    private static void SendTrigger(Collider to, Collider other)
    {
        if (to.SceneObject.IsDestroyed) return;
        to.SceneObject.SendTriggerEnter(other);
        var bodyObject = to.Body?.SceneObject;
        if (bodyObject is not null && bodyObject != to.SceneObject && !bodyObject.IsDestroyed) bodyObject.SendTriggerEnter(other);
    }

    private static void SendCollision(Collider to, Collision collision)
    {
        if (to.SceneObject.IsDestroyed) return;
        to.SceneObject.SendCollisionEnter(collision);
        var bodyObject = to.Body?.SceneObject;
        if (bodyObject is not null && bodyObject != to.SceneObject && !bodyObject.IsDestroyed) bodyObject.SendCollisionEnter(collision);
    }

    private readonly record struct PendingCollision(Collider A, Collider B, int Start, int Count);

    /// <summary>Keeps triggers out of contacts and applies the collision matrix before shapes are tested.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public LayerFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var map = _owner._byShape;
            if (!map.TryGetValue(a.ShapeId, out var ca) || !map.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return _owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
