using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.CameraRig;

/// <summary>
/// A camera placement the rendering camera can take on: a lens, a follow target kept at an offset with
/// per-axis damping, and a view direction (its own rotation, or toward a look-at target). Each late
/// frame every live virtual camera moves its own transform; the <see cref="CameraBrain"/> copies the
/// one with the highest <see cref="Priority"/> to the rendering camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Damping in seconds means: the gap to the target closes by 99% in that time, whatever the frame rate.</summary>
    private static readonly float ResidualLog = MathF.Log(100f);

    private Vector3 _damping;
    private bool _hasState;

    /// <summary>Among live virtual cameras the highest wins; on a tie, the one activated last.</summary>
    public int Priority { get; set; } = 10;

    public CameraLens Lens { get; } = new();

    /// <summary>What the camera follows; null leaves it where it is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Where the camera sits relative to <see cref="Follow"/>, in world axes.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);

    /// <summary>
    /// Follow lag along world x, y and z, in seconds to close 99% of a gap: 0 follows rigidly, larger
    /// values trail further behind. Exponential, so the path does not depend on the frame rate.
    /// </summary>
    public Vector3 Damping
    {
        get => _damping;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be 0 or more seconds on each axis.");
            }
            _damping = value;
        }
    }

    /// <summary>When set, the camera turns to look at this (world up kept up); otherwise its own rotation is the view.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Order of activation, breaking priority ties.</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The next update places the camera on its target at once, without damping.</summary>
    public void SnapToTarget() => _hasState = false;

    protected internal override void OnEnable()
    {
        // A camera coming (back) into play has no trail to continue: its first placement is rigid.
        _hasState = false;
        var rig = CameraRigSystem.Of(Host);
        ActivationStamp = rig.NextActivationStamp();
        rig.Add(this);
    }

    protected internal override void OnDisable() => CameraRigSystem.Of(Host).Remove(this);

    /// <summary>Moves the camera after the frame's motion; <paramref name="dt"/> is the scaled frame time.</summary>
    internal void UpdatePlacement(float dt)
    {
        var follow = Follow;
        if (follow.Exists())
        {
            var desired = follow.Position + FollowOffset;
            if (_hasState)
            {
                var current = Transform.Position;
                desired = new Vector3(
                    Damp(current.X, desired.X, _damping.X, dt),
                    Damp(current.Y, desired.Y, _damping.Y, dt),
                    Damp(current.Z, desired.Z, _damping.Z, dt));
            }
            Transform.Position = desired;
        }
        _hasState = true;

        var look = LookAt;
        if (look.Exists())
        {
            var direction = look.Position - Transform.Position;
            if (direction.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    private static float Damp(float current, float target, float damping, float dt)
    {
        if (damping <= 0f) return target;
        if (dt <= 0f) return current;
        var keep = MathF.Exp(-ResidualLog / damping * dt);
        return target + (current - target) * keep;
    }
}
