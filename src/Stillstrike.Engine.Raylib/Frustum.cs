using System.Numerics;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The six planes of a view volume, taken from its clip matrix, for throwing out whole meshes before they reach the
/// driver: under software GL every vertex sent is shaded on the drawing thread, seen or not.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="clip">World to OpenGL clip space in raylib's column-vector form (projection × view).</param>
    public Frustum(in Matrix4x4 clip)
    {
        // Rows of the column-vector matrix: clip.x = dot(row1, p), and so on; inside is -w ≤ x, y, z ≤ w.
        var x = new Vector4(clip.M11, clip.M12, clip.M13, clip.M14);
        var y = new Vector4(clip.M21, clip.M22, clip.M23, clip.M24);
        var z = new Vector4(clip.M31, clip.M32, clip.M33, clip.M34);
        var w = new Vector4(clip.M41, clip.M42, clip.M43, clip.M44);
        _left = Normalised(w + x);
        _right = Normalised(w - x);
        _bottom = Normalised(w + y);
        _top = Normalised(w - y);
        _near = Normalised(w + z);
        _far = Normalised(w - z);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalised(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
