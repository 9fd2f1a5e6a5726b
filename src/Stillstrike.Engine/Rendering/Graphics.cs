using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>One instanced draw submitted this frame: a mesh, a material, and per-instance matrices and colours.</summary>
public sealed class InstancedBatch
{
    internal readonly Matrix4x4[] MatrixStore = new Matrix4x4[Graphics.MaxInstancesPerDraw];
    internal readonly Color[] ColorStore = new Color[Graphics.MaxInstancesPerDraw];

    public Mesh Mesh { get; internal set; } = null!;

    public Material Material { get; internal set; } = null!;

    public int Count { get; internal set; }

    /// <summary>Local-to-world matrices (row vectors, as System.Numerics builds them).</summary>
    public ReadOnlySpan<Matrix4x4> Matrices => MatrixStore.AsSpan(0, Count);

    /// <summary>Per-instance colours; the material's colour where none was given.</summary>
    public ReadOnlySpan<Color> Colors => ColorStore.AsSpan(0, Count);
}

/// <summary>
/// Immediate drawing calls that last one frame. <see cref="DrawMeshInstanced(Mesh, Material, ReadOnlySpan{Matrix4x4}, MaterialPropertyBlock?)"/>
/// draws up to 1023 copies of a mesh in one call; call it every frame the copies should show.
/// </summary>
public static class Graphics
{
    public const int MaxInstancesPerDraw = 1023;

    /// <summary>
    /// Draws <paramref name="matrices"/>.Length copies this frame. Per-instance colours come from the block's
    /// vector array "_BaseColor" (else "_Color"), one (r, g, b, a) per copy; without one, the material's colour.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block = null)
    {
        Vector4[]? colors = null;
        if (block is not null && !block.TryGetVectorArray(Material.BaseColorProperty, out colors)) block.TryGetVectorArray(Material.ColorProperty, out colors);
        var batch = Begin(mesh, material, matrices);
        for (var i = 0; i < batch.Count; i++)
        {
            batch.ColorStore[i] = colors is not null && i < colors.Length
                ? new Color(colors[i].X, colors[i].Y, colors[i].Z, colors[i].W)
                : material.BaseColor;
        }
    }

    /// <summary>Draws copies this frame with one colour per copy (<paramref name="colors"/> as long as the matrices).</summary>
    public static void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Color> colors)
    {
        if (colors.Length != matrices.Length)
        {
            throw new ArgumentException($"{colors.Length} colours for {matrices.Length} instances.", nameof(colors));
        }
        var batch = Begin(mesh, material, matrices);
        colors.CopyTo(batch.ColorStore);
    }

    private static InstancedBatch Begin(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.Length > MaxInstancesPerDraw)
        {
            throw new ArgumentException($"One instanced draw takes at most {MaxInstancesPerDraw} instances, not {matrices.Length}.", nameof(matrices));
        }
        var batch = InstancedDrawQueue.Of(GameHost.Current).Next();
        batch.Mesh = mesh;
        batch.Material = material;
        batch.Count = matrices.Length;
        matrices.CopyTo(batch.MatrixStore);
        return batch;
    }

    /// <summary>The instanced draws submitted during the host's current frame.</summary>
    public static IReadOnlyList<InstancedBatch> InstancedDraws(GameHost host) => InstancedDrawQueue.Of(host).ForFrame();
}

/// <summary>Per-frame instanced submissions; batches are pooled and reused from frame to frame.</summary>
internal sealed class InstancedDrawQueue
{
    private readonly GameHost _host;
    private readonly List<InstancedBatch> _pool = new();
    private readonly List<InstancedBatch> _current = new();
    private int _frame = -1;

    private InstancedDrawQueue(GameHost host) => _host = host;

    public static InstancedDrawQueue Of(GameHost host) => host.GetService(h => new InstancedDrawQueue(h));

    public InstancedBatch Next()
    {
        Roll();
        InstancedBatch batch;
        if (_current.Count < _pool.Count) batch = _pool[_current.Count];
        else _pool.Add(batch = new InstancedBatch());
        _current.Add(batch);
        return batch;
    }

    public IReadOnlyList<InstancedBatch> ForFrame()
    {
        Roll();
        return _current;
    }

    private void Roll()
    {
        if (_frame == _host.Time.FrameCount) return;
        _frame = _host.Time.FrameCount;
        _current.Clear();
    }
}
