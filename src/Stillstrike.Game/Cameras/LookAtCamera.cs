using System.Numerics;
using Stillstrike.Engine.Core;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>Keeps its object turned the way the main camera looks (world up kept up), for bars and icons over characters.</summary>
public sealed class LookAtCamera : Component
{
    public RenderCamera? cameraToLookAt;

    protected override void Awake() => cameraToLookAt ??= RenderCamera.Main(Host);

    protected override void LateUpdate()
    {
        // The main camera of the level may have been replaced since; look it up again once it is gone.
        if (!cameraToLookAt.Exists()) cameraToLookAt = RenderCamera.Main(Host);
        if (cameraToLookAt is null) return;
        Transform.Rotation = MathUtil.LookRotation(cameraToLookAt.Transform.Forward, Vector3.UnitY);
    }
}
