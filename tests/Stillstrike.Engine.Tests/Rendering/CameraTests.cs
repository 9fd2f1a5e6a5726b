/*
 * Checks the camera's conversions between viewport, world and screen. Viewport points carry their
 * depth as the third component, and a round trip through the world must return all three, in
 * perspective and in orthographic projection.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(false, 0.1f, 0.9f, 3f)]
    [InlineData(false, 0.5f, 0.5f, 12f)]
    [InlineData(true, 0.8f, 0.25f, 5f)]
    public void Viewport_points_go_to_the_world_and_back(bool orthographic, float x, float y, float depth)
    {
        var test = new TestHost();
        var camera = test.Host.CreateObject("Camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.FieldOfView = 50f;
            c.OrthographicSize = 7f;
        });
        // A camera off the origin and turned about two axes exposes a wrong order or sign in the
        // transforms, which an untouched one could hide.
        camera.Transform.Position = new Vector3(1f, 12f, -9f);
        camera.Transform.Rotation = MathUtil.FromEuler(new Vector3(50f, 20f, 0f));

        var world = camera.ViewportToWorldPoint(new Vector3(x, y, depth));
        var back = camera.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(new Vector3(x, y, depth), back) < 1e-4f, $"{back}");
    }

    [Fact]
    public void Screen_pixels_map_to_viewport_fractions_from_the_bottom_left()
    {
        var test = new TestHost();
        var camera = test.Host.CreateObject("Camera").AddComponent<Camera>();
        // In x, 135 pixels of a 540 pixel wide view give 0.25.
        Assert.Equal(new Vector2(0.25f, 0.75f), camera.ScreenToViewportPoint(new Vector2(135f, 240f)));
    }
}
