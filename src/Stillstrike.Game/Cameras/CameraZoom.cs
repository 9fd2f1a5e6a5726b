using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>
/// A punch-in zoom of every virtual camera: the lens narrows to <see cref="_zoomFov"/>, holds, and widens back to
/// the main camera's field of view as it was on the first frame. It runs on real time, so it plays the same
/// while the game is slowed or paused.
/// </summary>
public sealed class CameraZoom : Component
{
    [Editable] public float _zoomFov = 45f;
    [Editable] public float _zoomDuration = 0.3f;
    [Editable] public float _zoomInTime = 0.2f;
    [Editable] public float _zoomOutTime = 0.1f;
    public CameraSelector? _cameraSelector;
    public float _startFov;

    protected override void Start()
    {
        var main = RenderCamera.Main(Host);
        if (main is not null) _startFov = main.FieldOfView;
    }

    public void ActivateSlowMotion()
    {
        if (_cameraSelector is null) return;
        var tweens = TweenSystem.Of(Host);
        foreach (var camera in _cameraSelector.Cameras)
        {
            var lens = camera.Lens;
            tweens.To(() => lens.FieldOfView, v => lens.FieldOfView = v, _zoomFov, _zoomInTime)
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdate.Unscaled)
                .SetTarget(lens)
                .OnComplete(() => ZoomBack(lens));
        }
    }

    private void ZoomBack(CameraLens lens)
    {
        // Before the first frame there is no field of view to return to; the lens keeps its own.
        var back = _startFov > 0f ? _startFov : lens.FieldOfView;
        TweenSystem.Of(Host).To(() => lens.FieldOfView, v => lens.FieldOfView = v, back, _zoomOutTime)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .SetDelay(_zoomDuration)
            .SetTarget(lens);
    }
}
