/*
 * Exercises the enemy's attack component apart from the AI that normally switches it. Rig places
 * the player at a given distance, disables the AI and steps once; each test then calls
 * SetAttackState or sets the countdown itself. What follows is read from the player's health, the
 * animation loop flag and the event list, where a strike reports hit or miss and then end.
 */
using System.Numerics;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies.Projectiles;

namespace Stillstrike.Game.Tests.Enemies;

public class EnemyAttackTests
{
    /// <summary>The attack alone: the AI stays off, the test switches attacking itself.</summary>
    private static EnemyRig Rig(float playerDistance, float attackDistance = 1.5f)
    {
        var rig = new EnemyRig(attackDistance: attackDistance, spawnPlayerFirst: true, playerAt: new Vector3(0f, 0f, playerDistance));
        // Disabled before the first step, so the AI starts no state that would switch the attack
        // or raise events of its own.
        rig.AI.Enabled = false;
        rig.Step();
        return rig;
    }

    [Theory]
    [InlineData(1.5f, false)] // exactly at the attack distance
    [InlineData(1.49f, true)]
    public void Attacking_loops_only_for_a_player_strictly_within_the_attack_distance(float distance, bool loops)
    {
        var rig = Rig(distance);
        rig.Attack.SetAttackState(true);
        rig.Step();
        Assert.Equal(loops, rig.Attacking);
    }

    [Fact]
    public void Switched_off_the_attack_forces_the_loop_off_and_a_running_loop_outlives_the_player_stepping_away()
    {
        var rig = Rig(1f);
        // The player is within reach here, so the loop stays off only because the attack has not
        // been switched on.
        rig.Step(3);
        Assert.False(rig.Attacking);
        rig.Attack.SetAttackState(true);
        rig.Step();
        Assert.True(rig.Attacking);
        // Distance matters for starting the loop only: 5 m is far beyond 1.5, yet the loop runs
        // until the attack is switched off.
        rig.PlacePlayer(new Vector3(0f, 0f, 5f));
        rig.StepSeconds(1);
        Assert.True(rig.Attacking);
        rig.Attack.SetAttackState(false);
        rig.Step();
        Assert.False(rig.Attacking);
    }

    [Fact]
    public void A_melee_strike_hurts_the_player_once_and_reports_a_hit_at_its_end()
    {
        var rig = Rig(1f);
        rig.Attack.SetAttackState(true);
        // Cleared after switching on, so that the list holds only what the strikes report.
        rig.Events.Clear();
        rig.Test.StepUntil(() => rig.Player!.Health.HP < 1000f, 300);
        // A strike takes 10 of the 1000 health points. The value must still be 990 when the hit is
        // reported, which shows that the strike did not hurt twice.
        Assert.Equal(990f, rig.Player!.Health.HP);
        Assert.DoesNotContain("hit", rig.Events);
        rig.Test.StepUntil(() => rig.Events.Contains("hit"), 300);
        Assert.Equal(990f, rig.Player.Health.HP);
        Assert.Equal(new[] { "hit", "end" }, rig.Events);
    }

    [Fact]
    public void Starting_the_chase_after_a_hit_raises_aggro_hit_end_and_off_in_that_order()
    {
        var rig = Rig(1f);
        rig.Attack.SetAttackState(true);
        rig.Test.StepUntil(() => rig.Events.Contains("hit"), 300);
        rig.Events.Clear();
        // The last strike's result is kept, so the switch-off reports hit a second time although
        // no new strike took place.
        rig.Attack.OnStartChasing();
        Assert.Equal(new[] { "aggro", "hit", "end", "off" }, rig.Events);
    }

    [Fact]
    public void A_ranged_enemy_launches_one_projectile_per_strike_on_the_player_and_always_misses()
    {
        var rig = Rig(1f);
        // Having a projectile set is what turns the melee attack into a ranged one. Its strikes
        // report a miss because the damage is left to the projectile.
        rig.Attack._projectile = ProjectileTemplates.Grenade;
        rig.Attack.SetAttackState(true);
        rig.Events.Clear();
        var grenades = new List<Grenade>();
        rig.Test.StepUntil(() => rig.Events.Count(e => e == "end") == 2, 600);
        rig.Test.Host.FindObjectsByType(grenades);
        Assert.Equal(2, grenades.Count);
        // The grenade object sits at the player's position, 1 m ahead, and not at the enemy that
        // launched it.
        Assert.All(grenades, g => Assert.Equal(new Vector3(0f, 0f, 1f), g.Transform.Position));
        Assert.All(grenades, g => Assert.Same(rig.Enemy.Transform, g.From));
        Assert.Equal(new[] { "miss", "end", "miss", "end" }, rig.Events);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void The_countdown_runs_on_game_time(float timeScale, double realSeconds)
    {
        var rig = Rig(10f);
        rig.Test.Host.Time.TimeScale = timeScale;
        rig.Attack.AttackTimer = 1f;
        // One second of game time takes 1 real second at scale 1 and 2 at scale 0.5; checks 0.05 s
        // before and after that moment bracket the zero crossing.
        rig.StepSeconds(realSeconds - 0.05);
        Assert.True(rig.Attack.AttackTimer > 0f);
        rig.StepSeconds(0.1);
        Assert.True(rig.Attack.AttackTimer <= 0f);
        rig.StepSeconds(1);
        // About 1.05 real seconds have passed since zero, which is roughly -0.52 at half speed and
        // -1.05 at full speed, so -0.4 holds for both rows.
        Assert.True(rig.Attack.AttackTimer < -0.4f); // never clamped
    }
}
