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
public class AutoplayPilotTests
{
    private readonly TestHost _test = new(seed: 3);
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
    public void Enemies_that_take_no_damage_are_given_up_and_the_sector_is_left_through_its_exit()
    {
        _test.StepUntil(() => _driver.CurrentState is PlayState, 120);
        var first = Sector;
        var exit = Flat(first.sectorExit!.Transform.Position);
        var began = _test.Clock.NowSeconds;
        bool HeadsForExit()
        {
            var at = Flat(Player.Transform.Position);
            var d = _pilot.LastDirection;
            if (d == Vector2.Zero) return false;
            var toExit = Vector2.Dot(Vector2.Normalize(exit - at), d);
            // Steering at the exit, not at an enemy that happens to lie the same way.
            return toExit > 0.9f && first.LiveEnemies.All(e => Vector2.Dot(Vector2.Normalize(Flat(e.Transform.Position) - at), d) < toExit - 0.05f);
        }
        _test.StepUntil(HeadsForExit, 60 * 60);
        // Each enemy is stood at for the give-up time before the pilot turns to the exit.
        Assert.True(_test.Clock.NowSeconds - began >= _pilot.GiveUpSeconds * first.EnemiesCount,
            $"turned to the exit after {_test.Clock.NowSeconds - began:0.0} s");
        _test.StepUntil(() => Sector != first, 60 * 30);
        // Nothing harms the enemies yet, so all of them live on while the next sector has begun.
        Assert.Equal(first.EnemiesCount, first.LiveEnemies.Count);
    }
}
