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

    /// <summary>
    /// False only when the sphere swept from <paramref name="from"/> to <paramref name="to"/> lies wholly outside one of
    /// the planes (so it may answer true for a swept sphere that misses the volume past a corner).
    /// </summary>
    public bool TouchesSwept(Vector3 from, Vector3 to, float radius)
    {
        var a = new Vector4(from, 1f);
        var b = new Vector4(to, 1f);
        return Reaches(_left) && Reaches(_right) && Reaches(_bottom) && Reaches(_top) && Reaches(_near) && Reaches(_far);

        bool Reaches(Vector4 plane) => MathF.Max(Vector4.Dot(plane, a), Vector4.Dot(plane, b)) >= -radius;
    }

    /// <summary>
    /// The corners of what the view volume of <paramref name="clip"/> holds between two heights: its own corners between
    /// them and the points where its edges cross either height (at most 32). Their bounds bound that part of the volume.
    /// </summary>
    /// <returns>How many points were written; 0 when nothing of the volume lies between the heights.</returns>
    public static int SlabPoints(in Matrix4x4 clip, float yLo, float yHi, Span<Vector3> points)
    {
        if (!Matrix4x4.Invert(clip, out var inverse)) return 0;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var k = 0; k < 8; k++)
        {
            float x = (k & 1) == 0 ? -1f : 1f, y = (k & 2) == 0 ? -1f : 1f, z = (k & 4) == 0 ? -1f : 1f;
            // Column-vector form: world = inverse × ndc.
            var w = inverse.M41 * x + inverse.M42 * y + inverse.M43 * z + inverse.M44;
            corners[k] = new Vector3(
                inverse.M11 * x + inverse.M12 * y + inverse.M13 * z + inverse.M14,
                inverse.M21 * x + inverse.M22 * y + inverse.M23 * z + inverse.M24,
                inverse.M31 * x + inverse.M32 * y + inverse.M33 * z + inverse.M34) / w;
        }
        var n = 0;
        for (var a = 0; a < 8; a++)
        {
            if (corners[a].Y >= yLo && corners[a].Y <= yHi) points[n++] = corners[a];
            // The volume's 12 edges join corners that differ in one index bit.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) != 0) continue;
                var b = a | bit;
                Cross(corners[a], corners[b], yLo, points, ref n);
                Cross(corners[a], corners[b], yHi, points, ref n);
            }
        }
        return n;

        static void Cross(Vector3 p, Vector3 q, float y, Span<Vector3> points, ref int n)
        {
            if ((p.Y - y) * (q.Y - y) > 0f || p.Y == q.Y) return;
            points[n++] = Vector3.Lerp(p, q, (y - p.Y) / (q.Y - p.Y));
        }
    }

    private static Vector4 Normalised(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
