using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Hud;

/// <summary>
/// Pins its rectangle to the screen point of a world position (a character's head), placed when the rectangle is
/// read (the draw, after the camera has been posed for the frame), so a headless run, where nothing reads it,
/// places nothing; while that point is behind the camera the rectangle waits off screen (hiding it would re-enable
/// what it carries). The parent rectangle is expected to cover the screen.
/// </summary>
public sealed class UIWorldFollower : Component
{
    public Transform? _target;
    public Vector3 _offset = new(0f, 2.1f, 0f);
    private RenderCamera? _camera;
    private UIRect? _rect;

    private static readonly Vector2 OffScreen = new(-10f, -10f);

    protected override void Awake()
    {
        _rect = UIRect.Of(SceneObject);
        if (_rect is not null) _rect.AnchorSource = Place;
    }

    protected override void OnDestroy()
    {
        if (_rect is not null && _rect.AnchorSource == Place) _rect.AnchorSource = null;
    }

    private Vector2? Place()
    {
        if (!IsActiveAndEnabled || !_target.Exists()) return null;
        if (!_camera.Exists() || !_camera.IsActiveAndEnabled) _camera = RenderCamera.Main(Host);
        if (_camera is null) return null;
        var v = _camera.WorldToViewportPoint(_target.Position + _offset);
        return v.Z > 0f ? new Vector2(v.X, v.Y) : OffScreen;
    }
}
