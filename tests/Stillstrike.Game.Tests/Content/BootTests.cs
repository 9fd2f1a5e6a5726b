using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Content;

/// <summary>The real main scene and level files, booted headless.</summary>
[Collection(Tests.Player.PlayerStatics.Name)]
public class BootTests
{
    private readonly TestHost _test = new();

    private Players.Player BootUntilPlayer(GameOptions options)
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
        Assert.Equal(new[] { "Main", "level_01" }, scenes);
        Assert.Equal("level_01", _test.Host.Scenes.ActiveScene.Name);
        Assert.Equal("level_01", player.SceneObject.Scene!.Name);

        var sectors = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!;
        var first = sectors.LevelSectors[0];
        Assert.Same(first, sectors.CurrentSector);
        Assert.Equal(new Vector3(0f, 0f, 3f), first.startPoint!.Transform.Position);
        Assert.Equal(first.startPoint.Transform.Position, player.Transform.Position);
        Assert.Same(player.Transform, Players.Player.PlayerTransform);
        Assert.Same(sectors, player.LevelSectorsProvider);
        Assert.Equal(2, sectors.LevelSectorsCount);
        Assert.Equal(2, first.EnemiesCount);

        var selector = _test.Host.FindFirstObjectByType<CameraSelector>()!;
        Assert.False(selector._camera!.Orthographic);
        Assert.True(File.Exists(GameContent.For(_test.Host).SaveData.path));
    }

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
        var saved = lines.ToList().FindIndex(l => l.Contains("\"_level\":2", StringComparison.Ordinal));
        var loaded = lines.ToList().FindLastIndex(l => l.Contains("Load save data from existing file", StringComparison.Ordinal));
        Assert.True(saved >= 0 && saved < loaded, "the level is saved before the main scene loads it back");
        var start = _test.Host.FindFirstObjectByType<LevelSectorsProvider>()!.CurrentSector!.startPoint!.Transform.Position;
        Assert.Equal(start, player.Transform.Position);
    }
}
