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

    // Each lens's punch state and accessors, made once per lens, so a punch in the fight allocates nothing. The size
    // a lens rests at is taken when no punch of it runs, so overlapping punches return to it.
    private readonly Dictionary<CameraLens, LensPunch> _lenses = new();

    // A punch runs a zoom in and then a zoom out of the field of view and of the size, per lens.
    private const int TweensPerLens = 4;
    private int _reserved;

    protected override void Start()
    {
        var main = RenderCamera.Main(Host);
        if (main is not null) _startFov = main.FieldOfView;
        if (_cameraSelector is null) return;
        for (var i = 0; i < _cameraSelector.Cameras.Count; i++) PunchOf(_cameraSelector.Cameras[i].Lens);
        _reserved = TweensPerLens * _cameraSelector.Cameras.Count;
        TweenSystem.Of(Host).Reserve(_reserved);
    }

    protected override void OnDestroy() => TweenSystem.Of(Host).Release(_reserved);

    public void ActivateSlowMotion()
    {
        if (_cameraSelector is null) return;
        var tweens = TweenSystem.Of(Host);
        var cameras = _cameraSelector.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var lens = cameras[i].Lens;
            var punch = PunchOf(lens);
            ZoomIn(tweens, punch.GetFov, punch.SetFov, _zoomFov, lens, punch.FovIn);
            if (!(_startFov > 0f)) continue;
            if (punch.Running == 0) punch.RestSize = lens.OrthographicSize;
            punch.Running++;
            ZoomIn(tweens, punch.GetSize, punch.SetSize, punch.RestSize * _zoomFov / _startFov, lens, punch.SizeIn);
        }
    }

    private LensPunch PunchOf(CameraLens lens)
    {
        if (!_lenses.TryGetValue(lens, out var punch)) _lenses[lens] = punch = new LensPunch(this, lens);
        return punch;
    }

    private void ZoomIn(TweenSystem tweens, Func<float> get, Action<float> set, float to, CameraLens lens, Action zoomedIn) =>
        tweens.To(get, set, to, _zoomInTime)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .SetTarget(lens)
            .OnComplete(zoomedIn);

    private void ZoomOut(Func<float> get, Action<float> set, float back, CameraLens lens, Action? done)
    {
        var returning = TweenSystem.Of(Host).To(get, set, back, _zoomOutTime)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .SetDelay(_zoomDuration)
            .SetTarget(lens);
        if (done is not null) returning.OnComplete(done);
    }

    private sealed class LensPunch
    {
        public readonly Func<float> GetFov, GetSize;
        public readonly Action<float> SetFov, SetSize;
        public readonly Action FovIn, SizeIn;
        public float RestSize;
        public int Running;

        public LensPunch(CameraZoom zoom, CameraLens lens)
        {
            GetFov = () => lens.FieldOfView;
            SetFov = v => lens.FieldOfView = v;
            GetSize = () => lens.OrthographicSize;
            SetSize = v => lens.OrthographicSize = v;
            Action sizeDone = () => Running--;
            // The field of view goes back to the main camera's first one, or where it is when none was known.
            FovIn = () => zoom.ZoomOut(GetFov, SetFov, zoom._startFov > 0f ? zoom._startFov : lens.FieldOfView, lens, null);
            SizeIn = () => zoom.ZoomOut(GetSize, SetSize, RestSize, lens, sizeDone);
        }
    }
}
