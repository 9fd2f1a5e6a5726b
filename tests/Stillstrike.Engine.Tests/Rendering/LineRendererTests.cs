/*
 * Checks the geometry a line renderer writes: a ribbon with two vertices for each point, one on
 * either side of the line. Each test sets up a line through the Line helper, then reads its
 * ribbon, points or vertex count. WriteRibbon takes the camera position, which sets the spread of
 * a line that faces the camera.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Rendering;

public class LineRendererTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static LineRenderer Line(Action<LineRenderer> configure)
    {
        var obj = new TestHost().Host.CreateObject("line");
        return obj.AddComponent(configure);
    }

    [Fact]
    public void A_flat_local_strip_follows_its_object_and_lies_on_the_ground()
    {
        // The rectangular attack area: a strip 1.2 wide running 1.5 m ahead of a character turned to +x.
        var line = Line(l =>
        {
            l.UseWorldSpace = false;
            l.Alignment = LineAlignment.Flat;
            l.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 1.5f) });
            l.StartWidth = l.EndWidth = 1.2f;
        });
        line.Transform.Position = new Vector3(5, 0, 0);
        // A quarter turn takes local +z to world +x, so the point 1.5 ahead lands at 5 + 1.5 =
        // 6.5.
        line.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ribbon = new RibbonVertex[line.RibbonVertexCount];
        Assert.Equal(4, line.WriteRibbon(new Vector3(0, 10, -10), ribbon));

        Near(new Vector3(6.5f, 0, 0), line.GetWorldPosition(1));
        // Half the width, 0.6, goes to each side; looking along the line, the left vertex comes
        // first.
        Near(new Vector3(5, 0, 0.6f), ribbon[0].Position);
        Near(new Vector3(5, 0, -0.6f), ribbon[1].Position);
        Near(new Vector3(6.5f, 0, 0.6f), ribbon[2].Position);
        Near(new Vector3(6.5f, 0, -0.6f), ribbon[3].Position);
    }

    [Fact]
    public void Width_and_colour_run_along_the_length_not_the_point_index()
    {
        var line = Line(l =>
        {
            // The segments are 1 and 3 long, so the middle point lies at 1/4 of the length. Its
            // width is 0.25 * 4 = 1, where counting by index would give 2.
            l.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(4, 0, 0) });
            l.StartWidth = 0f;
            l.EndWidth = 4f;
            l.StartColor = Color.Black;
            l.EndColor = Color.White;
        });
        var ribbon = new RibbonVertex[6];
        line.WriteRibbon(new Vector3(0, 10, 0), ribbon);
        // The middle point is a quarter of the way along.
        Assert.Equal(1f, Vector3.Distance(ribbon[2].Position, ribbon[3].Position), 3);
        Assert.Equal(0.25f, ribbon[2].Color.R, 3);
        // Facing the camera above: the ribbon spreads across z.
        Assert.Equal(0f, ribbon[5].Position.Y, 3);
        // The end is 4 wide, so its vertices lie 2 from the line.
        Assert.Equal(2f, MathF.Abs(ribbon[5].Position.Z), 3);
    }

    [Fact]
    public void Point_count_grows_keeping_points_and_rejects_bad_indices()
    {
        var line = Line(l => l.SetPositions(new[] { Vector3.One, Vector3.UnitX }));
        // The added points start at zero, and the first two keep their values.
        line.PositionCount = 5;
        Assert.Equal(Vector3.One, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.Zero));
        Assert.Contains("Point 5 of a line with 5 points", ex.Message);
        line.Loop = true;
        // A loop repeats the first point to close itself: (5 + 1) * 2 = 12 vertices.
        Assert.Equal(12, line.RibbonVertexCount);
        // A single point has no segment to draw, so there is no ribbon even with Loop still on.
        line.PositionCount = 1;
        Assert.Equal(0, line.RibbonVertexCount);
    }
}
