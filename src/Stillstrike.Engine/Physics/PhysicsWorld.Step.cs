using System.Numerics;
using Jitter2.LinearMath;

namespace Stillstrike.Engine.Physics;

/// <summary>One physics step: the Jitter2 step, kinematic moves finished, dynamic poses written back.</summary>
public sealed partial class PhysicsWorld
{
    private void Step()
    {
        if (IsDisposed) return;
        var dt = _host.Time.FixedDeltaTime;
        var tracker = _host.Allocations;
        var mark = tracker?.Enter() ?? -1;
        FlushColliders();
        tracker?.Leave(mark, typeof(PhysicsWorld), "collider changes");
        SyncBodies(includeKinematic: true);
        if (_jointsStale) UpdateJoints();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (var i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i]);
        }
        for (var i = 0; i < _interpolated.Count; i++)
        {
            var b = _interpolated[i];
            // A sleeping body's previous pose was set as it fell asleep (see WriteBack) and has not moved since.
            if (!b.Rigid!.IsActive) continue;
            b.PreviousPosition = b.Rigid.Position.ToNumerics();
            b.PreviousRotation = b.Rigid.Orientation.ToNumerics();
        }

        _collisionEvents.Clear();
        _lastBegin = null;
        TrimPairTable();
        mark = tracker?.Enter() ?? -1;
        Jitter.Step(dt, false);
        tracker?.Leave(mark, typeof(Jitter2.World), "step");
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
            b.MovingKinematic = false;
            var rigid = b.Rigid;
            if (rigid is null) continue;
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            // Integration lands on the target up to rounding; correct only real drift (setting the pose drops contacts).
            // A turning chaser's integrated facing drifts past the tolerance nearly every step.
            var target = b.Transform.Position;
            var moved = Vector3.DistanceSquared(rigid.Position.ToNumerics(), target) > 1e-8f;
            var rotation = b.Transform.Rotation;
            var turned = MathF.Abs(Quaternion.Dot(rigid.Orientation.ToNumerics(), rotation)) < 1f - 1e-6f;
            if (!moved && !turned) continue;
            WritePose(rigid, target, rotation, moved, turned);
            // As Jitter2's setters do: a pose written wakes the body at the next step.
            rigid.SetActivationState(true);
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
                b.Waking = false;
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
                    if (!active && b.Interpolates)
                    {
                        // Falls asleep here: it rests on this pose, which is where it starts when woken.
                        b.PreviousPosition = rigid.Position.ToNumerics();
                        b.PreviousRotation = rigid.Orientation.ToNumerics();
                    }
                }
                b.WasActive = active;
            }
        }
        finally
        {
            WritingBack = false;
        }
    }
}
