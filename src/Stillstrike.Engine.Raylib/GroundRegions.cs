using System.Numerics;
using Raylib_cs;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Large lit ground (the floor, the land around it) cut into regions of the world's xz plane by what each region's
/// pixels can need: the shadow test only where a caster's shadow can fall, fog only past the fog's start. Software GL
/// pays for every operation of a shader on every pixel, and most of the ground is neither shadowed nor fogged, so
/// each region is drawn with the build that leaves out what it cannot need. The cut is done by clip planes on
/// instanced copies of the whole mesh (the region in the copy's spare matrix row): clipping happens before
/// rasterising, so pixels outside a region cost nothing, and the clipped triangles interpolate exactly as the whole
/// mesh, so the picture is the one a single draw gives.
/// </summary>
internal sealed unsafe class GroundRegions
{
    /// <summary>Lit ground-like meshes at least this large (world bounding radius, metres) are drawn by region.</summary>
    public const float MinRadius = 6f;

    private const float MinCell = 1f;
    private const int MaxCells = 64;

    /// <summary>
    /// Added around a caster's swept bounds: the filtered lookup, the normal offset and the depth bias reach a few
    /// centimetres past the geometric shadow.
    /// </summary>
    private const float ShadowMargin = 0.25f;

    /// <summary>Regions overlap by this much so that no pixel on a seam is left out.</summary>
    private const float Overlap = 0.01f;

    // Region classes indexed by their LitFeatures bits (Shadowed = 2, Fogged = 4), drawn plain first.
    private static readonly LitFeatures[] Classes = [LitFeatures.None, LitFeatures.Fogged, LitFeatures.Shadowed, LitFeatures.Shadowed | LitFeatures.Fogged];

    private readonly List<Receiver> _receivers = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _casters = new();
    private readonly List<Vector4>[] _regions = [new(), new(), new(), new()];
    private readonly byte[] _cells = new byte[MaxCells * MaxCells];
    private readonly bool[] _taken = new bool[MaxCells * MaxCells];
    private readonly Matrix4x4[] _instances = new Matrix4x4[Engine.Rendering.Graphics.MaxInstancesPerDraw];
    private bool _shadowEverywhere;
    private Vector3 _eye;

    /// <summary>Set to false to draw the ground whole with the frame's full build (for comparing pictures).</summary>
    public bool Enabled { get; set; } = true;

    public void BeginFrame()
    {
        _receivers.Clear();
        _casters.Clear();
        _shadowEverywhere = false;
        foreach (var list in _regions) list.Clear();
    }

    /// <summary>Whether a seen renderer of this kind and size is drawn here rather than with the frame's groups.</summary>
    public bool Takes(bool groundLike, float radius) => Enabled && groundLike && radius >= MinRadius;

    /// <param name="solidBox">The mesh fills its world box (an unrotated cube): it hides what lies under its top.</param>
    public void AddReceiver(GpuMesh mesh, Texture2D? texture, EColor color, in Matrix4x4 world, bool solidBox)
    {
        var (min, max) = mesh.WorldBounds(world);
        _receivers.Add(new Receiver(mesh, texture, color, world, min, max, solidBox));
    }

    /// <summary>A shadow caster drawn into this frame's map (its world box: a long wall's sphere would cover the room).</summary>
    public void AddCaster(GpuMesh mesh, in Matrix4x4 world)
    {
        if (Enabled) _casters.Add(mesh.WorldBounds(world));
    }

    /// <summary>Casters whose bounds are not told (instanced batches): every region tests the map.</summary>
    public void ShadowEverywhere() => _shadowEverywhere = true;

    /// <summary>
    /// Cuts the ground seen through <paramref name="clip"/> into regions for <paramref name="features"/> (the frame's
    /// shadow test and fog).
    /// </summary>
    public void Plan(in Matrix4x4 clip, Vector3 eye, Vector3 lightDirection, float fogStart, LitFeatures features)
    {
        if (_receivers.Count == 0) return;
        _eye = eye;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in _receivers)
        {
            lo = Vector3.Min(lo, r.Min);
            hi = Vector3.Max(hi, r.Max);
        }
        if (!ViewFootprint(clip, lo.Y, hi.Y, out var seenMin, out var seenMax)) return;
        var x0 = MathF.Max(lo.X, seenMin.X);
        var z0 = MathF.Max(lo.Z, seenMin.Y);
        var x1 = MathF.Min(hi.X, seenMax.X);
        var z1 = MathF.Min(hi.Z, seenMax.Y);
        if (x1 <= x0 || z1 <= z0) return;
        var cell = MathF.Max(MinCell, MathF.Max(x1 - x0, z1 - z0) / MaxCells);
        var columns = Math.Clamp((int)MathF.Ceiling((x1 - x0) / cell), 1, MaxCells);
        var rows = Math.Clamp((int)MathF.Ceiling((z1 - z0) / cell), 1, MaxCells);
        Array.Clear(_cells, 0, columns * rows);

