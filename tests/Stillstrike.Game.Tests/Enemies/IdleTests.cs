/*
 * Tests the idle state of the enemy AI: when it notices a player, where it wanders, and how it
 * stops when the AI is disabled. Each test builds an EnemyRig with shortened idle timings and a
 * player already present, usually too far away to be seen. It then steps frames and reads the
 * state, the moving flag and the enemy's transform. Wandering is followed through that flag, whose
 * changes mark the start and end of a walk.
 */
using System.Numerics;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Tests.Enemies;

public class IdleTests
{
    /// <summary>
    /// Returns a new object on each call, so a test may change a value without touching the others.
    /// Short timings fit several walks into a few simulated seconds.
    /// </summary>
    private static EnemyAISettings Quick() => new()
    {
        EnemyViewRadius = 4f,
        EnemyIdleMoveRadius = 2f,
        lookAtIdleRotationDuration = 0.1f,
        moveToIdleRandomPositionSpeed = 4f,
        delayBetweenIdleMoves = 0.25f,
    };

    [Theory]
    [InlineData(4f, EnemyAIState.Idle)]
    [InlineData(3.999f, EnemyAIState.Chasing)]
    public void The_living_player_is_noticed_only_strictly_inside_the_view_radius(float distance, EnemyAIState expected)
    {
        // The player is in place before the first step, so one frame decides. Exactly 4 m must
        // stay Idle, while 3.999 m must already be Chasing.
        var rig = new EnemyRig(Quick(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, distance));
        rig.Step();
        Assert.Equal(expected, rig.State);
        Assert.Equal(expected == EnemyAIState.Idle ? typeof(Idle) : typeof(Chasing), rig.AI.CurrentState!.GetType());
    }

    [Fact]
    public void A_player_walking_in_is_noticed_in_the_frame_it_crosses_the_radius()
    {
        var rig = new EnemyRig(Quick(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 10f));
        rig.Step(5);
        Assert.Equal(EnemyAIState.Idle, rig.State);
        // Placed relative to the enemy, which may have started to wander in the first five frames;
        // 3.9 m is just inside the radius of 4.
        rig.PlacePlayer(rig.Enemy.Transform.Position + new Vector3(3.9f, 0f, 0f));
        rig.Step();
        Assert.Equal(EnemyAIState.Chasing, rig.State);
        Assert.IsType<Chasing>(rig.AI.CurrentState);
    }

    [Fact]
    public void A_dead_player_inside_the_view_radius_is_never_noticed_and_the_enemy_wanders_on()
    {
        var rig = new EnemyRig(Quick(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 1f));
        rig.KillPlayer();
        rig.StepSeconds(3);
        Assert.Equal(EnemyAIState.Idle, rig.State);
        Assert.NotEqual(Vector3.Zero, rig.Enemy.Transform.Position);
    }

    [Fact]
    public void Every_wander_point_lies_on_the_circle_around_the_start_place_at_its_height()
    {
        var rig = new EnemyRig(Quick(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 50f));
        // Moved before the first step, so the circle has to be centred here and not on the origin
        // where the rig put the enemy.
        rig.Enemy.Transform.Position = new Vector3(1f, 0.5f, 2f);
        var start = rig.Enemy.Transform.Position;
        var arrivals = new List<Vector3>();
        var wasMoving = false;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            rig.Step();
            // The flag going from on to off marks an arrival, so the position is taken where the
            // walk ended.
            if (wasMoving && !rig.Moving) arrivals.Add(rig.Enemy.Transform.Position);
            wasMoving = rig.Moving;
        }
        // Two points on a circle of radius 2 are at most 4 m apart, about one second at speed 4;
        // with the short turns and pauses, four walks fit well into 480 frames.
        Assert.True(arrivals.Count >= 4, $"only {arrivals.Count} walks in 8 s");
        foreach (var p in arrivals)
        {
            Assert.Equal(2f, new Vector2(p.X - start.X, p.Z - start.Z).Length(), 3);
            Assert.Equal(start.Y, p.Y, 4);
        }
        // At least two arrivals must differ, or an enemy that kept returning to one point would
        // pass.
        Assert.True(arrivals.Distinct().Count() > 1);
    }

    [Fact]
    public void Leaving_idle_in_the_middle_of_a_walk_stops_the_enemy_where_it_stands()
    {
        var rig = new EnemyRig(Quick(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 50f));
        rig.Test.StepUntil(() => rig.Moving, 120);
        // Three frames into the walk the enemy is still under way, so disabling the AI really
        // interrupts something.
        rig.Step(3);
        rig.AI.Enabled = false;
        rig.Step();
        var stopped = rig.Enemy.Transform.Position;
        var facing = rig.Enemy.Transform.Rotation;
        // Long enough for every pause and tween the stopped visit had started.
        rig.StepSeconds(3);
        Assert.Equal(stopped, rig.Enemy.Transform.Position);
        Assert.Equal(facing, rig.Enemy.Transform.Rotation);

        rig.AI.Enabled = true;
        rig.StepSeconds(2);
        // Enabling the AI again must not pick up the interrupted walk, so the place is still
        // exactly the same two seconds later.
        Assert.Equal(stopped, rig.Enemy.Transform.Position);
    }

    [Fact]
    public void A_pause_under_way_when_the_enemy_is_disabled_starts_no_new_walk_when_it_ends_even_once_re_enabled()
    {
        var settings = Quick();
        // Lengthened so that the pause outlasts the 0.2 s the AI spends disabled. It therefore
        // runs out after the AI is back on, which is the case under test.
        settings.delayBetweenIdleMoves = 1f;
        var rig = new EnemyRig(settings, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 50f));
        rig.Test.StepUntil(() => rig.Moving, 120);
        rig.Test.StepUntil(() => !rig.Moving, 120); // arrived; the real-time pause runs
        rig.AI.Enabled = false;
        var at = rig.Enemy.Transform.Position;
        rig.StepSeconds(0.2);
        rig.AI.Enabled = true;
        rig.StepSeconds(2);
        Assert.Equal(at, rig.Enemy.Transform.Position);
        Assert.False(rig.Moving);
    }
}
