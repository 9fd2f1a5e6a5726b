/*
 * Fills one array of matrices and one of colours in Awake, then submits both as a single instanced
 * draw on each Update. Positions are fixed from where the object stood in Awake, so moving it
 * later does not move the copies.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Scenery;

/// <summary>A test of instanced drawing: 1023 copies of a mesh at random points of a 10 m ball, each in its own colour, in one draw a frame.</summary>
public sealed class InstancingDemo : Component
{
    /// <summary>
    /// Sizes both arrays to the per-draw limit, so one call covers them all.
    /// </summary>
    public const int Count = Graphics.MaxInstancesPerDraw;
    public const string BaseColorId = Material.BaseColorProperty;

    public Material? Material;
    public Mesh? Mesh;
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Count];
    private readonly Vector4[] _baseColors = new Vector4[Count];
    private MaterialPropertyBlock? _block;

    public ReadOnlySpan<Matrix4x4> Matrices => _matrices;

    protected override void Awake()
    {
        var random = Host.Random;
        for (var i = 0; i < Count; i++)
        {
            _matrices[i] = Matrix4x4.CreateTranslation(Transform.Position + InsideBall(random) * 10f);
            _baseColors[i] = new Vector4(random.Value, random.Value, random.Value, 1f);
        }
    }

    protected override void Update()
    {
        if (Mesh is null || Material is null) return;
        if (_block is null)
        {
            // Built once, on the first Update that has both a mesh and a material, then reused.
            _block = new MaterialPropertyBlock();
            _block.SetVectorArray(BaseColorId, _baseColors);
        }
        Graphics.DrawMeshInstanced(Mesh, Material, _matrices, _block);
    }

    private static Vector3 InsideBall(RandomSource random)
    {
        // Draws points in a cube until one falls inside the unit ball, which keeps the spread
        // even; (0.9, 0.9, 0) has squared length 1.62 and is drawn again.
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
