/*
 * Boots the whole game on a headless host and checks the state it arrives in: loaded scenes,
 * player position, camera, save file and visible panels. Most tests go through one helper that
 * installs the game and steps until its state driver has a current state, then act on the running
 * level through the joystick or a falling object. The test class holds one host, and xUnit makes a
 * new instance for each case, so no boot sees another's scenes.
 */
using System.Numerics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Content;

/// <summary>The real main scene and level files, booted headless.</summary>
public class BootTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A current state on the game driver marks the end of booting. One more step runs before the
    /// player is fetched, and the null-forgiving access makes a missing player provider fail here.
    /// </summary>
    private Game.Players.Player BootUntilPlayer(GameOptions options)
    {
        StillstrikeGame.Install(_test.Host, options);
        _test.StepUntil(() => _test.Host.FindFirstObjectByType<Stillstrike.Game.Flow.GameBehaviour>()?.CurrentState is not null, 60);
        _test.Step();
        return _test.Host.FindFirstObjectByType<PlayerProvider>()!.Player!;
    }

    [Fact]
    public void A_fresh_start_places_the_player_at_the_first_sector_start_of_level_one()
    {
        var player = BootUntilPlayer(new GameOptions());

        var scenes = _test.Host.Scenes.LoadedScenes.Select(s => s.Name).ToArray();
        // The order counts: the main scene loads first and stays loaded, and the level is added
        // beside it and becomes the active scene.
        Assert.Equal(new[] { "Main", "level_01" }, scenes);
        Assert.Equal("level_01", _test.Host.Scenes.ActiveScene.Name);
        Assert.Equal("level_01", player.SceneObject.Scene!.Name);

        var sectors = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!;
        var first = sectors.LevelSectors[0];
        Assert.Same(first, sectors.CurrentSector);
        Assert.Equal(new Vector3(0f, 0f, 2.5f), first.startPoint!.Transform.Position);
        // Exact equality works because no time is simulated beyond the boot; the player has not
        // yet moved from the start point.
        Assert.Equal(first.startPoint.Transform.Position, player.Transform.Position);
        Assert.Same(player.Transform, Game.Players.Player.PlayerTransform[_test.Host]);
        Assert.Same(sectors, player.LevelSectorsProvider);
        Assert.Equal(2, sectors.LevelSectorsCount);
        Assert.Equal(3, first.EnemiesCount);

        var selector = _test.Host.FindFirstObjectByType<CameraSelector>()!;
        // Level one uses a perspective camera; the level two test below expects the orthographic
        // one.
        Assert.False(selector._camera!.Orthographic);
        Assert.True(File.Exists(GameContent.For(_test.Host).SaveData.path));
    }

    /// <summary>
    /// Boots without the shared helper, because the panels have to be sampled during the boot and
    /// not only after it.
    /// </summary>
    [Fact]
    public void Panels_stay_hidden_while_booting_and_only_the_prepare_panel_shows_after()
    {
        StillstrikeGame.Install(_test.Host, new GameOptions());
        var shownDuringBoot = new HashSet<string>();
        // The condition doubles as the sampler. It returns before collecting once a state exists,
        // so the panel belonging to that first state is not counted as shown during boot.
        _test.StepUntil(() =>
        {
            var driver = _test.Host.FindFirstObjectByType<Stillstrike.Game.Flow.GameBehaviour>();
            if (driver?.CurrentState is not null) return true;
            var menus = new List<Stillstrike.Game.Flow.Menus.Menu>();
            _test.Host.FindObjectsByType(menus);
            foreach (var m in menus) shownDuringBoot.Add(m.type.ToString());
            return false;
        }, 60);

        Assert.Empty(shownDuringBoot);
        // A panel counts as visible when the object search finds it, the same measure as during
        // the boot.
        var visible = new List<Stillstrike.Game.Flow.Menus.Menu>();
        _test.Host.FindObjectsByType(visible);
        Assert.Equal(new[] { "Prepare" }, visible.Select(m => m.type.ToString()));
    }

    [Fact]
    public void The_joystick_runs_the_player_over_the_floor()
    {
        var player = BootUntilPlayer(new GameOptions());
        var sectors = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!;
        var joystick = _test.Host.FindFirstObjectByType<Joystick>()!;
        var completed = new List<string>();
        // Names are recorded instead of a count, so a failing empty check shows which sector
        // ended.
        sectors.OnSectorComplete += (done, next) => completed.Add(done.Name + " -> " + next.Name);

        // A second without input comes first, so falling through the floor or an exit set off by
        // standing still is not mistaken for an effect of running.
        _test.StepSeconds(1);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.05f); // standing on the floor, not falling through it
        Assert.Empty(completed);

        joystick.ExternalDirection = new Vector2(0f, 1f);
        _test.StepSeconds(1);
        // One second at roughly 5 m/s from z 2.5 should end between 7 and 8; the margin leaves
        // room for speeding up.
        Assert.InRange(player.Transform.Position.Z, 2.5f + 4.5f, 2.5f + 5.5f);
        Assert.InRange(player.Transform.Position.X, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < 1e-3f);
        Assert.Empty(completed);
    }

    /// <summary>
    /// The dropped object is the same in each case and carries no player component, so the layer
    /// alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Player, true)]
    [InlineData(GameLayers.Enemy, false)]
    [InlineData(GameLayers.PhysicPropsPieces, false)]
    public void Only_the_player_layer_sets_off_a_sector_exit(int layer, bool completes)
    {
        BootUntilPlayer(new GameOptions());
        var sectors = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!;
        var completed = 0;
        sectors.OnSectorComplete += (_, _) => completed++;
        var exit = sectors.LevelSectors[0].sectorExit!.Transform.Position;

        var faller = _test.Host.CreateObject("Faller");
        faller.Layer = layer;
        // Starting 3 m above the exit makes it enter the trigger by falling, through real physics
        // contact.
        faller.Transform.Position = exit + new Vector3(0f, 3f, 0f);
        faller.AddComponent<PhysicsBody>();
        faller.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        _test.StepSeconds(1.5);

        // The count must be exactly one, so an exit that fired twice for the same body would fail
        // as well.
        Assert.Equal(completes ? 1 : 0, completed);
    }

    /// <summary>
    /// Starting at scene 2 must still end with the main scene loaded, and the level number has to
    /// survive that detour through the save file.
    /// </summary>
    [Fact]
    public void A_level_started_alone_records_itself_and_comes_back_through_the_main_scene()
    {
        var player = BootUntilPlayer(new GameOptions(StartScene: 2));

        Assert.Equal(new[] { "Main", "level_02" }, _test.Host.Scenes.LoadedScenes.Select(s => s.Name));
        var save = GameContent.For(_test.Host).SaveData;
        Assert.Equal(2, save.saveDataWrapper.Level);
        Assert.Equal(CameraType.Orthographic, save.GetCurrentLevelInfo().cameraType);
        Assert.True(_test.Host.FindFirstObjectByType<CameraSelector>()!._camera!.Orthographic);
        var lines = _test.LogRecorder.Lines;
        // The first line that saves level 2 is compared with the last line that loads. A missing
        // line gives -1, and the check on both indices then fails in either case.
        var saved = lines.ToList().FindIndex(l => l.Contains("\"_level\":2", StringComparison.Ordinal));
        var loaded = lines.ToList().FindLastIndex(l => l.Contains("Load save data from existing file", StringComparison.Ordinal));
        Assert.True(saved >= 0 && saved < loaded, "the level is saved before the main scene loads it back");
        var start = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!.CurrentSector!.startPoint!.Transform.Position;
        Assert.Equal(start, player.Transform.Position);
    }
}
