/*
 * Follows one enemy through its chase and checks when the chase gives way to an attack, a hold or
 * idle. The Chasing helper builds the rig with the player 50 m ahead and steps once, so that a
 * test begins with the chase already running. Tests then set the countdown, place or kill the
 * player, step, and read the state, the body and the recorded events. Placement comes before the
 * step because a single step already runs the chase's distance and angle test.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Tests.Enemies;

public class ChasingTests
{
    /// <summary>
    /// A movement radius of 0 leaves no room for holding beside the player; tests about holding or
    /// circling pass 3 instead.
    /// </summary>
    private static EnemyAISettings Settings(float movementRadius = 0f) => new()
    {
        EnemyViewRadius = 100f,
        MovementRadius = movementRadius,
        chasingMoveSpeed = 2f,
        chasingRotationSpeed = 30f,
    };

    /// <summary>An enemy that noticed the player far ahead and chases it.</summary>
    private static EnemyRig Chasing(EnemyAISettings settings, float attackDistance = 1f)
    {
        var rig = new EnemyRig(settings, attackDistance, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 50f));
        // One step is enough for idle to start, notice the player inside the 100 m view radius and
        // switch to the chase.
        rig.Step();
        Assert.Equal(EnemyAIState.Chasing, rig.State);
        return rig;
    }

    [Theory]
    [InlineData(1.5f, 0f, 0f, EnemyAIState.Attacking)] // exactly at the attack distance, countdown exactly 0
    [InlineData(1.501f, 0f, 0f, EnemyAIState.Chasing)]
    [InlineData(1.2f, 0f, 0.001f, EnemyAIState.Chasing)]
    [InlineData(1.2f, 60f, 0f, EnemyAIState.Attacking)] // on the edge of the 120° sector
    [InlineData(1.2f, 60.5f, 0f, EnemyAIState.Chasing)]
    [InlineData(1.2f, -60f, 0f, EnemyAIState.Attacking)]
    public void The_attack_starts_within_attack_distance_inside_the_sector_with_the_countdown_out(
        float distance, float degrees, float timer, EnemyAIState expected)
    {
        var rig = Chasing(Settings(), attackDistance: 1.5f);
        // The countdown has to be frozen for the 0.001 row: a frame lasts 1/60 s, about 0.017, so
        // a running countdown could drop below zero before the test reads it.
        rig.FreezeAttackTimer(timer);
        // Neither turning nor running, so the placed distance and angle are what the test sees.
        rig.Settings.chasingRotationSpeed = 0f;
        rig.Settings.chasingMoveSpeed = 0f;
        // Velocity left over from the helper's first chasing frame would shift the enemy and spoil
        // rows such as 1.5 against 1.501.
        rig.Body.Velocity = Vector3.Zero;
        rig.PlacePlayer(distance, degrees);
        rig.Step();
        Assert.Equal(expected, rig.State);
        Assert.Equal(expected == EnemyAIState.Attacking ? typeof(Attacking) : typeof(Chasing), rig.AI.CurrentState!.GetType());
    }

    [Fact]
    public void Near_and_in_front_with_the_countdown_running_the_enemy_holds_and_tests_again_500_ms_later()
    {
        var rig = Chasing(Settings(movementRadius: 3f));
        rig.Step(10);
        rig.FreezeAttackTimer(0.3f);
        // At 2 m the player is beyond the attack distance of 1 but within the movement radius of
        // 3, and straight ahead, which is the case for holding.
        rig.PlacePlayer(2f, 0f);
        rig.Step();
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.False(rig.Moving);

        // Behind it now: the hold only ends when its 500 ms are up.
        rig.PlacePlayer(2f, 180f);
        // 0.45 s is short of the 500 ms hold and the further 0.1 s passes it, so the two checks
        // bracket its end.
        rig.StepSeconds(0.45);
        Assert.True(rig.Body.IsKinematic);
        rig.StepSeconds(0.1);
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.Moving);
    }

    [Fact]
    public void A_player_behind_is_circled_towards_at_the_turning_speed()
    {
        var rig = Chasing(Settings(movementRadius: 3f));
        rig.PlacePlayer(2f, 180f);
        rig.Step();
        // The heading is taken after the step that reacts to the new placement, so the next 60
        // frames hold nothing but steady turning: 60 frames at 1/60 s and 30° per second give 30°,
        // checked to within 1°.
        var before = rig.Enemy.Transform.Forward;
        rig.Step(60);
        var turned = MathUtil.Angle(before, rig.Enemy.Transform.Forward);
        Assert.InRange(turned, 29f, 31f);
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(2f, rig.Body.Velocity.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(rig.Body.Velocity), rig.Enemy.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void After_a_hold_an_enemy_between_attack_distance_and_movement_radius_walks_on_and_attacks()
    {
        var rig = Chasing(Settings(movementRadius: 3f));
        rig.Settings.chasingRotationSpeed = 360f;
        // This countdown is not frozen: its 0.3 s run out during the 0.5 s hold, so afterwards
        // only the distance keeps the enemy from attacking.
        rig.Attack.AttackTimer = 0.3f;
        rig.PlacePlayer(2.5f, 0f);
        rig.Step();
        Assert.True(rig.Body.IsKinematic);

        rig.StepSeconds(0.55);
        Assert.Equal(EnemyAIState.Chasing, rig.State);
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(2f, rig.Body.Velocity.Length(), 3);
        // From 2.5 m to the attack distance of 1 m is 1.5 m, which takes about 45 frames at 2 m/s,
        // well inside the limit of 120.
        rig.Test.StepUntil(() => rig.State == EnemyAIState.Attacking, 120);
        Assert.True(EnemySight.Distance(rig.Enemy.Transform, rig.Player!.Transform) <= 1f);
    }

    [Fact]
    public void The_players_death_sends_the_enemy_to_idle_within_a_frame_standing_still()
    {
        var rig = Chasing(Settings());
        rig.Step(10);
        Assert.True(rig.Moving);
        rig.KillPlayer();
        rig.Step();
        Assert.Equal(EnemyAIState.Idle, rig.State);
        Assert.IsType<Idle>(rig.AI.CurrentState);
        Assert.True(rig.Body.IsKinematic);
    }

    [Fact]
    public void A_player_who_dies_while_the_attack_test_stops_the_chase_sends_the_enemy_to_idle()
    {
        var rig = Chasing(Settings());
        // Countdown 0, distance 0.5 and angle 0 meet every condition for an attack in the same
        // frame in which the player is dead; the death must decide the outcome.
        rig.FreezeAttackTimer(0f);
        rig.Settings.chasingRotationSpeed = 0f;
        rig.PlacePlayer(0.5f, 0f);
        rig.KillPlayer();
        rig.Step();
        Assert.Equal(EnemyAIState.Idle, rig.State);
        Assert.IsType<Idle>(rig.AI.CurrentState);
    }

    [Fact]
    public void Entering_the_chase_raises_aggro_once_and_switches_the_attack_off()
    {
        var rig = Chasing(Settings());
        // The switch-off also reports the last strike, and as none has landed yet it is a miss.
        Assert.Equal(new[] { "aggro", "miss", "end", "off" }, rig.Events);
        rig.Step(30);
        Assert.Single(rig.Events, "aggro");
    }

    [Fact]
    public void Entering_the_chase_with_the_attack_ready_runs_only_the_attack_after_the_switch()
    {
        var settings = Settings();
        settings.AttackDelay = 0f;
        settings.InAttackStayMinimumDuration = 0.5f;
        var rig = new EnemyRig(settings, attackDistance: 2f, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 1f));
        rig.Step();
        // Idle noticed the player and the chase's first test asked for the attack inside the chase's start.
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        Assert.IsType<Attacking>(rig.AI.CurrentState);
        Assert.False(rig.Body.IsKinematic && rig.Moving);

        // With a movement radius of 0 every visit leaves after its stay and the chase re-enters the attack at
        // once. One distance routine per visit gives one visit per stay; doubled routines would multiply them.
        rig.Events.Clear();
        // Stays of 0.5 s end at about 0.5, 1, 1.5 and 2 s; the extra 0.01 s lets the fourth return
        // through the chase finish, giving four aggro and four on events.
        rig.StepSeconds(2.01);
        Assert.Equal(4, rig.Events.Count(e => e == "aggro"));
        Assert.Equal(4, rig.Events.Count(e => e == "on"));
        Assert.IsType<Attacking>(rig.AI.CurrentState);
    }
}
