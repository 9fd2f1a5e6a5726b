/*
 * Initialization hands the follow target to the listed cameras, then reads the current level's
 * camera type from the save and enables the matching view. Enabling a view sets the render
 * camera's projection and swaps which of the two virtual camera objects is active. Damping is
 * separate: Initialization leaves it alone, and it changes only through EnableDamping and
 * DisableDamping.
 */
using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;
using Stillstrike.Game.Save;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>
/// Owns the camera rig: points every virtual camera at the player, picks the perspective or orthographic
/// one for the current level, and turns their follow damping on during play and off around it.
/// </summary>
public sealed class CameraSelector : Component
{
    public RenderCamera? _camera;

    public VirtualCamera? _perspective;

    public VirtualCamera? _orthographic;

    /// <summary>
    /// Follow target and damping reach only the cameras listed here; setting _perspective or
    /// _orthographic does not add them. CameraZoom walks the same list through Cameras.
    /// </summary>
    public VirtualCamera[] cameras = Array.Empty<VirtualCamera>();

    [Editable] public float cameraFollowDamping = 1f;

    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    public void Initialization(SaveData saveData, Transform followTarget)
    {
        SetupFollowTarget(followTarget);
        // Any other stored value matches no case and leaves projection and active camera as they
        // were.
        switch (saveData.GetCurrentLevelInfo().cameraType)
        {
            case CameraType.Orthographic:
                EnableOrthoCamera();
                break;
            case CameraType.Perspective:
                EnablePerspectiveCamera();
                break;
        }
    }

    public void SetupFollowTarget(Transform followTarget)
    {
        foreach (var c in cameras) c.Follow = followTarget;
    }

    public void EnablePerspectiveCamera()
    {
        if (_camera is not null) _camera.Orthographic = false;
        _perspective?.SceneObject.SetActive(true);
        _orthographic?.SceneObject.SetActive(false);
    }

    public void EnableOrthoCamera()
    {
        if (_camera is not null) _camera.Orthographic = true;
        _perspective?.SceneObject.SetActive(false);
        _orthographic?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Reads the field at the call, so a later change to it shows only after the next call.
    /// </summary>
    public void EnableDamping() => SetDamping(cameraFollowDamping);

    public void DisableDamping() => SetDamping(0f);

    private void SetDamping(float damping)
    {
        foreach (var c in cameras) c.Damping = new Vector3(damping);
    }
}
