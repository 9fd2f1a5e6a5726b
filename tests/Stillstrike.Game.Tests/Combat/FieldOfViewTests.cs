/*
 * Checks the vision cone: the outline it casts, the mesh fan made from it, the bodies it lists as
 * seen and the colour it gives its renderer. The constructor sets up an eye looking along +z with
 * a 60° sector of 5 m at one ray step per degree, and tests add walls and targets or change those
 * settings before stepping. The outline is built only when it is read, while the list of visible
 * targets is checked after each step.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Tests.Combat;

public class FieldOfViewTests
{
    private readonly TestHost _test = new();
    private readonly FieldOfView _view;

    public FieldOfViewTests()
    {
        GameContent.For(_test.Host);
        var eye = _test.Host.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var renderer = eye.AddComponent<MeshRenderer>();
        _view = eye.AddComponent<FieldOfView>(f =>
        {
            f._renderer = renderer;
            f.viewRadius = 5f;
            f.viewAngle = 60f;
            f.meshResolution = 1f;
            f.targetMask = GameLayers.EnemyMask;
            f.obstacleMask = GameLayers.ObstacleMask;
            f.edgeResolveIterations = 6;
            f.edgeDstThreshold = 0.5f;
        });
    }

    /// <summary>
    /// Places a body by polar coordinates around the origin: yaw 0 is straight ahead on +z and a
    /// positive yaw goes towards +x. Its height is the eye's 0.5, so the angle stays in the
    /// horizontal plane.
    /// </summary>
    private PhysicsBody Target(float yaw, float distance, int layer = GameLayers.Enemy)
    {
        var obj = _test.Host.CreateObject("Target");
        obj.Layer = layer;
        var a = yaw * MathUtil.Deg2Rad;
        obj.Transform.Position = new Vector3(MathF.Sin(a) * distance, 0.5f, MathF.Cos(a) * distance);
        var body = obj.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        obj.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        return body;
    }

    private void Wall(Vector3 center, Vector3 size, int layer)
    {
        var obj = _test.Host.CreateObject("Wall");
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
    }

    [Fact]
    public void Without_obstacles_the_outline_is_the_arc_and_the_mesh_a_fan_of_one_triangle_per_degree()
    {
        _test.Step(2);
        // 60° at one step per degree gives 60 steps and so 61 rays, counting both ends. The mesh
        // adds the centre as vertex 62, and 60 triangles use 180 indices.
        Assert.Equal(61, _view.viewPoints.Count);
        Assert.All(_view.viewPoints, p => Assert.Equal(5f, Vector3.Distance(p, _view.viewPosition), 3));
        Assert.Equal(62, _view.viewMesh!.VertexCount);
        Assert.Equal(180, _view.viewMesh.IndexCount);
        Assert.Equal(new Vector2(0.5f, 0.5f), _view.viewMesh.UVs[0]);
    }

    [Fact]
    public void A_wall_across_half_the_sector_adds_the_points_of_its_edge_to_the_outline()
    {
        // Covers the right half of the sector at 2 m.
        Wall(new Vector3(2f, 0.5f, 2f), new Vector3(4f, 2f, 0.2f), GameLayers.Obstacle);
        _test.Step(2);
        // To the 61 regular rays come one or two points found at the wall's edge, which lies
        // straight ahead at x = 0.
        Assert.InRange(_view.viewPoints.Count, 62, 63);
        // The wall's near face is at 1.9 m, or about 2.2 m along the ray at 30°, while rays on the
        // open side still reach the full 5 m.
        Assert.Contains(_view.viewPoints, p => Vector3.Distance(p, _view.viewPosition) < 3f);
        Assert.Contains(_view.viewPoints, p => Vector3.Distance(p, _view.viewPosition) > 4.9f);
    }

    [Fact]
    public void The_fan_is_built_only_when_read_and_then_shows_this_frame()
    {
        _test.Step(3);
        // Nothing drew or read it: no ray was cast for it.
        Assert.True(_view.viewMesh!.IsStale);
        // Reading viewPoints is what triggers the build, so the mesh is no longer stale on the
        // next line.
        Assert.DoesNotContain(_view.viewPoints, p => Vector3.Distance(p, _view.viewPosition) < 4.9f);
        Assert.False(_view.viewMesh.IsStale);

        Wall(new Vector3(0f, 0.5f, 2f), new Vector3(4f, 2f, 0.2f), GameLayers.Obstacle);
        // From the new place the wall's face is 0.9 m away, about 1.04 m at the sector's edge.
        // From the old place no point would be nearer than 1.9 m, so the limit of 1.5 m proves
        // that the current position was used.
        _view.Transform.Position += new Vector3(0f, 0f, 1f);
        _test.Step();
        Assert.All(_view.viewPoints, p => Assert.True(Vector3.Distance(p, _view.viewPosition) < 1.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void A_step_count_below_one_casts_nothing_and_shows_an_empty_mesh(float angle)
    {
        // At one step per degree, 0.4° does not make up a whole step, so it must behave like 0°.
        _view.viewAngle = angle;
        _test.Step(2);
        Assert.Empty(_view.viewPoints);
        Assert.Equal(0, _view.viewMesh!.VertexCount);
    }

    [Fact]
    public void A_full_circle_at_half_resolution_casts_181_rays()
    {
        // 360 × 0.5 gives 180 steps and 181 rays; the first and last point the same way and both
        // are kept.
        _view.viewAngle = 360f;
        _view.meshResolution = 0.5f;
        _test.Step(2);
        Assert.Equal(181, _view.viewPoints.Count);
    }

    [Theory]
    // yaw of the target → seen (the sector is ±30°; exactly at the edge is out)
    [InlineData(0f, true)]
    [InlineData(29f, true)]
    [InlineData(30f, false)]
    [InlineData(-45f, false)]
    public void Targets_are_seen_strictly_inside_half_the_view_angle(float yaw, bool seen)
    {
        var target = Target(yaw, 3f);
        _test.Step(2);
        Assert.Equal(seen, _view.VisibleTargets.Contains(target));
    }

    [Theory]
    [InlineData(GameLayers.Obstacle, false)]
    [InlineData(GameLayers.Ground, true)]
    public void Only_what_lies_on_the_obstacle_mask_hides_a_target(int wallLayer, bool seen)
    {
        var target = Target(0f, 3f);
        // The wall stands halfway between the eye and the target at 3 m, so only its layer decides
        // whether the target is hidden.
        Wall(new Vector3(0f, 0.5f, 1.5f), new Vector3(2f, 2f, 0.2f), wallLayer);
        _test.Step(2);
        Assert.Equal(seen, _view.VisibleTargets.Contains(target));
    }

    [Fact]
    public void A_target_with_two_colliders_is_listed_once_and_the_list_follows_it_out_of_range()
    {
        var target = Target(10f, 3f);
        // The arm has a collider but no body of its own, so it must be counted under the target's
        // body, not as a second entry.
        var part = _test.Host.CreateObject("Arm", target.Transform);
        part.Layer = GameLayers.Enemy;
        part.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        part.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        _test.Step(2);
        Assert.Equal(new[] { target }, _view.VisibleTargets);

        // The target is moved to straight ahead at 9 m, so it is the 5 m radius and not the angle
        // that drops it from the list.
        target.Transform.Position = new Vector3(0f, 0.5f, 9f);
        _test.Step();
        Assert.Empty(_view.VisibleTargets);
    }

    [Fact]
    public void The_colour_goes_to_both_colour_properties_of_the_renderer()
    {
        _view.SetColor(new Color(1f, 0f, 0f, 1f));
        var block = new MaterialPropertyBlock();
        _view._renderer!.GetPropertyBlock(block);
        Assert.True(block.TryGetColor(Material.BaseColorProperty, out var baseColor));
        Assert.True(block.TryGetColor(Material.ColorProperty, out var color));
        Assert.Equal((new Color(1f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 1f)), (baseColor, color));
    }
}
