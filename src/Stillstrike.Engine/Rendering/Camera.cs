using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>
/// The rendering camera: looks along its transform's forward. Perspective (vertical field of view in
/// degrees) or orthographic (half the view height in metres). The first enabled camera with the
/// highest depth is the one drawn.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color Background { get; set; } = new(0.55f, 0.75f, 0.9f);

    public int Depth { get; set; }

    /// <summary>The camera that draws the game: highest depth among live cameras, first found on ties.</summary>
    public static Camera? Main(GameHost host)
    {
        var list = CameraList(host);
        Camera? best = null;
        foreach (var c in list)
        {
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }

    private static List<Camera> CameraList(GameHost host) => host.GetService(_ => new List<Camera>());

    protected internal override void OnEnable() => CameraList(Host).Add(this);

    protected internal override void OnDisable() => CameraList(Host).Remove(this);

    /// <summary>Width over height of the screen it draws to.</summary>
    public float Aspect => Host.Screen.Width / (float)Host.Screen.Height;

    /// <summary>World to view matrix (row vectors), view space: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            // Every bar and arrow over a character converts through it each frame; the camera moves less often.
            var version = Transform.Version;
            if (!_worldToCameraValid || version != _worldToCameraVersion)
            {
                var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
                _worldToCamera = Matrix4x4.CreateTranslation(-Transform.Position) * rot;
                _worldToCameraVersion = version;
                _worldToCameraValid = true;
            }
            return _worldToCamera;
        }
    }

    private Matrix4x4 _worldToCamera;
    private int _worldToCameraVersion;
    private bool _worldToCameraValid;

    /// <summary>
    /// World point to viewport coordinates: x and y in 0..1 from the bottom left, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var depth = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (depth * tan * Aspect);
            ny = v.Y / (depth * tan);
            if (v.Z < 0)
            {
                nx = -nx;
                ny = -ny;
            }
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, v.Z);
    }

    /// <summary>World point to screen pixels, origin at the top left, y down; z as for viewport points.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * Host.Screen.Width, (1f - vp.Y) * Host.Screen.Height, vp.Z);
    }

    /// <summary>
    /// Viewport coordinates (x, y from 0 to 1 from the bottom left, z the distance in front of the camera) to a
    /// world point; the inverse of <see cref="WorldToViewportPoint"/> for points in front.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z);
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * tan * Aspect * viewport.Z, ny * tan * viewport.Z, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Screen pixels (origin top left, y down) to viewport coordinates (0..1 from the bottom left).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen) => new(screen.X / Host.Screen.Width, 1f - screen.Y / Host.Screen.Height);

    /// <summary>A ray from the camera through a screen pixel (origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var nx = screen.X / Host.Screen.Width * 2f - 1f;
        var ny = 1f - screen.Y / Host.Screen.Height * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return (Transform.Position + Vector3.Transform(offset, rot), Transform.Forward);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * tan * Aspect, ny * tan, 1f));
        return (Transform.Position, Vector3.Transform(dir, rot));
    }
}
