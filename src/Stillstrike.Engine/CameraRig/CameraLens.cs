namespace Stillstrike.Engine.CameraRig;

/// <summary>Which projection a virtual camera asks the rendering camera for.</summary>
public enum LensMode
{
    /// <summary>Keep whatever projection the rendering camera has (code switches it there).</summary>
    FromCamera,
    Perspective,
    Orthographic,
}

/// <summary>The optics of a virtual camera, handed to the rendering camera while it is the live one.</summary>
public sealed class CameraLens
{
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, used by perspective projection.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Field of view must lie between 0 and 180 degrees.");
            _fieldOfView = value;
        }
    }

    /// <summary>Half the view height in metres, used by orthographic projection.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Orthographic size must be a positive number of metres.");
            _orthographicSize = value;
        }
    }

    public LensMode Mode { get; set; } = LensMode.FromCamera;
}
