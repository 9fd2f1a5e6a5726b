using System.Numerics;
using Stillstrike.Engine.Core;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>Keeps its object turned the way the main camera looks (world up kept up), for bars and icons over characters.</summary>
public sealed class LookAtCamera : Component
{
    public RenderCamera? cameraToLookAt;

    // What the last turn was computed from; while none of it moved, turning again would write the same value.
    private RenderCamera? _turnedFor;
    private Transform? _parent;
    private int _cameraVersion;
    private int _parentVersion;
    private Quaternion _written;

    protected override void Awake() => cameraToLookAt ??= RenderCamera.Main(Host);

    protected override void LateUpdate()
    {
        // The main camera of the level may have been replaced since; look it up again once it is gone.
        if (!cameraToLookAt.Exists()) cameraToLookAt = RenderCamera.Main(Host);
        if (cameraToLookAt is null) return;
        var view = cameraToLookAt.Transform;
        var cameraVersion = view.Version;
        var parent = Transform.Parent;
        var parentVersion = parent?.Version ?? 0;
        if (ReferenceEquals(_turnedFor, cameraToLookAt) && ReferenceEquals(_parent, parent) && cameraVersion == _cameraVersion
            && parentVersion == _parentVersion && Transform.LocalRotation == _written) return;
        Transform.Rotation = MathUtil.LookRotation(view.Forward, Vector3.UnitY);
        _turnedFor = cameraToLookAt;
        _parent = parent;
        _cameraVersion = cameraVersion;
        _parentVersion = parentVersion;
        _written = Transform.LocalRotation;
    }
}
