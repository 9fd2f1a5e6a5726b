using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Tests.Window;

/// <summary>
/// The window's edge smoothing: a slanted edge gets blended pixels only where smoothing is on, for a small block
/// (smoothed over its whole area) and a block covering much of the screen (smoothed along its edges only).
/// </summary>
[Collection(WindowCollection.Name)]
public class EdgeSmoothingWindowTests
{
    [WindowTheory]
    [InlineData(AntiAliasing.None, 1f, false)]
    [InlineData(AntiAliasing.Fxaa, 1f, true)]
    [InlineData(AntiAliasing.Fxaa, 2.5f, true)]
    public void A_slanted_edge_is_blended_only_with_smoothing(AntiAliasing mode, float size, bool blended)
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, WindowCollection.Fast with { Antialias = mode });
        var camObj = host.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 12, 0);
        camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 3f;
        });
        RenderSettings.Of(host).Shadows = ShadowMode.None;
        host.CreateObject("ground").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Plane;
            r.Material = new Material(new Color(0.1f, 0.1f, 0.1f)) { Unlit = true };
        });
        var tile = host.CreateObject("tile");
        tile.Transform.Position = new Vector3(0, 0.5f, 0);
        tile.Transform.EulerAngles = new Vector3(0, 20, 0);
        tile.Transform.LocalScale = new Vector3(size, 1f, size);
        tile.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(new Color(0.95f, 0.95f, 0.95f)) { Unlit = true };
        });
        var path = WindowCollection.TempPng($"edge-{mode}-{size}.png");
        window.Step();
        window.Step(path);

        var shot = Screenshot.Load(path);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        var between = 0;
        // Rows across the tile's top face: pixels neither as dark as the ground nor as light as the tile.
        for (var dy = -40; dy <= 40; dy += 4)
        {
            var y = (int)centre.Y + dy;
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                var level = (r + g + b) / 3;
                if (level > 60 && level < 200) between++;
            }
        }
        if (blended) Assert.True(between > 20, $"expected blended edge pixels with {mode}, found {between}");
        else Assert.True(between < 5, $"expected hard edges without smoothing, found {between} blended pixels");
    }
}
