using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Engine.CameraRig;

/// <summary>
/// Sits on the rendering <see cref="Camera"/>'s object and, each late frame after the late hooks, poses
/// that camera from the live <see cref="VirtualCamera"/> with the highest priority: position, rotation,
/// field of view, orthographic size, and the projection when the lens asks for one. When another
/// virtual camera takes over, the pose blends over <see cref="BlendSeconds"/> of real time.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? _camera;
    private VirtualCamera? _active;
    private float _blendSeconds = 0.5f;
    private float _blendElapsed;
    private float _blendLength;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private float _fromFieldOfView;
    private float _fromOrthographicSize;
    private bool _hasOutput;
    private bool _reportedMissingCamera;
    private Vector3 _outPosition;
    private Quaternion _outRotation;
    private float _outFieldOfView;
    private float _outOrthographicSize;

    /// <summary>Length of the blend when the live virtual camera changes; 0 cuts.</summary>
    public float BlendSeconds
    {
        get => _blendSeconds;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Blend length must be 0 or more seconds.");
            _blendSeconds = value;
        }
    }

    public Ease BlendEase { get; set; } = Ease.InOutSine;

    /// <summary>The virtual camera the rendering camera follows now; null while none is live.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _active is not null && _blendElapsed < _blendLength;

    /// <summary>Raised with (previous, new) when the live virtual camera changes.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? ActiveCameraChanged;

    /// <summary>The camera this brain poses: the <see cref="Camera"/> on its own object.</summary>
    public Camera? OutputCamera => _camera.Exists() ? _camera : _camera = GetComponent<Camera>();

    protected internal override void OnEnable() => CameraRigSystem.Of(Host).Add(this);

    protected internal override void OnDisable()
    {
        CameraRigSystem.Of(Host).Remove(this);
        // Back in play, the brain takes its first camera at once rather than blending from a stale pose.
        _active = null;
        _hasOutput = false;
    }

    internal void Pose(VirtualCamera? best, float unscaledDt)
    {
        var camera = OutputCamera;
        if (camera is null)
        {
            if (!_reportedMissingCamera) Host.Log.Write($"CameraBrain on \"{Name}\" poses nothing: its object has no Camera.");
            _reportedMissingCamera = true;
            return;
        }
        if (best != _active)
        {
            var previous = _active;
            // A first camera, or one coming after none, is taken at once; otherwise blend from where we are.
            _blendLength = previous is null ? 0f : _blendSeconds;
            _blendElapsed = 0f;
            // From the last pose this brain gave (a shake may have moved the camera since), else the camera's own.
            _fromPosition = _hasOutput ? _outPosition : camera.Transform.Position;
            _fromRotation = _hasOutput ? _outRotation : camera.Transform.Rotation;
            _fromFieldOfView = _hasOutput ? _outFieldOfView : camera.FieldOfView;
            _fromOrthographicSize = _hasOutput ? _outOrthographicSize : camera.OrthographicSize;
            _active = best;
            ActiveCameraChanged?.Invoke(previous, best);
        }
        if (best is null) return;

        var lens = best.Lens;
        if (lens.Mode != LensMode.FromCamera) camera.Orthographic = lens.Mode == LensMode.Orthographic;
        var position = best.Transform.Position;
        var rotation = best.Transform.Rotation;
        var fov = lens.FieldOfView;
        var size = lens.OrthographicSize;

        if (_blendElapsed < _blendLength)
        {
            _blendElapsed = MathF.Min(_blendElapsed + unscaledDt, _blendLength);
            var w = Easing.Evaluate(BlendEase, _blendElapsed / _blendLength);
            position = Vector3.Lerp(_fromPosition, position, w);
            rotation = Quaternion.Slerp(_fromRotation, rotation, w);
            fov = _fromFieldOfView + (fov - _fromFieldOfView) * w;
            size = _fromOrthographicSize + (size - _fromOrthographicSize) * w;
            if (w >= 1f)
            {
                position = best.Transform.Position;
                rotation = best.Transform.Rotation;
                fov = lens.FieldOfView;
                size = lens.OrthographicSize;
            }
        }

        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.FieldOfView = fov;
        camera.OrthographicSize = size;
        _hasOutput = true;
        _outPosition = position;
        _outRotation = rotation;
        _outFieldOfView = fov;
        _outOrthographicSize = size;
    }
}
