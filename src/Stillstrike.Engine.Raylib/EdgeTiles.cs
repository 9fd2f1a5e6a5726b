using System.Numerics;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The screen tiles a frame's edges can fall in, marked from what is drawn: the smoothing pass runs only over
/// them. Software GL shades every pixel of a pass whatever its branches take, and most of a frame is flat
/// floor with no edge to smooth. A small mesh marks the tiles under its projected bounding box; a large one
/// (the floor, a long wall: boxes) marks the tiles along the box's twelve edges, which are its silhouette and
/// creases. Screen coordinates here are OpenGL's: pixels from the bottom left.
/// </summary>
internal sealed class EdgeTiles
{
    /// <summary>
    /// Tile side in pixels. Smaller tiles follow a mark more closely (a line or a box edge marks a band one or two tiles
    /// wide); 16 marks a fifth less of the screen than 32 in a fight, 8 little less again for four times the tiles.
    /// </summary>
    public const int Size = 16;

    /// <summary>Pixels around a mark that are marked too: the pass reads and blends across an edge.</summary>
    private const float Pad = 3f;

    /// <summary>A box whose projection covers more than this share of the screen marks its edges, not its area.</summary>
    private const float LargeShare = 0.12f;

    private bool[] _marks = [];
    private Matrix4x4 _clip;
    private float _width, _height;
    private readonly Vector4[] _corners = new Vector4[8];

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    public bool this[int column, int row] => _marks[row * Columns + column];

    /// <summary>Starts a frame: nothing marked, <paramref name="clip"/> is world to clip space (column-vector form).</summary>
    public void Begin(int width, int height, in Matrix4x4 clip)
    {
        Columns = (width + Size - 1) / Size;
        Rows = (height + Size - 1) / Size;
        if (_marks.Length < Columns * Rows) _marks = new bool[Columns * Rows];
        else Array.Clear(_marks, 0, Columns * Rows);
        _clip = clip;
        (_width, _height) = (width, height);
    }

    /// <summary>
    /// Marks where a mesh with bounds <paramref name="min"/>–<paramref name="max"/> under <paramref name="world"/>
    /// (row-vector form) can show an edge. <paramref name="box"/>: the mesh is the box itself, so a large one marks only
    /// its edges; any other mesh marks all it may cover.
    /// </summary>
    public void MarkMesh(in Matrix4x4 world, Vector3 min, Vector3 max, bool box)
    {
        var allInFront = true;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var c = ToClip(Vector3.Transform(local, world));
            _corners[k] = c;
            if (c.W <= NearW)
            {
                allInFront = false;
                continue;
            }
            var s = ToScreen(c);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        if (allInFront && (!box || (hi.X - lo.X) * (hi.Y - lo.Y) < LargeShare * _width * _height))
        {
            MarkRect(lo, hi);
            return;
        }
        if (!box)
        {
            // Reaching behind the eye: its outline on screen is not known from its corners.
            MarkAll();
            return;
        }
        for (var k = 0; k < 8; k++)
        {
            // Each corner with the three corners one bit away from it: the twelve edges once each.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((k & bit) == 0) MarkClipSegment(_corners[k], _corners[k | bit]);
            }
        }
    }

    /// <summary>Marks the tiles along a world segment (a side of a line's ribbon).</summary>
    public void MarkSegment(Vector3 from, Vector3 to) => MarkClipSegment(ToClip(from), ToClip(to));

    /// <summary>Marks everything (when edges cannot be told apart).</summary>
    public void MarkAll() => Array.Fill(_marks, true, 0, Columns * Rows);

    private const float NearW = 1e-3f;

    private Vector4 ToClip(Vector3 p) => new(
        _clip.M11 * p.X + _clip.M12 * p.Y + _clip.M13 * p.Z + _clip.M14,
        _clip.M21 * p.X + _clip.M22 * p.Y + _clip.M23 * p.Z + _clip.M24,
        _clip.M31 * p.X + _clip.M32 * p.Y + _clip.M33 * p.Z + _clip.M34,
        _clip.M41 * p.X + _clip.M42 * p.Y + _clip.M43 * p.Z + _clip.M44);

    private Vector2 ToScreen(Vector4 c) => new((c.X / c.W * 0.5f + 0.5f) * _width, (c.Y / c.W * 0.5f + 0.5f) * _height);

    /// <summary>A segment in clip space, cut where it passes behind the eye, marked along its screen path.</summary>
    private void MarkClipSegment(Vector4 a, Vector4 b)
    {
        if (a.W <= NearW && b.W <= NearW) return;
        if (a.W <= NearW) a = Vector4.Lerp(a, b, (NearW - a.W) / (b.W - a.W));
        else if (b.W <= NearW) b = Vector4.Lerp(b, a, (NearW - b.W) / (a.W - b.W));
        var from = ToScreen(a);
        var to = ToScreen(b);
        // Only the part over the screen matters; a far end off screen can be very far.
        if (!ClipToScreen(ref from, ref to)) return;
        var steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / (Size * 0.5f)) + 1;
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MarkRect(p, p);
        }
    }

    /// <summary>Cuts a screen segment to the screen padded by a tile (Liang–Barsky); false when none of it is on screen.</summary>
    private bool ClipToScreen(ref Vector2 from, ref Vector2 to)
    {
        float t0 = 0f, t1 = 1f;
        var d = to - from;
        var margin = (float)Size;
        if (!Edge(-d.X, from.X + margin) || !Edge(d.X, _width + margin - from.X)
            || !Edge(-d.Y, from.Y + margin) || !Edge(d.Y, _height + margin - from.Y)) return false;
        var start = from;
        from = start + d * t0;
        to = start + d * t1;
        return true;

        bool Edge(float p, float q)
        {
            if (p == 0f) return q >= 0f;
            var r = q / p;
            if (p < 0f)
            {
                if (r > t1) return false;
                if (r > t0) t0 = r;
            }
            else
            {
                if (r < t0) return false;
                if (r < t1) t1 = r;
            }
            return true;
        }
    }

    private void MarkRect(Vector2 lo, Vector2 hi)
    {
        // Kept near the screen before whole tiles are taken, so far corners cannot overflow.
        var limit = new Vector2(_width, _height) + new Vector2(Size);
        lo = Vector2.Clamp(lo, -limit, limit);
        hi = Vector2.Clamp(hi, -limit, limit);
        var c0 = Math.Max(0, (int)MathF.Floor((lo.X - Pad) / Size));
        var c1 = Math.Min(Columns - 1, (int)MathF.Floor((hi.X + Pad) / Size));
        var r0 = Math.Max(0, (int)MathF.Floor((lo.Y - Pad) / Size));
        var r1 = Math.Min(Rows - 1, (int)MathF.Floor((hi.Y + Pad) / Size));
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++) _marks[r * Columns + c] = true;
        }
    }
}
