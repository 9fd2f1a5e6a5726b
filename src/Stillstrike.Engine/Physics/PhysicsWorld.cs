using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
public sealed partial class PhysicsWorld : IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly GameHost _host;
    private World? _jitter;
    // The world's own lists start with room for a crowded sector (about 50 moving bodies, a few hundred shapes): each
    // grew now and then in play, whenever a fight set a new high (a ragdoll's limbs entering, a crowd's queries).
    private readonly Dictionary<ulong, Collider> _byShape = new(512);
    private readonly List<PhysicsBody> _bodies = new(256);
    private readonly List<Collider> _triggers = new(32);
    private readonly List<Collider> _dirtyColliders = new(128);
    private readonly List<PhysicsBody> _dirtyBodies = new(128);

    /// <summary>
    /// How many leading entries of <see cref="_dirtyBodies"/> a query's sync already found kinematic and left for
    /// the step; the next query starts after them, so many queries in one frame do not each walk every moved
    /// kinematic body. Reset whenever such a body may need the sync again (its kind changed, it left the list).
    /// </summary>
    private int _dirtyKinematicHeld;
    private readonly List<PhysicsBody> _movingKinematic = new(64);
    private readonly List<PhysicsBody> _massDirty = new(64);
    private readonly List<Collider> _scratchColliders = new(32);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private int _nextColliderId;
    private float _dampingStep = -1f;
    private float _kinematicTeleportDistance = 1f;

    private PhysicsWorld(GameHost host)
    {
        _host = host;
        Array.Fill(_collides, uint.MaxValue);
        _onBeginCollide = OnBeginCollide;
        host.AddSystem(EngineSystem.PhysicsPoses, ShowSimulatedPoses);
        host.AddSystem(EngineSystem.PhysicsWorld, Step);
        host.AddSystem(EngineSystem.PhysicsInterpolation, ShowInterpolatedPoses);
        host.DisposeWithHost(this);
    }

    /// <summary>
    /// Jitter2's world, made on first use (a body, a query, a step): setting up layers at start costs nothing more,
    /// and a first frame without bodies does not pay for it.
    /// </summary>
    private World Jitter => _jitter ?? (IsDisposed ? throw new ObjectDisposedException(nameof(PhysicsWorld)) : CreateJitterWorld());

    /// <summary>Set once the host has ended: steps and queries do nothing, bodies and colliders no longer enter.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Frees Jitter2's native buffers (done by the host as it is disposed, never during play). Every body, collider
    /// and joint first lets go of its Jitter2 objects, so nothing reads the freed memory afterwards: bodies answer as
    /// out of the world, queries find nothing and steps do nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_jitter is not { } world) return;
        foreach (var rigid in world.RigidBodies)
        {
            if (rigid.Tag is PhysicsBody body)
            {
                if (body.Rigid is not null) body.Listen(false);
                body.Rigid = null;
                body.KeptRigid = null;
                body.Colliders.Clear();
                body.ShowsInterpolated = false;
            }
            else if (rigid.Tag is Collider collider)
            {
                collider.StaticRigid = null;
                collider.KeptStaticRigid = null;
            }
        }
        foreach (var collider in _byShape.Values)
        {
            collider.Listen(false);
            collider.InWorld = false;
            collider.Shape = null;
            collider.Body = null;
        }
        foreach (var joint in _joints) ForgetConstraints(joint);
        _byShape.Clear();
        _bodies.Clear();
        _interpolated.Clear();
        _triggers.Clear();
        _dirtyColliders.Clear();
        _dirtyBodies.Clear();
        _movingKinematic.Clear();
        _massDirty.Clear();
        _joints.Clear();
        _jitter = null;
        world.Dispose();
    }

    private World CreateJitterWorld()
    {
        _jitter = new World
        {
            Gravity = DefaultGravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(this),
            // The regular solver takes contacts in the order the broad phase found them, which follows
            // System.HashCode, seeded anew in every process: a seeded game would play out differently each run.
            SolveMode = SolveMode.Deterministic,
        };
        FindPairTableResize();
        ReserveRoom(_jitter);
        return _jitter;
    }

    /// <summary>The physics world of <paramref name="host"/>, made (and hooked into its frame) on first use.</summary>
    public static PhysicsWorld Of(GameHost host) => host.GetService(static h => new PhysicsWorld(h));

    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToNumerics();
        set => Jitter.Gravity = value.ToJ();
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
}
