using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>Makes a mesh's geometry when it is read after <see cref="Mesh.MarkStale"/>.</summary>
public interface IMeshBuilder
{
    /// <summary>Fills <paramref name="mesh"/> (through <see cref="Mesh.Set"/> or <see cref="Mesh.Clear"/>).</summary>
    void Build(Mesh mesh);
}

/// <summary>
/// Triangle mesh data in local space. Changing it bumps <see cref="Version"/> so the backend uploads
/// it again; triangles wind clockwise seen from the front (the side the normal points to).
/// A mesh with a builder can be marked stale instead of rebuilt: the builder runs on the next read of the
/// geometry (the backend drawing it, a test), so a shape remade every frame costs nothing where nothing draws.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _triangles = Array.Empty<int>();

    private readonly IMeshBuilder? _builder;
    private bool _stale;
    private int _version;
    private int _vertexCount;
    private int _indexCount;

    public Mesh(string name = "mesh", IMeshBuilder? builder = null)
    {
        Name = name;
        _builder = builder;
    }

    public string Name { get; }

    public int Version
    {
        get
        {
            Settle();
            return _version;
        }
    }

    public ReadOnlySpan<Vector3> Vertices
    {
        get
        {
            Settle();
            return _vertices.AsSpan(0, _vertexCount);
        }
    }

    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            Settle();
            return _normals.AsSpan(0, _vertexCount);
        }
    }

    /// <summary>Per-vertex colours, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors
    {
        get
        {
            Settle();
            return _colors is null ? ReadOnlySpan<Color>.Empty : _colors.AsSpan(0, _vertexCount);
        }
    }

    /// <summary>Texture coordinates per vertex, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector2> UVs
    {
        get
        {
            Settle();
            return _uvs is null ? ReadOnlySpan<Vector2>.Empty : _uvs.AsSpan(0, _vertexCount);
        }
    }

    public ReadOnlySpan<int> Triangles
    {
        get
        {
            Settle();
            return _triangles.AsSpan(0, _indexCount);
        }
    }

    public int VertexCount
    {
        get
        {
            Settle();
            return _vertexCount;
        }
    }

    public int IndexCount
    {
        get
        {
            Settle();
            return _indexCount;
        }
    }

    /// <summary>Whether the geometry waits for its builder (nothing has read it since <see cref="MarkStale"/>).</summary>
    public bool IsStale => _stale;

    /// <summary>
    /// Says the geometry is out of date: the builder makes it anew when it is next read, once however often
    /// this is called before. Without a builder there is nothing to remake and this does nothing.
    /// </summary>
    public void MarkStale() => _stale = _builder is not null;

    /// <summary>Runs the builder now if the geometry is stale; every read does this first.</summary>
    public void Settle()
    {
        if (!_stale) return;
        // Cleared first: the builder's own Set must not come back here, and a builder that throws is not retried each read.
        _stale = false;
        _builder!.Build(this);
    }

    internal Vector3[] VertexArray
    {
        get
        {
            Settle();
            return _vertices;
        }
    }

    internal Vector3[] NormalArray
    {
        get
        {
            Settle();
            return _normals;
        }
    }

    internal Color[]? ColorArray
    {
        get
        {
            Settle();
            return _colors;
        }
    }

    internal int[] TriangleArray
    {
        get
        {
            Settle();
            return _triangles;
        }
    }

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
        _vertexCount = vertices.Length;
        _indexCount = triangles.Length;
        _stale = false;
        if (normals.Length > 0) normals.CopyTo(_normals);
        else ComputeNormals();
        CopyOptional(ref _colors, colors);
        CopyOptional(ref _uvs, uvs);
        _version++;
    }

    /// <summary>Replaces the texture coordinates alone; one per vertex, or empty to drop them.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        Settle();
        CheckPerVertex(uvs.Length, _vertexCount, "texture coordinates", nameof(uvs));
        CopyOptional(ref _uvs, uvs);
        _version++;
    }

    /// <summary>Recomputes smooth normals from the triangles (after moving vertices in place).</summary>
    public void RecalculateNormals()
    {
        Settle();
        ComputeNormals();
        _version++;
    }

    /// <summary>Empties the mesh, keeping its storage for the next <see cref="Set"/>.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _colors = null;
        _uvs = null;
        _stale = false;
        _version++;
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
        Array.Clear(_normals, 0, _vertexCount);
        for (var t = 0; t < _indexCount; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (var i = 0; i < _vertexCount; i++) _normals[i] = _normals[i].NormalizedOrZero();
    }

    /// <summary>Axis-aligned bounds of the vertices, in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Settle();
            if (_vertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _vertices[0];
            var max = _vertices[0];
            for (var i = 1; i < _vertexCount; i++)
            {
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }
            return (min, max);
        }
    }
}
