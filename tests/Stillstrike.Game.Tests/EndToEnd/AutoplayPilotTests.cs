/*
 * Plays the first real level with the autoplay pilot in charge and checks its steering and its
 * tally. The constructor installs the game with autoplay on and steps until the Prepare state,
 * then keeps the pilot and the state driver for the test. From there each test steps the host,
 * waits for the play state and reads LastDirection or the pilot's counters. Time moves only when
 * the host is stepped, so the waits are measured in steps or game time.
 */
using System.Numerics;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Enemies.Projectiles;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Game.Tests.EndToEnd;

/// <summary>The pilot on the first real level: what it steers at, where it stops, when it gives up.</summary>
public class AutoplayPilotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host
    /// with the same seed and disposes of it afterwards.
    /// </summary>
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

    /// <summary>
    /// Looked up again on each use, so it follows the level when the current sector changes.
    /// </summary>
    private LevelSector Sector => _test.Host.FindFirstObjectByType<LevelProvider>()!.LevelSectorsProvider!.CurrentSector!;

    /// <summary>
    /// Drops the height and keeps X and Z, so distances and directions are measured along the
    /// ground.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void It_presses_start_after_a_moment_then_runs_at_the_nearest_enemy_and_stops_next_to_it()
    {
        Assert.IsType<Prepare>(_driver.CurrentState);
        _test.StepUntil(() => _driver.CurrentState is PlayState, 120);
        // One more step gives the pilot a frame in the play state before its direction is read.
        _test.Step();

        var from = Flat(Player.Transform.Position);
        var nearest = Sector.LiveEnemies.OrderBy(e => Vector2.Distance(Flat(e.Transform.Position), from)).First();
        var toward = Vector2.Normalize(Flat(nearest.Transform.Position) - from);
        // For unit vectors a dot product above 0.95 means within about 18° of the enemy.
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
        // Counted before the fight, to be compared with the kills at the end.
        var enemies = sectors.LevelSectors.Sum(s => s.EnemiesCount);
        _test.StepUntil(() => _driver.CurrentState is Win, 60 * 120);

        Assert.All(sectors.LevelSectors, s => Assert.Empty(s.LiveEnemies));
        Assert.Equal(sectors.LevelSectorsCount, _pilot.SectorsClearedByKills);
        Assert.Equal(0, _pilot.SectorsThroughExits);
        Assert.Equal(enemies, _pilot.EnemiesKilled);
        Assert.Equal((1, 0), (_pilot.LevelsWon, _pilot.LevelsLost));

        // Quitting makes the pilot write its summary, which is then expected as the last line of
        // the log.
        _test.Host.NotifyQuit();
        Assert.Equal(
            $"autoplay: frames {_test.Host.Time.FrameCount}, levels won 1, lost 0, sectors cleared by kills {sectors.LevelSectorsCount}, through exits 0, enemies killed {enemies}, deaths 0",
            _test.LogRecorder.Lines[^1]);
    }
    [Fact]
    public void Boxed_in_under_grenades_it_stops_escaping_after_a_while_and_fights_then_tries_again()
    {
        _test.StepUntil(() => _driver.CurrentState is PlayState, 120);
        var drivers = new List<EnemyAIBehaviour>();
        _test.Host.FindObjectsByType(drivers);
        foreach (var ai in drivers) ai.Enabled = false;
        // Keeps the grenades from ending the test by killing the player, who cannot leave the
        // circle.
        Player.Health.SetImmutable(true);
        // A kinematic body ignores the velocity the joystick asks for: the player cannot get out.
        Player.SceneObject.GetComponent<PhysicsBody>()!.IsKinematic = true;
        var at = Player.Transform.Position;
        var enemy = Sector.LiveEnemies.OrderBy(e => Vector2.Distance(Flat(e.Transform.Position), Flat(at))).First();
        var toEnemy = Vector2.Normalize(Flat(enemy.Transform.Position - at));
        var thrower = _test.Host.CreateObject("Thrower");
        var grenades = ActiveProjectiles.Of(_test.Host);

        // Waits in game time and carries on from the previous call, so the three readings fall at
        // about 0.5, 2 and 4.5 s.
        Vector2 SteerAfter(double seconds)
        {
            var until = _test.Host.Time.Time + seconds;
            while (_test.Host.Time.Time < until)
            {
                // A fresh circle whenever the last has gone off, between the player and the enemy.
                if (!grenades.Grenades.Any(g => g.Marked))
                {
                    // Landing half a metre toward the enemy makes the way out of the circle point
                    // away from the enemy, so the sign of the dot product tells escaping from
                    // fighting.
                    var copy = _test.Host.Instantiate(ProjectileTemplates.Grenade, at + new Vector3(toEnemy.X, 0f, toEnemy.Y) * 0.5f, Quaternion.Identity);
                    copy.GetComponent<Projectile>()!.Initialize(thrower.Transform, copy.Transform, 10f);
                }
                _test.Step();
            }
            return _pilot.LastDirection;
        }

        // Away from the enemy while escaping (a sidestep after 0.75 s turns that by up to 56°), toward it while fighting.
        var escaping = SteerAfter(0.5);
        // Below -0.5 means more than 120° away from the enemy; a sidestep of 56° still passes, as
        // cos 124° is about -0.56.
        Assert.True(Vector2.Dot(escaping, toEnemy) < -0.5f, $"steps out of the circle first, steers {escaping}");
        var fighting = SteerAfter(1.5);
        Assert.True(fighting == Vector2.Zero || Vector2.Dot(fighting, toEnemy) > 0.5f, $"goes for the enemy once cornered, steers {fighting}");
        var again = SteerAfter(2.5);
        Assert.True(Vector2.Dot(again, toEnemy) < -0.5f, $"tries to escape again after standing, steers {again}");
    }
}
