using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>
/// Triangle mesh data in local space. Changing it bumps <see cref="Version"/> so the backend uploads
/// it again; triangles wind clockwise seen from the front (the side the normal points to).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; }

    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    /// <summary>Per-vertex colours, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => _colors is null ? ReadOnlySpan<Color>.Empty : _colors.AsSpan(0, VertexCount);

    /// <summary>Texture coordinates per vertex, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector2> UVs => _uvs is null ? ReadOnlySpan<Vector2>.Empty : _uvs.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, IndexCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    internal Vector3[] VertexArray => _vertices;

    internal Vector3[] NormalArray => _normals;

    internal Color[]? ColorArray => _colors;

    internal int[] TriangleArray => _triangles;

    /// <summary>
    /// Replaces the geometry, copying into storage that is reused when large enough (no garbage for meshes
    /// rebuilt each frame). Without normals, smooth normals are computed from the triangles.
    /// </summary>
    public void Set(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Color> colors = default, ReadOnlySpan<Vector2> uvs = default)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        CheckPerVertex(normals.Length, vertices.Length, "normals", nameof(normals));
        CheckPerVertex(colors.Length, vertices.Length, "colours", nameof(colors));
        CheckPerVertex(uvs.Length, vertices.Length, "texture coordinates", nameof(uvs));
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        Ensure(ref _vertices, vertices.Length);
        Ensure(ref _normals, vertices.Length);
        Ensure(ref _triangles, triangles.Length);
        vertices.CopyTo(_vertices);
        triangles.CopyTo(_triangles);
        VertexCount = vertices.Length;
        IndexCount = triangles.Length;
        if (normals.Length > 0) normals.CopyTo(_normals);
        else ComputeNormals();
        CopyOptional(ref _colors, colors);
        CopyOptional(ref _uvs, uvs);
        Version++;
    }

    /// <summary>Replaces the texture coordinates alone; one per vertex, or empty to drop them.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckPerVertex(uvs.Length, VertexCount, "texture coordinates", nameof(uvs));
        CopyOptional(ref _uvs, uvs);
        Version++;
    }

    /// <summary>Recomputes smooth normals from the triangles (after moving vertices in place).</summary>
    public void RecalculateNormals()
    {
        ComputeNormals();
        Version++;
    }

    /// <summary>Empties the mesh, keeping its storage for the next <see cref="Set"/>.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _colors = null;
        _uvs = null;
        Version++;
    }

    /// <summary>An optional channel is empty or has one entry per vertex; anything else is a caller's mistake.</summary>
    private static void CheckPerVertex(int length, int vertices, string what, string parameter)
    {
        if (length != 0 && length != vertices) throw new ArgumentException($"{length} {what} for {vertices} vertices.", parameter);
    }

    private void CopyOptional<T>(ref T[]? store, ReadOnlySpan<T> values)
    {
        if (values.Length == 0)
        {
            store = null;
            return;
        }
        if (store is null || store.Length < values.Length) store = new T[values.Length];
        values.CopyTo(store);
    }

    private static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }

    private void ComputeNormals()
    {
        Array.Clear(_normals, 0, VertexCount);
        for (var t = 0; t < IndexCount; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (var i = 0; i < VertexCount; i++) _normals[i] = _normals[i].NormalizedOrZero();
    }

    /// <summary>Axis-aligned bounds of the vertices, in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _vertices[0];
            var max = _vertices[0];
            for (var i = 1; i < VertexCount; i++)
            {
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }
            return (min, max);
        }
    }
}
