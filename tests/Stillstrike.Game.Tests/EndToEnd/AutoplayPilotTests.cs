using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Game.Tests.EndToEnd;

/// <summary>The pilot on the first real level: what it steers at, where it stops, when it gives up.</summary>
public class AutoplayPilotTests : IDisposable
{
    private readonly TestHost _test = new(seed: 3);

    public void Dispose() => _test.Dispose();
    private readonly AutoplayPilot _pilot;
    private readonly GameBehaviour _driver;

    public AutoplayPilotTests()
    {
        StillstrikeGame.Install(_test.Host, new GameOptions(Autoplay: true));
        _test.StepUntil(() => _test.Host.FindFirstObjectByType<GameBehaviour>()?.CurrentState is Prepare, 120);
        _pilot = _test.Host.FindFirstObjectByType<AutoplayPilot>()!;
        _driver = _test.Host.FindFirstObjectByType<GameBehaviour>()!;
    }

    private Game.Players.Player Player => _test.Host.FindFirstObjectByType<PlayerProvider>()!.Player!;

    private LevelSector Sector => _test.Host.FindFirstObjectByType<LevelProvider>()!.LevelSectorsProvider!.CurrentSector!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void It_presses_start_after_a_moment_then_runs_at_the_nearest_enemy_and_stops_next_to_it()
    {
        Assert.IsType<Prepare>(_driver.CurrentState);
        _test.StepUntil(() => _driver.CurrentState is PlayState, 120);
        _test.Step();

        var from = Flat(Player.Transform.Position);
        var nearest = Sector.LiveEnemies.OrderBy(e => Vector2.Distance(Flat(e.Transform.Position), from)).First();
        var toward = Vector2.Normalize(Flat(nearest.Transform.Position) - from);
        Assert.True(Vector2.Dot(toward, _pilot.LastDirection) > 0.95f, $"steers {_pilot.LastDirection}, the enemy lies {toward}");

        _test.StepUntil(() => _pilot.LastDirection == Vector2.Zero, 600);
        var gap = Vector2.Distance(Flat(nearest.Transform.Position), Flat(Player.Transform.Position));
        Assert.InRange(gap, 0.5f, _pilot.StopDistance + 0.3f);
    }

    [Fact]
    public void The_pilot_clears_the_first_level_by_kills_alone_and_sums_it_up_on_quit()
    {
        _test.StepUntil(() => _driver.CurrentState is PlayState, 120);
        var sectors = _test.Host.FindFirstObjectByType<LevelProvider>()!.LevelSectorsProvider!;
        var enemies = sectors.LevelSectors.Sum(s => s.EnemiesCount);
        _test.StepUntil(() => _driver.CurrentState is Win, 60 * 120);

        Assert.All(sectors.LevelSectors, s => Assert.Empty(s.LiveEnemies));
        Assert.Equal(sectors.LevelSectorsCount, _pilot.SectorsClearedByKills);
        Assert.Equal(0, _pilot.SectorsThroughExits);
        Assert.Equal(enemies, _pilot.EnemiesKilled);
        Assert.Equal((1, 0), (_pilot.LevelsWon, _pilot.LevelsLost));

        _test.Host.NotifyQuit();
        Assert.Equal(
            $"autoplay: frames {_test.Host.Time.FrameCount}, levels won 1, lost 0, sectors cleared by kills {sectors.LevelSectorsCount}, through exits 0, enemies killed {enemies}, deaths 0",
            _test.LogRecorder.Lines[^1]);
    }
}