        var shadowed = (features & LitFeatures.Shadowed) != 0;
        var fogged = (features & LitFeatures.Fogged) != 0;
        if (shadowed) MarkShadows(lightDirection, lo.Y, hi.Y, x0, z0, cell, columns, rows);
        if (fogged) MarkFog(eye, fogStart, lo.Y, hi.Y, x0, z0, cell, columns, rows);

        // Greedy cover by rectangles of equal cells: each as wide as its first row allows, then as deep as the rows
        // below repeat it. Every seam costs the blocks the rasteriser shades on both sides of it, so regions are few.
        Array.Clear(_taken, 0, columns * rows);
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                var first = row * columns + col;
                if (_taken[first]) continue;
                var kind = _cells[first];
                var end = col + 1;
                while (end < columns && !_taken[row * columns + end] && _cells[row * columns + end] == kind) end++;
                var bottom = row + 1;
                while (bottom < rows && RowMatches(bottom, col, end, kind, columns)) bottom++;
                for (var r = row; r < bottom; r++) Array.Fill(_taken, true, r * columns + col, end - col);
                var xa = x0 + col * cell;
                var xb = end == columns ? x1 : x0 + end * cell;
                var za = z0 + row * cell;
                var zb = bottom == rows ? z1 : z0 + bottom * cell;
                _regions[kind >> 1].Add(new Vector4(xa - Overlap, za - Overlap, xb + Overlap, zb + Overlap));
                col = end - 1;
            }
        }
    }

    private bool RowMatches(int row, int from, int to, byte kind, int columns)
    {
        for (var col = from; col < to; col++)
        {
            var i = row * columns + col;
            if (_taken[i] || _cells[i] != kind) return false;
        }
        return true;
    }

    private void MarkShadows(Vector3 light, float yLo, float yHi, float x0, float z0, float cell, int columns, int rows)
    {
        var fall = -light.Y;
        if (_shadowEverywhere || fall < 0.1f)
        {
            for (var i = 0; i < columns * rows; i++) _cells[i] |= (byte)LitFeatures.Shadowed;
            return;
        }
        var along = new Vector2(light.X, light.Z) / fall;
        foreach (var (min, max) in _casters)
        {
            // The caster's box swept down the light, from where its bottom reaches the receivers' top to where its top
            // reaches their bottom.
            var dropEnd = max.Y - yLo;
            if (dropEnd <= 0f) continue;
            var dropStart = MathF.Max(0f, min.Y - yHi);
            var lo = new Vector2(min.X, min.Z);
            var hi = new Vector2(max.X, max.Z);
            var margin = new Vector2(ShadowMargin);
            Mark(Vector2.Min(lo + along * dropStart, lo + along * dropEnd) - margin, Vector2.Max(hi + along * dropStart, hi + along * dropEnd) + margin);
        }

        void Mark(Vector2 min, Vector2 max)
        {
            var c0 = Math.Max(0, (int)MathF.Floor((min.X - x0) / cell));
            var c1 = Math.Min(columns - 1, (int)MathF.Floor((max.X - x0) / cell));
            var r0 = Math.Max(0, (int)MathF.Floor((min.Y - z0) / cell));
            var r1 = Math.Min(rows - 1, (int)MathF.Floor((max.Y - z0) / cell));
            for (var row = r0; row <= r1; row++)
            {
                for (var col = c0; col <= c1; col++) _cells[row * columns + col] |= (byte)LitFeatures.Shadowed;
            }
        }
    }

    private void MarkFog(Vector3 eye, float fogStart, float yLo, float yHi, float x0, float z0, float cell, int columns, int rows)
    {
        var startSquared = fogStart * fogStart;
        var dy = MathF.Max(MathF.Abs(eye.Y - yLo), MathF.Abs(eye.Y - yHi));
        for (var row = 0; row < rows; row++)
        {
            var za = z0 + row * cell;
            var dz = MathF.Max(MathF.Abs(eye.Z - za), MathF.Abs(eye.Z - za - cell));
            for (var col = 0; col < columns; col++)
            {
                var xa = x0 + col * cell;
                var dx = MathF.Max(MathF.Abs(eye.X - xa), MathF.Abs(eye.X - xa - cell));
                // The cell's farthest point from the eye: fog is zero until fogStart, so a cell nearer than that needs none.
                if (dx * dx + dy * dy + dz * dz > startSquared) _cells[row * columns + col] |= (byte)LitFeatures.Fogged;
            }
        }
    }

    /// <summary>The xz bounds of what the view volume holds between two heights.</summary>
    private static bool ViewFootprint(in Matrix4x4 clip, float yLo, float yHi, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        Span<Vector3> points = stackalloc Vector3[32];
        var n = Frustum.SlabPoints(clip, yLo, yHi, points);
        for (var i = 0; i < n; i++)
        {
            min = Vector2.Min(min, new Vector2(points[i].X, points[i].Z));
            max = Vector2.Max(max, new Vector2(points[i].X, points[i].Z));
        }
        return n > 0;
    }

    /// <summary>
    /// Draws the receivers: each region class with its build of <paramref name="shader"/> (instanced), or, where the
    /// frame needs neither test nor fog or regions are off, each receiver whole with the frame's build.
    /// </summary>
    public void Draw(LitShader shader, LitFeatures features)
    {
        if (_receivers.Count == 0) return;
        var frameFeatures = shader.Features;
        var cut = Enabled && (features & (LitFeatures.Shadowed | LitFeatures.Fogged)) != 0;
        if (!cut)
        {
            foreach (var r in _receivers) DrawWhole(shader, r);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.EnableClipPlanes(4);
        try
        {
            for (var k = 0; k < Classes.Length; k++)
            {
                var regions = _regions[(int)Classes[k] >> 1];
                if (regions.Count == 0) continue;
                shader.Features = Classes[k] | LitFeatures.Clipped;
                for (var i = 0; i < _receivers.Count; i++) DrawRegions(shader, i, regions);
            }
        }
        finally
        {
            Gl.DisableClipPlanes(4);
            shader.Features = frameFeatures;
        }
    }

    private void DrawRegions(LitShader shader, int receiver, List<Vector4> regions)
    {
        var r = _receivers[receiver];
        var model = GlSpace.Model(r.World);
        var count = 0;
        foreach (var region in regions)
        {
            if (region.Z < r.Min.X || region.X > r.Max.X || region.W < r.Min.Z || region.Y > r.Max.Z || Hidden(receiver, region)) continue;
            var m = model;
            // The bottom row carries the region; the clipped build puts (0, 0, 0, 1) back.
            m.M41 = region.X;
            m.M42 = region.Y;
            m.M43 = region.Z;
            m.M44 = region.W;
            _instances[count++] = m;
            if (count < _instances.Length) continue;
            DrawCopies(shader, r, count);
            count = 0;
        }
        if (count > 0) DrawCopies(shader, r, count);
    }

    /// <summary>
    /// Whether another receiver, a solid box whose top is at or above this one's and whose bottom is below it, covers
    /// the region seen from an eye above it: every ray to this receiver's top there meets that box first (its top, or
    /// its side where the ray comes in from beyond its edge). The land under the floor is then not drawn there.
    /// </summary>
    private bool Hidden(int receiver, Vector4 region)
    {
        var r = _receivers[receiver];
        for (var i = 0; i < _receivers.Count; i++)
        {
            var a = _receivers[i];
            if (i == receiver || !a.SolidBox || a.Max.Y < r.Max.Y || a.Min.Y > r.Max.Y || _eye.Y <= a.Max.Y) continue;
            if (region.X >= a.Min.X && region.Z <= a.Max.X && region.Y >= a.Min.Z && region.W <= a.Max.Z) return true;
        }
        return false;
    }

    private void DrawCopies(LitShader shader, in Receiver r, int count)
    {
        shader.Prepare(r.Color, r.Texture, false);
        fixed (Matrix4x4* p = _instances) RL.DrawMeshInstanced(r.Mesh.Mesh, shader.Material, p, count);
    }

    private void DrawWhole(LitShader shader, in Receiver r)
    {
        // The copy's colour rides in the bottom row, as the instanced groups pack it.
        _instances[0] = RendererGroups.Pack(r.World, r.Color);
        shader.Prepare(EColor.White, r.Texture, false);
        fixed (Matrix4x4* p = _instances) RL.DrawMeshInstanced(r.Mesh.Mesh, shader.Material, p, 1);
    }

    private readonly record struct Receiver(GpuMesh Mesh, Texture2D? Texture, EColor Color, Matrix4x4 World, Vector3 Min, Vector3 Max, bool SolidBox);
}
