using System.Numerics;

namespace Stillstrike.Engine.Physics;

/// <summary>Interpolated bodies: between steps their transforms show a pose part way into the next step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _interpolated = new(128);
    private bool _interpolatedShown;

    /// <summary>Once per frame, after its steps: interpolated bodies show the pose this far into the next step.</summary>
    private void ShowInterpolatedPoses()
    {
        if (_interpolated.Count == 0) return;
        // Teleports by code first, so the poses shown below start from them.
        if (_dirtyBodies.Count > _dirtyKinematicHeld) SyncBodies(includeKinematic: false);
        var alpha = _host.Time.PhysicsStepFraction;
        WritingBack = true;
        try
        {
            for (var i = 0; i < _interpolated.Count; i++)
            {
                var b = _interpolated[i];
                var rigid = b.Rigid!;
                // Sleeping bodies show their resting pose, written when they fell asleep.
                if (b.IsKinematic || !rigid.IsActive) continue;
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
        if (_dirtyBodies.Count > _dirtyKinematicHeld) SyncBodies(includeKinematic: false);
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
}
