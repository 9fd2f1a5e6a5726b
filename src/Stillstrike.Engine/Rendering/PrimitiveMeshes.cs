using System.Numerics;

namespace Stillstrike.Engine.Rendering;

/// <summary>Shared unit primitives: cube (1 m edges), sphere (0.5 m radius), capsule, cylinder, plane, quad.</summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(12, 20));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(24));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => BuildPlane(10f));
    private static readonly Lazy<Mesh> QuadMesh = new(() => BuildPlane(1f));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => BuildCapsule(0.5f, 2f, 6, 20));
    private static readonly Lazy<Mesh> CoarseSphereMesh = new(() => BuildSphere(6, 10));
    private static readonly Lazy<Mesh> CoarseCapsuleMesh = new(() => BuildCapsule(0.5f, 2f, 3, 10));
    private static readonly Lazy<Mesh> CoarseCylinderMesh = new(() => BuildCylinder(10));
    private static readonly Lazy<Mesh> RoughSphereMesh = new(() => BuildSphere(4, 8));
    private static readonly Lazy<Mesh> RoughCapsuleMesh = new(() => BuildCapsule(0.5f, 2f, 2, 8));
    private static readonly Lazy<Mesh> RoughCylinderMesh = new(() => BuildCylinder(8));

    /// <summary>
    /// Copies at most this many pixels across may be drawn from <see cref="RoughVariantOf"/>: eight sides keep the
    /// outline within 0.3 pixels of the round shape.
    /// </summary>
    public const float RoughBelowPixels = 8f;

    /// <summary>Centred cube with 1 m edges.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>Centred sphere of radius 0.5 m.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>Centred cylinder: radius 0.5 m, height 2 m, along y.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    /// <summary>Centred capsule: radius 0.5 m, height 2 m, along y.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;

    /// <summary>Flat 10 m × 10 m square on the xz plane facing up.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    /// <summary>Flat 1 m × 1 m square on the xz plane facing up.</summary>
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>
    /// A coarser build of a round primitive (sphere, capsule, cylinder) for copies that cover few pixels,
    /// or null for any other mesh.
    /// </summary>
    public static Mesh? CoarseVariantOf(Mesh mesh)
    {
        if (ReferenceEquals(mesh, SphereMesh.IsValueCreated ? SphereMesh.Value : null)) return CoarseSphereMesh.Value;
        if (ReferenceEquals(mesh, CapsuleMesh.IsValueCreated ? CapsuleMesh.Value : null)) return CoarseCapsuleMesh.Value;
        if (ReferenceEquals(mesh, CylinderMesh.IsValueCreated ? CylinderMesh.Value : null)) return CoarseCylinderMesh.Value;
        return null;
    }

    /// <summary>
    /// The coarsest build of a round primitive (sphere, capsule, cylinder: eight sides), for copies no more than
    /// <see cref="RoughBelowPixels"/> across, or null for any other mesh.
    /// </summary>
    public static Mesh? RoughVariantOf(Mesh mesh)
    {
        if (ReferenceEquals(mesh, SphereMesh.IsValueCreated ? SphereMesh.Value : null)) return RoughSphereMesh.Value;
        if (ReferenceEquals(mesh, CapsuleMesh.IsValueCreated ? CapsuleMesh.Value : null)) return RoughCapsuleMesh.Value;
        if (ReferenceEquals(mesh, CylinderMesh.IsValueCreated ? CylinderMesh.Value : null)) return RoughCylinderMesh.Value;
        return null;
    }

    private static Mesh BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var start = v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f + w * 0.5f);
            v.Add(c - u * 0.5f + w * 0.5f);
            for (var i = 0; i < 4; i++) n.Add(normal);
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            // (1 − 0) × (2 − 0) = u × w = normal: clockwise seen from the normal's side, as Mesh expects.
            t.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        var mesh = new Mesh("Cube");
        mesh.Set(v.ToArray(), t.ToArray(), n.ToArray(), uvs: uv.ToArray());
        return mesh;
    }

    private static Mesh BuildPlane(float size)
    {
        var h = size / 2f;
        var mesh = new Mesh(size == 1f ? "Quad" : "Plane");
        mesh.Set(
            new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            new[] { 0, 2, 1, 0, 3, 2 },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uvs: new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return mesh;
    }

    private static Mesh BuildSphere(int rings, int segments) => BuildCapsule(0.5f, 1f, rings / 2, segments, "Sphere");

    /// <summary>A capsule along y; with height = 2 × radius it is a sphere.</summary>
    private static Mesh BuildCapsule(float radius, float height, int halfRings, int segments, string name = "Capsule")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var uv = new List<Vector2>();
        var half = MathF.Max(0f, height / 2f - radius);
        var rows = halfRings * 2 + 1;
        for (var r = 0; r <= rows; r++)
        {
            // Upper hemisphere rows 0..halfRings, lower rows halfRings+1..rows.
            var upper = r <= halfRings;
            var k = upper ? r : r - 1;
            var phi = MathF.PI * k / (halfRings * 2); // 0 at top, pi at bottom
            var y = MathF.Cos(phi);
            var ring = MathF.Sin(phi);
            var offset = upper ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var normal = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                n.Add(normal);
                v.Add(normal * radius + new Vector3(0, offset, 0));
                uv.Add(new Vector2(s / (float)segments, r / (float)rows));
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        }
        var mesh = new Mesh(name);
        mesh.Set(v.ToArray(), t.ToArray(), n.ToArray(), uvs: uv.ToArray());
        return mesh;
    }

    private static Mesh BuildCylinder(int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var theta = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            v.Add(dir * 0.5f + new Vector3(0, 1, 0));
            n.Add(dir);
            v.Add(dir * 0.5f - new Vector3(0, 1, 0));
            n.Add(dir);
        }
        for (var s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            t.AddRange(new[] { a, b, c, b, d, c });
        }
        foreach (var (y, normal) in new[] { (1f, Vector3.UnitY), (-1f, -Vector3.UnitY) })
        {
            var centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                v.Add(new Vector3(MathF.Sin(theta) * 0.5f, y, MathF.Cos(theta) * 0.5f));
                n.Add(normal);
            }
            for (var s = 0; s < segments; s++)
            {
                if (y > 0) t.AddRange(new[] { centre, centre + 1 + s, centre + 2 + s });
                else t.AddRange(new[] { centre, centre + 2 + s, centre + 1 + s });
            }
        }
        var mesh = new Mesh("Cylinder");
        mesh.Set(v.ToArray(), t.ToArray(), n.ToArray());
        return mesh;
    }
}
