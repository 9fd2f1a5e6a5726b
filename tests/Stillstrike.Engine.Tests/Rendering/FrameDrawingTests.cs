/*
 * Checks what instanced draws and debug shapes leave for a frame to show, and when it is dropped.
 * The drawing calls name no host, yet their results are read through the test's host, so a
 * TestHost is made before anything is drawn. Stepping that host ends the frame and with it the
 * shapes that have no duration.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Rendering;

/// <summary>Instanced draws and debug shapes: submitted during a frame, shown for that frame.</summary>
public class FrameDrawingTests
{
    [Fact]
    public void Instanced_draws_take_colours_from_the_block_and_last_one_frame()
    {
        var test = new TestHost();
        test.Step();
        var material = new Material(Color.Gray);
        // Three copies but only two colours in the block, so the third copy falls back to the
        // material's gray. The matrices stay zero because only their number matters here.
        var matrices = new Matrix4x4[3];
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_BaseColor", new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1) });

        Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, material, matrices, block);
        Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, material, matrices.AsSpan(0, 1));
        var draws = Graphics.InstancedDraws(test.Host);
        Assert.Equal(2, draws.Count);
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Gray }, draws[0].Colors.ToArray());
        Assert.Equal(new[] { Color.Gray }, draws[1].Colors.ToArray());

        test.Step();
        Assert.Empty(Graphics.InstancedDraws(test.Host));
    }

    [Fact]
    public void Instanced_draws_refuse_more_than_1023_copies_or_mismatched_colours()
    {
        _ = new TestHost();
        // 1024 is the first count over the limit.
        var ex = Assert.Throws<ArgumentException>(() =>
            Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, new Material(Color.White), new Matrix4x4[1024]));
        Assert.Contains("at most 1023", ex.Message);
        // The count is allowed here, but one colour cannot serve two copies.
        Assert.Throws<ArgumentException>(() =>
            Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, new Material(Color.White), new Matrix4x4[2], new Color[1]));
    }

    [Fact]
    public void A_wire_box_is_its_twelve_edges()
    {
        var test = new TestHost();
        test.Step();
        // The second vector holds half extents: (1, 2, 3) gives edges 2, 4 and 6 long, four of
        // each.
        DebugDraw.WireBox(new Vector3(0, 1, 0), new Vector3(1, 2, 3), MathUtil.Yaw(30), Color.Red);
        var lines = DebugDraw.Of(test.Host).Lines;
        Assert.Equal(12, lines.Count);
        // Rounding removes the float error left by the 30 degree turn, and sorting frees the test
        // from the order in which edges are emitted.
        var lengths = lines.Select(l => MathF.Round(Vector3.Distance(l.From, l.To), 3)).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 2f, 2f, 2f, 2f, 4f, 4f, 4f, 4f, 6f, 6f, 6f, 6f }, lengths);
    }

    [Fact]
    public void Debug_shapes_last_their_frame_or_their_duration_of_real_time()
    {
        var test = new TestHost();
        test.Step();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
        DebugDraw.WireSphere(Vector3.Zero, 2f, Color.Red, duration: 0.5f);
        var debug = DebugDraw.Of(test.Host);
        Assert.Single(debug.Lines);
        Assert.Single(debug.Spheres);
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.White); // drawn after the list was read, same frame
        Assert.Equal(2, debug.Lines.Count);

        test.Step();
        Assert.Empty(debug.Lines);
        Assert.Single(debug.Spheres);
        // Together with the step above, more than the sphere's 0.5 seconds have now passed.
        test.StepSeconds(0.5);
        Assert.Empty(debug.Spheres);
    }
}
