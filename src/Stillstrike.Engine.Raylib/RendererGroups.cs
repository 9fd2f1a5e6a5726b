using System.Numerics;
using Raylib_cs;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// One frame's opaque copies gathered by mesh, texture, lit/unlit, shadow casting and what their pixels can need of
/// the shadow test and fog, each group drawn as one instanced call (one plain draw for a single copy) with the lit
/// shader's build that leaves out what it cannot need. Lit ground-like groups (lit, casting no shadow: the floor,
/// marks) go last, so what stands on them has already taken its pixels and software GL's early depth test skips
/// shading those floor pixels.
/// </summary>
internal sealed unsafe class RendererGroups
{
    private const int StaleAfterFrames = 600;
    private readonly Dictionary<GroupKey, RendererGroup> _groups = new();
    private readonly List<GroupKey> _stale = new();
    private int _frame;

    /// <summary>Copies added this frame.</summary>
    public int Copies { get; private set; }

    public void BeginFrame(int frame)
    {
        _frame = frame;
        Copies = 0;
        foreach (var (key, group) in _groups)
        {
            group.Count = 0;
            // Groups of meshes nobody draws any more (a mesh made per projectile) go after a while.
            if (_frame - group.LastUsed > StaleAfterFrames) _stale.Add(key);
        }
        foreach (var key in _stale) _groups.Remove(key);
        _stale.Clear();
    }

    /// <param name="packed">The copy's matrix from <see cref="Pack"/>.</param>
    /// <param name="needs">What the copy's pixels can need of the shadow test and fog.</param>
    public void Add(GpuMesh mesh, Texture2D? texture, bool unlit, bool castsShadow, in Matrix4x4 packed, LitFeatures needs = LitFeatures.All)
    {
        var key = new GroupKey(mesh, texture?.Id ?? 0, unlit, castsShadow, needs);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new RendererGroup(mesh, texture, unlit, castsShadow, needs);
            _groups.Add(key, group);
        }
        group.Add(packed);
        group.LastUsed = _frame;
        Copies++;
    }

    /// <summary>Column-vector form of an affine matrix, its bottom row (0, 0, 0, 1) replaced by the colour; the shader restores it.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, EColor c)
    {
        var m = GlSpace.Model(world);
        m.M41 = c.R;
        m.M42 = c.G;
        m.M43 = c.B;
        m.M44 = c.A;
        return m;
    }

    public void Draw(IMeshShader single, IMeshShader instanced)
    {
        foreach (var group in _groups.Values)
        {
            if (!group.GroundLike) Draw(group, single, instanced);
        }
        foreach (var group in _groups.Values)
        {
            if (group.GroundLike) Draw(group, single, instanced);
        }
    }

    private static void Draw(RendererGroup group, IMeshShader single, IMeshShader instanced)
    {
        for (var start = 0; start < group.Count; start += Engine.Rendering.Graphics.MaxInstancesPerDraw)
        {
            var count = Math.Min(Engine.Rendering.Graphics.MaxInstancesPerDraw, group.Count - start);
            if (count == 1)
            {
                var m = group.Matrices[start];
                var color = new EColor(m.M41, m.M42, m.M43, m.M44);
                m.M41 = m.M42 = m.M43 = 0f;
                m.M44 = 1f;
                single.Prepare(color, group.Texture, group.Unlit, group.Needs);
                RL.DrawMesh(group.Mesh.Mesh, single.Material, m);
            }
            else
            {
                instanced.Prepare(EColor.White, group.Texture, group.Unlit, group.Needs);
                fixed (Matrix4x4* p = &group.Matrices[start]) RL.DrawMeshInstanced(group.Mesh.Mesh, instanced.Material, p, count);
            }
        }
    }

    private readonly record struct GroupKey(GpuMesh Mesh, uint Texture, bool Unlit, bool CastsShadow, LitFeatures Needs);

    private sealed class RendererGroup(GpuMesh mesh, Texture2D? texture, bool unlit, bool castsShadow, LitFeatures needs)
    {
        public Matrix4x4[] Matrices = new Matrix4x4[16];

        public GpuMesh Mesh { get; } = mesh;

        public Texture2D? Texture { get; } = texture;

        public bool Unlit { get; } = unlit;

        public LitFeatures Needs { get; } = needs;

        public bool GroundLike { get; } = !unlit && !castsShadow;

        public int Count { get; set; }

        public int LastUsed { get; set; }

        public void Add(in Matrix4x4 packed)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Count * 2);
            Matrices[Count++] = packed;
        }
    }
}
