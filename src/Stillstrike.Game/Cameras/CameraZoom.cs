using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Cameras;

/// <summary>
/// A punch-in zoom of every virtual camera: the lens narrows to <see cref="_zoomFov"/>, holds, and widens back to
/// the main camera's field of view as it was on the first frame. It runs on real time, so it plays the same
/// while the game is slowed or paused. Orthographic lenses, which have no field of view to narrow, punch in by
/// the same ratio of their size and return to the size they had before.
/// </summary>
public sealed class CameraZoom : Component
{
    [Editable] public float _zoomFov = 45f;
    [Editable] public float _zoomDuration = 0.3f;
    [Editable] public float _zoomInTime = 0.2f;
    [Editable] public float _zoomOutTime = 0.1f;
    public CameraSelector? _cameraSelector;
    public float _startFov;

    // The size each lens rests at, taken when no punch of it runs, so overlapping punches return to it.
    private readonly Dictionary<CameraLens, (float Size, int Running)> _orthographic = new();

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
            Punch(tweens, () => lens.FieldOfView, v => lens.FieldOfView = v, _zoomFov, () => _startFov > 0f ? _startFov : lens.FieldOfView, lens, null);
            if (!(_startFov > 0f)) continue;
            _orthographic.TryGetValue(lens, out var o);
            var rest = o.Running > 0 ? o.Size : lens.OrthographicSize;
            _orthographic[lens] = (rest, o.Running + 1);
            Punch(tweens, () => lens.OrthographicSize, v => lens.OrthographicSize = v, rest * _zoomFov / _startFov, () => rest, lens,
                () => _orthographic[lens] = (rest, _orthographic[lens].Running - 1));
        }
    }

    private void Punch(TweenSystem tweens, Func<float> get, Action<float> set, float to, Func<float> back, CameraLens lens, Action? done)
    {
        tweens.To(get, set, to, _zoomInTime)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .SetTarget(lens)
            .OnComplete(() =>
            {
                var returning = tweens.To(get, set, back(), _zoomOutTime)
                    .SetEase(Ease.Linear)
                    .SetUpdate(TweenUpdate.Unscaled)
                    .SetDelay(_zoomDuration)
                    .SetTarget(lens);
                if (done is not null) returning.OnComplete(done);
            });
    }
}
