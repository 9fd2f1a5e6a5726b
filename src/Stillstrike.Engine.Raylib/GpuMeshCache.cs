/*
 * Keeps one GPU copy per engine mesh object and brings it up to date only when a draw asks for it.
 * Get stamps the entry with the current frame and runs Sync, which compares versions and then
 * skips the mesh, rewrites its buffers or reallocates them. EndFrame advances the counter those
 * stamps are measured against, so idle copies are only released if it keeps being called. Uploads
 * and releases go through raylib, so the OpenGL context must still exist when Dispose runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Stillstrike.Engine.Storage;
using EngineMesh = Stillstrike.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes: uploaded on first draw, refreshed in place when <see cref="EngineMesh.Version"/>
/// moves (buffers are sized with headroom so meshes rebuilt each frame rarely reallocate), released when a
/// mesh has not been drawn for a while.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>
    /// Ages are checked only on frames divisible by 120, so a copy goes 601 to 720 frames after its
    /// last use: one stamped at frame 10 survives the sweep at 600 (age 590) and goes at 720 (age
    /// 710).
    /// </summary>
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private readonly EngineLog? _log;
    private int _frame;

    public GpuMeshCache(EngineLog? log) => _log = log;

    /// <summary>The uploaded copy, or null when the mesh has nothing to draw.</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh.Name);
            _meshes.Add(mesh, gpu);
        }
        // Stamped before Sync, so a mesh that is requested but has nothing to draw keeps its entry
        // and its buffers.
        gpu.LastUsed = _frame;
        if (!gpu.Sync(mesh, _log)) return null;
        return gpu;
    }

    /// <summary>Call once per drawn frame: drops meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        }
        foreach (var mesh in _evict)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
    }
}

internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly string _name;
    private Raylib_cs.Mesh _mesh;
    private int _version = -1;
    private int _vertexCapacity;
    private int _indexCapacity;
    private bool _uploaded;
    private bool _warned;
    /// <summary>
    /// Release leaves this count alone, which is how a reallocation is told from the first upload.
    /// </summary>
    private int _uploads;

    public GpuMesh(string name) => _name = name;

    public Raylib_cs.Mesh Mesh => _mesh;

    public int LastUsed { get; set; }

    /// <summary>Local-space bounds at the last upload.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>The world axis-aligned box around the mesh's bounds placed by <paramref name="world"/>.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds(in Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            // The three bits of k pick min or max per axis, giving all eight corners: k = 5
            // (binary 101) is max X, min Y, max Z. Transform takes the row-vector matrix, not the
            // transposed one GlSpace.Model returns.
            var local = new Vector3((k & 1) == 0 ? BoundsMin.X : BoundsMax.X, (k & 2) == 0 ? BoundsMin.Y : BoundsMax.Y, (k & 4) == 0 ? BoundsMin.Z : BoundsMax.Z);
            var p = Vector3.Transform(local, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public bool Sync(EngineMesh source, EngineLog? log)
    {
        if (source.Version == _version) return _uploaded && _mesh.TriangleCount > 0;
        // Recorded before the checks below, so a skipped mesh is not examined again until its
        // version moves; until then the line above answers from the triangle count.
        _version = source.Version;
        var vertices = source.VertexCount;
        var indices = source.IndexCount;
        // Indices are 16-bit, so the highest vertex they can reach is 65535.
        if (vertices > ushort.MaxValue + 1)
        {
            if (!_warned) log?.Write($"[RENDER] Mesh \"{_name}\" has {vertices} vertices; at most 65536 can be drawn, so it is skipped.");
            _warned = true;
            _mesh.TriangleCount = 0;
            return false;
        }
        if (indices == 0)
        {
            // Only the count is cleared; buffers and capacities stay, so a mesh that fills up
            // again can reuse them.
            _mesh.TriangleCount = 0;
            return false;
        }
        var (min, max) = source.Bounds;
        BoundsMin = min;
        BoundsMax = max;

        // For example, 100 vertices first get a capacity of exactly 100; growing to 130
        // reallocates for 256, and later rebuilds up to 256 take the update path if their indices
        // fit too.
        var regrow = !_uploaded || vertices > _vertexCapacity || indices > _indexCapacity;
        if (regrow)
        {
            Release();
            // Exact sizes first; a mesh that changes size gets headroom so later rebuilds fit.
            _vertexCapacity = _uploads == 0 ? vertices : (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, vertices));
            _indexCapacity = _uploads == 0 ? indices : (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(6, indices));
            _vertexCapacity = Math.Min(_vertexCapacity, ushort.MaxValue + 1);
            // The mesh is declared at full capacity so that UploadMesh sizes the GPU buffers with
            // the headroom. An index capacity of 256 gives 85 whole triangles, or 255 indices.
            _mesh = new Raylib_cs.Mesh(_vertexCapacity, _indexCapacity / 3)
            {
                Vertices = Alloc<float>(_vertexCapacity * 3),
                Normals = Alloc<float>(_vertexCapacity * 3),
                TexCoords = Alloc<float>(_vertexCapacity * 2),
                Colors = Alloc<byte>(_vertexCapacity * 4),
                Indices = Alloc<ushort>(_indexCapacity),
            };
        }
        Fill(source);
        if (regrow)
        {
            RL.UploadMesh(ref _mesh, true);
            _uploaded = true;
            _uploads++;
        }
        else
        {
            // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour, 2 for an index.
            // Only the part in use is sent.
            RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexVertices, _mesh.Vertices, vertices * 12, 0);
            RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, _mesh.TexCoords, vertices * 8, 0);
            RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexNormals, _mesh.Normals, vertices * 12, 0);
            RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexColors, _mesh.Colors, vertices * 4, 0);
            RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexIndices, _mesh.Indices, indices * 2, 0);
        }
        // Replaces the capacity set at allocation, so draws stop before the unused tail of the
        // index buffer.
        _mesh.TriangleCount = indices / 3;
        return true;
    }

    /// <summary>
    /// Writes through raw pointers with no bounds checks, so Sync must have sized the arrays first.
    /// Normals are needed for each vertex; missing UVs become zero and missing colours white.
    /// </summary>
    private void Fill(EngineMesh source)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var uv = source.UVs;
        var c = source.Colors;
        var t = source.Triangles;
        for (var i = 0; i < v.Length; i++)
        {
            _mesh.Vertices[i * 3] = v[i].X;
            _mesh.Vertices[i * 3 + 1] = v[i].Y;
            _mesh.Vertices[i * 3 + 2] = v[i].Z;
            _mesh.Normals[i * 3] = n[i].X;
            _mesh.Normals[i * 3 + 1] = n[i].Y;
            _mesh.Normals[i * 3 + 2] = n[i].Z;
            _mesh.TexCoords[i * 2] = uv.IsEmpty ? 0f : uv[i].X;
            _mesh.TexCoords[i * 2 + 1] = uv.IsEmpty ? 0f : uv[i].Y;
            var col = c.IsEmpty ? Core.Color.White : c[i];
            _mesh.Colors[i * 4] = Colors.Byte(col.R);
            _mesh.Colors[i * 4 + 1] = Colors.Byte(col.G);
            _mesh.Colors[i * 4 + 2] = Colors.Byte(col.B);
            _mesh.Colors[i * 4 + 3] = Colors.Byte(col.A);
        }
        for (var i = 0; i < t.Length; i++) _mesh.Indices[i] = (ushort)t[i];
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));

    private void Release()
    {
        // Nothing is held before the first allocation or after an earlier Release, so repeated
        // calls do nothing.
        if (!_uploaded && _mesh.Vertices == null) return;
        var copy = _mesh;
        // The CPU arrays are ours; raylib must only drop the GPU side.
        NativeMemory.Free(copy.Vertices);
        NativeMemory.Free(copy.Normals);
        NativeMemory.Free(copy.TexCoords);
        NativeMemory.Free(copy.Colors);
        NativeMemory.Free(copy.Indices);
        copy.Vertices = null;
        copy.Normals = null;
        copy.TexCoords = null;
        copy.Colors = null;
        copy.Indices = null;
        if (_uploaded) RL.UnloadMesh(copy);
        _mesh = default;
        _uploaded = false;
    }

    public void Dispose() => Release();
}
