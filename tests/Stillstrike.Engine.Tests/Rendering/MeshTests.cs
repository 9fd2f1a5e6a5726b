/*
 * Checks the built-in primitives and the rules by which a mesh takes in and rebuilds its geometry.
 * The primitive tests turn names into meshes and look at winding, size and coarse variants. The
 * others call Set with good and bad arrays, or mark a mesh stale and watch when its builder runs.
 * Version ties these together: it rises when the geometry changes and holds still while it is only
 * read.
 */
using System.Numerics;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "Capsule", "Cylinder", "Plane", "Quad", "coarse Sphere", "coarse Capsule", "coarse Cylinder" };

    /// <summary>
    /// A "coarse " prefix, seven characters long, is cut off and the rest looked up again, so
    /// "coarse Sphere" gives the coarse variant of the sphere. Any name without its own arm gives
    /// the quad.
    /// </summary>
    private static Mesh Primitive(string name) => name switch
    {
        _ when name.StartsWith("coarse ", StringComparison.Ordinal) => PrimitiveMeshes.CoarseVariantOf(Primitive(name[7..]))!,
        "Cube" => PrimitiveMeshes.Cube,
        "Sphere" => PrimitiveMeshes.Sphere,
        "Capsule" => PrimitiveMeshes.Capsule,
        "Cylinder" => PrimitiveMeshes.Cylinder,
        "Plane" => PrimitiveMeshes.Plane,
        _ => PrimitiveMeshes.Quad,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_triangles_wind_like_run_time_meshes(string name)
    {
        // The backend culls by winding, so a primitive wound against its normals would draw inside out.
        var mesh = Primitive(name);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area, so a tiny value means there is no face to judge.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            // The sum stands in for the average normal; only the sign of the dot product counts,
            // so nothing is normalised.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name} triangle {i / 3} winds against its normals");
        }
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    public void Round_primitives_have_a_coarser_build_of_the_same_size(string name)
    {
        var full = Primitive(name);
        var coarse = PrimitiveMeshes.CoarseVariantOf(full);
        Assert.NotNull(coarse);
        Assert.True(coarse.IndexCount < full.IndexCount / 2);
        // Fewer segments can cut slightly inside the round shape, so the sizes agree only within a
        // tolerance.
        Assert.True(Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < 0.05f);
        // Only meshes that have a coarser build return one; a cube or a mesh made by hand gives
        // null.
        Assert.Null(PrimitiveMeshes.CoarseVariantOf(PrimitiveMeshes.Cube));
        Assert.Null(PrimitiveMeshes.CoarseVariantOf(new Mesh()));
    }

    [Fact]
    public void Set_checks_indices_and_keeps_optional_channels_per_vertex()
    {
        var mesh = new Mesh();
        // Index 2 is the first one past two vertices.
        var ex = Assert.Throws<ArgumentException>(() => mesh.Set(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 2 }));
        Assert.Contains("outside the 2 vertices", ex.Message);

        var fan = new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        mesh.Set(fan, new[] { 0, 1, 2 }, uvs: new[] { new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One });
        Assert.Equal(3, mesh.UVs.Length);
        // Clockwise seen from above, so the computed normal points up.
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);

        var version = mesh.Version;
        // Set replaces the whole mesh: channels left out are dropped, not kept from the call
        // before.
        mesh.Set(fan, new[] { 0, 1, 2 });
        Assert.True(mesh.UVs.IsEmpty);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.True(mesh.Version > version);
        // The cleared mesh has no vertices, so even one UV is too many.
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(new[] { Vector2.Zero }));
    }

    /// <summary>
    /// Each row has one channel of the wrong length and the other two right, so each check is
    /// reached by itself.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3)]
    [InlineData(3, 4, 3)]
    [InlineData(3, 3, 1)]
    public void Set_refuses_optional_channels_that_do_not_match_the_vertices(int normals, int colors, int uvs)
    {
        var mesh = new Mesh();
        var fan = new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        var ex = Assert.Throws<ArgumentException>(() => mesh.Set(fan, new[] { 0, 1, 2 },
            new Vector3[normals], new Engine.Core.Color[colors], new Vector2[uvs]));
        Assert.Contains("for 3 vertices", ex.Message);
        // The refused call has stored nothing, not even the valid vertices.
        Assert.Equal(0, mesh.VertexCount);
    }

    /// <summary>
    /// Builds a triangle whose legs are as long as the number of builds so far, so the geometry
    /// itself tells which build made it.
    /// </summary>
    private sealed class CountingBuilder : IMeshBuilder
    {
        public int Builds;

        public void Build(Mesh mesh)
        {
            Builds++;
            var fan = new[] { Vector3.Zero, new Vector3(0, 0, Builds), new Vector3(Builds, 0, 0) };
            mesh.Set(fan, new[] { 0, 1, 2 });
        }
    }

    [Fact]
    public void A_stale_mesh_is_built_once_on_its_next_read_and_not_before()
    {
        var builder = new CountingBuilder();
        var mesh = new Mesh("fan", builder);
        mesh.MarkStale();
        mesh.MarkStale();
        Assert.Equal(0, builder.Builds);

        // Any read settles it: the backend asks the version first, tests the vertices.
        var version = mesh.Version;
        // Reading Version above already ran the builder, once for both marks.
        Assert.Equal((1, 3), (builder.Builds, mesh.VertexCount));
        Assert.Equal(1f, mesh.Vertices[1].Z);
        Assert.Equal(version, mesh.Version);

        mesh.MarkStale();
        // Bounds is the first read after the mark, so it must run the second build, whose triangle
        // reaches x = 2.
        Assert.Equal(2f, mesh.Bounds.Max.X);
        Assert.True(mesh.Version > version);
        Assert.Equal(2, builder.Builds);

        // Geometry set from outside replaces the stale one; marking without a builder does nothing.
        mesh.MarkStale();
        mesh.Clear();
        // Clear dropped the pending build: the count stays at 2 and reading the vertex count does
        // not bring the triangle back.
        Assert.Equal((2, 0), (builder.Builds, mesh.VertexCount));
        var plain = new Mesh();
        plain.MarkStale();
        Assert.False(plain.IsStale);
    }
}
