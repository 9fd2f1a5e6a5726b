using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Cameras;

/// <summary>Turns a virtual camera toward the heading of its follow target, keeping its own pitch; at most <see cref="_alignSmooth"/> degrees a second unless told to snap.</summary>
public sealed class RotateToPlayerView : Component
{
    [Editable] public float _alignSmooth = 40f;
    [Editable] public bool _rotateImmediately;
    private VirtualCamera? _camera;
    private Transform? _selfTransform;

    protected override void Awake()
    {
        _camera = GetComponent<VirtualCamera>();
        _selfTransform = Transform;
    }

    public void RotateImmediately(bool value) => _rotateImmediately = value;

    protected override void LateUpdate()
    {
        var follow = _camera?.Follow;
        if (!follow.Exists() || _selfTransform is null) return;
        var pitch = MathUtil.ToEuler(_selfTransform.Rotation).X;
        var yaw = MathUtil.ToEuler(follow.Rotation).Y;
        var target = MathUtil.FromEuler(new Vector3(pitch, yaw, 0f));
        _selfTransform.Rotation = _rotateImmediately ? target : MathUtil.RotateTowards(_selfTransform.Rotation, target, Time.DeltaTime * _alignSmooth);
    }
}
