/*
 * Checks the indicators at the screen's edge that point to enemies out of view. The constructor
 * sets up a flat orthographic view, a provider and the indicator layer; Sector then builds a level
 * and moves the enemies of its first sector to the given places. A step lets the indicators
 * update, after which tests read their anchors and rotations from the pool. The pool, its
 * behaviour once the level is cleared, and the debug outline are covered too.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Tests.Fixtures;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Tests.Hud;

public class UIHiddenEnemiesTests
{
    private readonly TestHost _test = new();
    private readonly LevelProvider _provider;
    private readonly UIHiddenEnemies _indicators;

    public UIHiddenEnemiesTests()
    {
        // Orthographic and square on to the x-y plane: the view spans x ±2.8125 (540 × 960 screen) and y ±5.
        _test.Host.CreateObject("Main Camera").AddComponent<RenderCamera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
        });
        var save = TestLevel.NewSave(_test);
        _provider = _test.Host.CreateObject("LevelProvider").AddComponent<LevelProvider>(p => p._saveData = save);
        var canvas = Canvas.Create(_test.Host);
        var layer = UIRect.CreateChild(canvas.Rect, "Indicators", r => r.Stretch());
        _indicators = layer.SceneObject.AddComponent<UIHiddenEnemies>(h =>
        {
            h._indicatorTemplate = HudTemplates.HiddenEnemyIndicator;
            h._levelProvider = _provider;
            h._xOffset = 0.1f;
            h._yOffset = 0.1f;
        });
    }

    private LevelSector Sector(params Vector3[] enemyPositions)
    {
        // The second sector has two enemies more than the first, so the pool size shows which of
        // them it was made for. Only the first sector's enemies are moved.
        TestLevel.Build(_test.Host, new[] { enemyPositions.Length, enemyPositions.Length + 2 });
        _provider.Setup();
        var sector = _provider.SetUpSectors.CurrentSector!;
        for (var i = 0; i < enemyPositions.Length; i++) sector.LiveEnemies[i].Transform.Position = enemyPositions[i];
        return sector;
    }

    /// <summary>
    /// The pool also holds unused indicators, which are inactive.
    /// </summary>
    private List<UIRect> Shown() => _indicators._indicators.Where(i => i.SceneObject.ActiveSelf).ToList();

    [Fact]
    public void Enemies_on_the_border_count_as_on_screen_and_one_far_down_left_gets_the_corner_pointing_down_left()
    {
        Sector(new Vector3(-2.8125f, 0f, 0f), new Vector3(0f, 5f, 0f), new Vector3(-40f, -60f, 0f));
        _test.Step();

        var shown = Assert.Single(Shown());
        // Indicators and live enemies share their index: the third enemy uses the third indicator.
        Assert.Same(_indicators._indicators[2], shown);
        Assert.Equal(new Vector2(0.1f, 0.1f), shown.AnchorMin);
        Assert.Equal(new Vector2(0.1f, 0.1f), shown.AnchorMax);
        // The angle comes from the clamped point: from the centre (0.5, 0.5) to (0.1, 0.1) is an
        // even diagonal, 135 degrees. The world direction (-40, -60) would give about 146.
        Assert.Equal(135f, shown.Rotation, 3);
    }

    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(30f, 0f, -90f)]
    [InlineData(0f, -30f, 180f)]
    public void An_indicator_points_from_the_centre_toward_its_enemy(float x, float y, float angle)
    {
        Sector(new Vector3(x, y, 0f));
        _test.Step();
        // Rotation is 0 for up and grows counter-clockwise, so right is -90. DeltaAngle lets 180
        // and -180 count as the same direction.
        Assert.Equal(0f, MathUtil.DeltaAngle(angle, Assert.Single(Shown()).Rotation), 3);
    }

    [Fact]
    public void The_pool_is_made_for_the_largest_sector_while_hidden_and_keeps_its_state_once_no_sector_is_current()
    {
        _provider.SetVisibleHiddenEnemies(false);
        var sector = Sector(new Vector3(50f, 0f, 0f), new Vector3(60f, 0f, 0f));
        _test.Step();
        // The next sector has two more: the pool is made for it now, not as it is reached in play.
        Assert.Equal(4, _indicators._indicators.Count);
        Assert.Empty(Shown());

        _provider.SetVisibleHiddenEnemies(true);
        _test.Step();
        Assert.Equal(2, Shown().Count);

        TestLevel.KillAll(sector);
        _test.Step();
        Assert.Equal(4, _indicators._indicators.Count);
        var nextSector = _provider.SetUpSectors.CurrentSector!;
        TestLevel.KillAll(nextSector);
        // Taken after the last enemy died but before the next step, so the comparison shows that a
        // step without a current sector changes nothing.
        var before = Shown().Select(i => (i.AnchorMin, i.Rotation)).ToList();
        _test.Step();
        Assert.Null(_provider.SetUpSectors.CurrentSector);
        Assert.Equal(before, Shown().Select(i => (i.AnchorMin, i.Rotation)).ToList());
    }

    [Fact]
    public void The_debug_overlay_outlines_the_clamping_rectangle_in_front_of_the_camera()
    {
        Sector(new Vector3(50f, 0f, 0f));
        _test.Step();
        var debug = Engine.Rendering.DebugDraw.Of(_test.Host);
        Assert.Empty(debug.Lines);
        debug.Visible = true;
        _test.Step();
        // Nothing was recorded while the overlay was hidden; one frame after it is shown there are
        // four sides and four corner spheres.
        Assert.Equal(4, debug.Lines.Count);
        Assert.Equal(4, debug.Spheres.Count);
        var camera = RenderCamera.Main(_test.Host)!;
        var corner = camera.WorldToViewportPoint(debug.Spheres[0].Center);
        Assert.Equal(0.1f, corner.X, 4);
        Assert.Equal(0.1f, corner.Y, 4);
        // Drawn half a unit beyond the near plane, so that the camera does not clip it.
        Assert.Equal(camera.NearClip + 0.5f, corner.Z, 4);
    }
}
