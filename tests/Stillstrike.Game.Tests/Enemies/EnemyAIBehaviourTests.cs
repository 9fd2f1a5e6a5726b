/*
 * Covers the driver that owns an enemy's states: when it creates them, how it takes a death, and
 * what disabling it does. The states start only once a player exists, so several tests step the
 * rig without one and call SpawnPlayer later. A death may arrive before or after that moment, and
 * either way the enemy must end in Die with a single death trigger.
 */
using System.Numerics;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Tests.Enemies;

public class EnemyAIBehaviourTests
{
    /// <summary>
    /// A chase speed of 0 keeps the enemy where it was placed, so the distance a test chooses goes
    /// on deciding the state.
    /// </summary>
    private static EnemyAISettings Settings() => new()
    {
        EnemyViewRadius = 5f,
        MovementRadius = 2f,
        AttackDelay = 1f,
        chasingMoveSpeed = 0f,
    };

    [Fact]
    public void Until_the_player_exists_the_enemy_stands_still_with_its_attack_area_hidden()
    {
        var rig = new EnemyRig(Settings());
        rig.StepSeconds(1);
        Assert.Null(rig.AI.CurrentState);
        Assert.False(rig.AttackArea.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Enemy.Transform.Position);

        // Moving the enemy after its first frames but before the player appears separates the two
        // candidates for StartPosition: (0, 0, 0) from the first frame and (1, 0, 1) from the
        // start of idle.
        rig.Enemy.Transform.Position = new Vector3(1f, 0f, 1f);
        rig.SpawnPlayer(new Vector3(0f, 0f, 30f));
        rig.Step();
        Assert.IsType<Idle>(rig.AI.CurrentState);
        Assert.Equal(Vector3.Zero, rig.AI.StartPosition); // the first frame's position, not where idle begins
    }

    [Fact]
    public void With_the_player_present_on_the_first_frame_idle_starts_in_that_frame()
    {
        var rig = new EnemyRig(Settings(), spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 30f));
        rig.Step();
        Assert.IsType<Idle>(rig.AI.CurrentState);
        Assert.Equal(EnemyAIState.Idle, rig.State);
        Assert.Equal(0, rig.AI.State);
    }

    [Fact]
    public void Set_state_writes_both_copies_of_the_number()
    {
        var rig = new EnemyRig(Settings());
        // The number is kept as an int and as an enum value, and 3 must read as Attacking in the
        // second.
        rig.AI.SetState(3);
        Assert.Equal(3, rig.AI.State);
        Assert.Equal(EnemyAIState.Attacking, rig.AI._EnemyAIState);
    }

    /// <summary>
    /// Against a view radius of 5 and an attack distance of 1.5, 30 is out of sight, 3 is seen but
    /// out of reach, and 1 is within reach.
    /// </summary>
    public static TheoryData<float> PlayerDistances => new() { 30f, 3f, 1f };

    [Theory]
    [MemberData(nameof(PlayerDistances))] // idle, chasing with the countdown running, attacking
    public void An_enemy_that_dies_in_any_state_ends_in_die_and_fires_the_death_once(float playerDistance)
    {
        var rig = new EnemyRig(Settings(), attackDistance: 1.5f, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, playerDistance));
        rig.Step(5);
        rig.AI.OnDie();
        rig.Step();
        Assert.Equal(EnemyAIState.Die, rig.State);
        Assert.IsType<Die>(rig.AI.CurrentState);
        // A repeated death must neither fire the trigger again nor restart Die, hence the count of
        // 1 after two more seconds.
        rig.AI.OnDie();
        rig.StepSeconds(2);
        Assert.Equal(EnemyAIState.Die, rig.State);
        Assert.Equal(1, rig.DieTriggers);
        Assert.True(rig.Animator.GetBool("OnDie"));
        Assert.False(rig.Moving);
    }

    [Fact]
    public void A_death_before_the_states_exist_is_remembered_and_the_states_start_in_die()
    {
        var rig = new EnemyRig(Settings());
        rig.Step();
        // No state exists yet to receive this death, so the driver has to keep it until the player
        // appears.
        rig.AI.OnDie();
        rig.Step();
        rig.SpawnPlayer(new Vector3(0f, 0f, 1f)); // inside the view radius: idle would chase at once
        rig.Step();
        Assert.IsType<Die>(rig.AI.CurrentState);
        Assert.Equal(EnemyAIState.Die, rig.State);
        Assert.Equal(1, rig.DieTriggers);
        Assert.DoesNotContain("aggro", rig.Events);
    }

    [Fact]
    public void Waiting_for_the_player_ends_when_the_driver_is_disabled_or_destroyed()
    {
        var rig = new EnemyRig(Settings());
        rig.Step();
        rig.AI.Enabled = false;
        rig.Step();
        // The wait is stopped first by disabling and then by destroying, with a step after each,
        // so a wait that survived either would show once the player spawns.
        rig.Test.Host.Destroy(rig.Enemy);
        rig.Step();
        rig.SpawnPlayer(new Vector3(0f, 0f, 1f));
        rig.StepSeconds(1);
        Assert.Null(rig.AI.CurrentState);
    }

    [Fact]
    public void A_disabled_chaser_stays_motionless_and_enabling_it_again_restarts_nothing()
    {
        var settings = Settings();
        settings.chasingMoveSpeed = 3f;
        settings.MovementRadius = 0f;
        var rig = new EnemyRig(settings, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 4f));
        rig.Step(10);
        Assert.Equal(EnemyAIState.Chasing, rig.State);
        rig.AI.Enabled = false;
        rig.Step();
        Assert.True(rig.Body.IsKinematic);
        // The position is read one frame after disabling, when the body has become kinematic; from
        // here on, even after enabling, it must stay exactly equal.
        var at = rig.Enemy.Transform.Position;
        rig.StepSeconds(1);
        rig.AI.Enabled = true;
        rig.StepSeconds(1);
        Assert.Equal(at, rig.Enemy.Transform.Position);
        Assert.False(rig.Moving);
    }
}
