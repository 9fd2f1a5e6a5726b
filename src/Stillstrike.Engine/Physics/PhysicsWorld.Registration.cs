using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stillstrike.Engine.Physics;

/// <summary>Bodies and colliders joining and leaving the world, and the changes they report between steps.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddBody(PhysicsBody body)
    {
        if (IsDisposed) return;
        var t = body.Transform;
        var rigid = body.KeptRigid;
        body.KeptRigid = null;
        if (rigid is not null) _keptBodies--;
        if (rigid is null) rigid = CreateRigid(body);
        else
        {
            // Kept asleep out of the world: Jitter2 wakes it at the next step, before it moves anything.
            body.Waking = true;
            rigid.SetActivationState(true);
        }
        rigid.Position = t.Position.ToJ();
        rigid.Orientation = t.Rotation.ToJ();
        rigid.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = body.UseGravity;
        rigid.AllowedMotion = ToMotionAxes(body.Constraints);
        body.World = this;
        body.Rigid = rigid;
        body.Listen(true);
        body.WasActive = true;
        var (velocity, angular) = body.TakePendingVelocities();
        if (!body.IsKinematic)
        {
            rigid.Velocity = velocity.ToJ();
            rigid.AngularVelocity = angular.ToJ();
        }
        ApplyDamping(body);
        ApplySleep(body);
        ResetInterpolation(body);
        _bodies.Add(body);
        BodyChangedForJoints(body);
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
        Park(rigid);
        body.KeptRigid = rigid;
        _keptBodies++;
        body.Waking = false;
        BodyChangedForJoints(body);
        body.Rigid = null;
        body.Listen(false);
        body.PoseDirty = false;
        body.MassDirty = false;
        // The transform keeps whatever it shows; a returning body starts from there at rest.
        body.ShowsInterpolated = false;
        _bodies.Remove(body);
        _interpolated.Remove(body);
        if (_dirtyBodies.Remove(body)) _dirtyKinematicHeld = 0;
        if (_movingKinematic.Remove(body)) body.MovingKinematic = false;
        _massDirty.Remove(body);
    }

    /// <summary>
    /// Keeps a Jitter2 body out of play for its body's return: shapeless (no contacts, nothing in the broad phase),
    /// kinematic at rest, asleep. Kinematic rather than static, so the joints it keeps (suspended) keep their bodies
    /// in one island and bringing them back merges nothing.
    /// </summary>
    private static void Park(RigidBody rigid)
    {
        rigid.MotionType = MotionType.Kinematic;
        rigid.Velocity = JVector.Zero;
        rigid.AngularVelocity = JVector.Zero;
        rigid.SetActivationState(false);
    }

    /// <summary>A Jitter2 body for <paramref name="body"/>, as it enters the world or is prepared out of it.</summary>
    private RigidBody CreateRigid(PhysicsBody body)
    {
        var rigid = Jitter.CreateRigidBody();
        rigid.Tag = body;
        rigid.BeginCollide += _onBeginCollide;
        MakeRoom(rigid);
        return rigid;
    }

    /// <summary>A destroyed body's kept Jitter2 body leaves Jitter2's world.</summary>
    internal void ForgetBody(PhysicsBody body)
    {
        if (body.KeptRigid is not { } kept) return;
        body.KeptRigid = null;
        _keptBodies--;
        BodyChangedForJoints(body);
        Jitter.Remove(kept);
    }

    /// <summary>A destroyed collider's kept Jitter2 objects are let go; its kept static body leaves Jitter2's world.</summary>
    internal void ForgetCollider(Collider collider)
    {
        if (collider.KeptShape is not null && !collider.InWorld) _keptColliders--;
        collider.KeptShape = null;
        collider.KeptWrapper = null;
        if (collider.KeptStaticRigid is not { } kept) return;
        collider.KeptStaticRigid = null;
        Jitter.Remove(kept);
    }

    internal void AddCollider(Collider collider)
    {
        if (IsDisposed) return;
        if (collider.KeptShape is not null && !collider.InWorld) _keptColliders--;
        collider.World = this;
        collider.InWorld = true;
        collider.Listen(true);
        collider.Id = ++_nextColliderId;
        collider.ShapeStale = true;
        MarkColliderDirty(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!collider.InWorld) return;
        DetachShape(collider);
        collider.InWorld = false;
        if (collider.KeptShape is not null) _keptColliders++;
        collider.Listen(false);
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
        // The filter reads the layer kept on the shape; contacts already made under the old layer must go.
        if (collider.Shape is not { } shape) return;
        ColliderShapes.SetOwner(shape, ColliderShapes.OwnerOf(shape) with { Layer = collider.SceneObject.Layer });
        if (shape.RigidBody is { } rigid) rigid.ClearContactCache();
    }

    internal void KinematicChanged(PhysicsBody body)
    {
        var rigid = body.Rigid;
        if (rigid is null) return;
        // A kinematic body goes where its transform is: it must not keep an interpolated pose.
        if (body.IsKinematic && body.ShowsInterpolated) ShowSimulatedPose(body);
        rigid.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        BodyChangedForJoints(body);
        rigid.Velocity = JVector.Zero;
        rigid.AngularVelocity = JVector.Zero;
        if (_movingKinematic.Remove(body)) body.MovingKinematic = false;
        // A body held back as kinematic that turned dynamic takes its pose at the next query.
        if (body.PoseDirty) _dirtyKinematicHeld = 0;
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

    internal static void ApplySleep(PhysicsBody body)
    {
        if (body.Rigid is not { } rigid) return;
        rigid.DeactivationThreshold = (body.SleepThreshold, body.SleepThreshold);
        rigid.DeactivationTime = TimeSpan.FromSeconds(body.SleepDelay);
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
}
