using System.Numerics;
using Stillstrike.Engine.Core;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>
/// Keeps its object turned the way the main camera looks (world up kept up), for bars and icons over characters.
/// An owner that knows when nothing under it shows can stop the turning meanwhile (<see cref="StopTurning"/>).
/// </summary>
public sealed class LookAtCamera : Component
{
    public RenderCamera? cameraToLookAt;

    // What the last turn was computed from; while none of it changed, turning again would write the same value.
    // Rotations, not versions: a camera that follows and a character that walks leave the turn as it was.
    private RenderCamera? _turnedFor;
    private Transform? _parent;
    private Quaternion _cameraRotation;
    private Quaternion _look;
    private Quaternion _parentRotation;
    private Quaternion _written;

    protected override void Awake() => cameraToLookAt ??= RenderCamera.Main(Host);

    protected override void LateUpdate() => Turn();

    /// <summary>Leaves the object as it is until <see cref="StartTurning"/>: nothing under it is shown meanwhile.</summary>
    public void StopTurning() => PauseHooks(ComponentHooks.LateUpdate);

    /// <summary>Turns the object now, before anything under it shows, and again every frame.</summary>
    public void StartTurning()
    {
        ResumeHooks(ComponentHooks.LateUpdate);
        if (IsActiveAndEnabled) Turn();
    }

    private void Turn()
    {
        // The main camera of the level may have been replaced since; look it up again once it is gone.
        if (!cameraToLookAt.Exists()) cameraToLookAt = RenderCamera.Main(Host);
        if (cameraToLookAt is null) return;
        var view = cameraToLookAt.Transform;
        var cameraRotation = view.Rotation;
        var parent = Transform.Parent;
        var parentRotation = parent?.Rotation ?? Quaternion.Identity;
        var sameCamera = ReferenceEquals(_turnedFor, cameraToLookAt) && cameraRotation == _cameraRotation;
        if (sameCamera && ReferenceEquals(_parent, parent) && parentRotation == _parentRotation && Transform.LocalRotation == _written) return;
        if (!sameCamera) _look = MathUtil.LookRotation(view.Forward, Vector3.UnitY);
        Transform.Rotation = _look;
        _turnedFor = cameraToLookAt;
        _parent = parent;
        _cameraRotation = cameraRotation;
        _parentRotation = parentRotation;
        _written = Transform.LocalRotation;
    }
}
