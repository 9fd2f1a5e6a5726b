using System.Numerics;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Tests.Enemies;

public class AttackingTests
{
    /// <summary>An enemy whose chase began with the player 1 m ahead, so it went straight into the attack.</summary>
    private static EnemyRig Attacking(float attackDelay, float movementRadius = 2f, float stay = 1f)
    {
        var settings = new EnemyAISettings
        {
            EnemyViewRadius = 100f,
            MovementRadius = movementRadius,
            AttackDelay = attackDelay,
            InAttackStayMinimumDuration = stay,
            chasingMoveSpeed = 0f,
            chasingRotationSpeed = 0f,
        };
        var rig = new EnemyRig(settings, attackDistance: 1.5f, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, 1f));
        rig.Step();
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        return rig;
    }

    [Fact]
    public void With_a_countdown_each_visit_lasts_the_stay_and_ends_in_the_chase()
    {
        var rig = Attacking(attackDelay: 2f);
        Assert.True(rig.AttackArea.ActiveSelf);
        Assert.True(rig.Attack.CanAttack);
        rig.StepSeconds(0.98);
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        rig.StepSeconds(0.04);
        Assert.Equal(EnemyAIState.Chasing, rig.State);
        Assert.IsType<Chasing>(rig.AI.CurrentState);
        Assert.False(rig.AttackArea.ActiveSelf);
        Assert.False(rig.Attack.CanAttack);
    }

    [Fact]
    public void Without_a_countdown_the_enemy_stays_while_the_player_is_near_and_in_front()
    {
        var rig = Attacking(attackDelay: 0f);
        rig.StepSeconds(3);
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        Assert.DoesNotContain("aggro", rig.Events.Skip(1));

        // Out of the movement radius, then back in at once: the enemy still leaves one stay after that test.
        rig.Events.Clear();
        rig.PlacePlayer(2.5f, 0f);
        rig.Step();
        rig.PlacePlayer(1f, 0f);
        rig.StepSeconds(0.95);
        Assert.DoesNotContain("aggro", rig.Events);
        rig.StepSeconds(0.1);
        // Through the chase, which found the attack ready and went straight back.
        Assert.Single(rig.Events, "aggro");
        Assert.IsType<Attacking>(rig.AI.CurrentState);
    }

    [Theory]
    [InlineData(1f)] // near and in front: the distance routine goes on staying beside the dead player
    [InlineData(3f)] // beyond the movement radius: the distance routine ends at its next test
    public void The_players_death_leads_to_idle_one_stay_after_it_was_seen(float deadPlayerDistance)
    {
        var rig = Attacking(attackDelay: 0f, stay: 0.5f);
        rig.StepSeconds(0.2);
        rig.PlacePlayer(deadPlayerDistance, 0f);
        rig.KillPlayer();
        rig.Step();
        rig.StepSeconds(0.45);
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        rig.StepSeconds(0.1);
        Assert.Equal(EnemyAIState.Idle, rig.State);
        Assert.IsType<Idle>(rig.AI.CurrentState);
        Assert.DoesNotContain("aggro", rig.Events.Skip(1));
    }

    [Fact]
    public void Entering_switches_the_attack_on_and_leaving_reports_the_strike_and_switches_it_off()
    {
        var rig = Attacking(attackDelay: 2f);
        Assert.Equal("on", rig.Events[^1]);
        rig.StepSeconds(1.05);
        // Leaving reports the strike (the player stands in the box) and switches off; the chase's start repeats
        // that report after its aggro, as no strike came between.
        Assert.Equal(new[] { "hit", "end", "off", "aggro", "hit", "end", "off" }, rig.Events.TakeLast(7));
    }

    [Fact]
    public void An_enemy_that_dies_while_attacking_enters_die_at_once_with_its_attack_off()
    {
        var rig = Attacking(attackDelay: 1f);
        rig.AI.OnDie();
        Assert.Equal(EnemyAIState.Die, rig.State);
        Assert.IsType<Die>(rig.AI.CurrentState);
        Assert.False(rig.AttackArea.ActiveSelf);
        Assert.False(rig.Attack.CanAttack);
        // The stay that was running ends without leaving the death.
        rig.StepSeconds(2);
        Assert.Equal(EnemyAIState.Die, rig.State);
        Assert.Equal(1, rig.DieTriggers);
    }

    [Fact]
    public void A_disabled_attacker_neither_returns_to_the_chase_nor_to_idle_when_its_waits_end()
    {
        var rig = Attacking(attackDelay: 1f);
        rig.KillPlayer();
        rig.Step();
        rig.AI.Enabled = false;
        rig.StepSeconds(2);
        Assert.Equal(EnemyAIState.Attacking, rig.State);
        Assert.False(rig.Attack.CanAttack);
        Assert.Equal(Vector3.Zero, rig.Enemy.Transform.Position);
    }
}
