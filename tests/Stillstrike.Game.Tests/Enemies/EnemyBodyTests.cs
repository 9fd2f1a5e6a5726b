/*
 * Checks how an enemy's body reacts to damage, from a flinch through death to the ragdoll push.
 * The constructor, which xUnit runs anew for each test, takes the first enemy of an arena without
 * a player, counts its punch triggers and puts a killer 3 m along +x. Most tests then drive the
 * enemy only through its health and read the results from the animator, collider, physics body and
 * events. The last two step outside that path: one builds a bare enemy on its own host, the other
 * calls the ragdoll method directly.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Enemies;

/// <summary>An AI driver that only records that it was told.</summary>
public sealed class RecordingDriver : Component, IEnemyAIDriver
{
    public int Deaths;
    public bool Throws;

    public void OnDie()
    {
        // Counted before the throw, so a driver that fails still shows it was told.
        Deaths++;
        if (Throws) throw new InvalidOperationException("the driver failed");
    }
}

public class EnemyBodyTests
{
    private readonly StrikeArena _arena = new(spawnPlayer: false, new Vector3(0f, 0f, 0f));
    private readonly EnemyBehaviour _enemy;
    private readonly Animator _animator;
    private readonly ParticleEffect _hitVfx;
    private readonly SceneObject _killer;
    private int _punches;

    public EnemyBodyTests()
    {
        _enemy = _arena.Enemies[0];
        _animator = _enemy.GetComponent<Animator>()!;
        // Only the punch trigger counts, so the tests can tell one flinch from none whatever other
        // triggers are set.
        _animator.TriggerSet += id => { if (id == EnemyBehaviour.ReceivePunch) _punches++; };
        _hitVfx = _enemy.GetComponentInChildren<ParticleEffect>()!;
        _killer = _arena.Test.Host.CreateObject("Killer");
        _killer.Transform.Position = new Vector3(3f, 0f, 0f);
        _arena.Steps(2);
    }

    [Fact]
    public void A_hit_that_leaves_the_enemy_alive_plays_the_effect_and_flinches_once()
    {
        _enemy.Health.ApplyDamage(30f, _killer);
        Assert.True(_hitVfx.IsPlaying);
        Assert.Equal(1, _punches);
    }

    [Fact]
    public void The_killing_hit_makes_the_enemy_immune_untouchable_and_facing_its_killer_and_hides_its_marker()
    {
        var deaths = 0;
        _enemy.Health.OnDie += (_, _) => deaths++;
        _enemy.Health.ApplyDamage(1000f, _killer);

        Assert.True(_hitVfx.IsPlaying);
        Assert.Equal(0, _punches);
        // The enemy stands at the origin and the killer at (3, 0, 0), so facing it means forward
        // is +x; a dot product above 0.999 allows under 3 degrees of error.
        Assert.True(Vector3.Dot(_enemy.Transform.Forward, Vector3.UnitX) > 0.999f, $"faces {_enemy.Transform.Forward}");
        Assert.False(_enemy.Indicator!.SceneObject.ActiveInHierarchy);
        Assert.False(_enemy._collider!.Enabled);
        Assert.True(_enemy._physicsBody!.IsKinematic);

        // Without an AI driver the body plays its own death.
        _arena.Steps(3);
        Assert.Equal(HumanoidControllers.DeathState, _animator.GetCurrentStateInfo().Name);

        _arena.Seconds(1f);
        var changes = 0;
        // Subscribed after the kill, so the count covers only the two later calls: more damage,
        // and a negative amount that would raise the health if death did not block it.
        _enemy.Health.OnHealthChange += _ => changes++;
        _enemy.Health.ApplyDamage(1000f, _killer);
        _enemy.Health.ApplyDamage(-50f, _killer);
        Assert.Equal((1, 0, 0f), (deaths, changes, _enemy.Health.HP));

        var found = new Collider[16];
        // The mask ~0 takes in all layers, so a miss cannot come from filtering. Only the first n
        // slots of the buffer are filled, hence Take(n) below.
        var n = _arena.World.OverlapSphere(_enemy.Transform.Position + Vector3.UnitY, 1f, ~0, found);
        Assert.DoesNotContain(found.Take(n), c => c.SceneObject.GetComponent<EnemyBehaviour>() is not null);
    }

    [Fact]
    public void The_AI_driver_is_told_of_the_death_and_one_that_fails_still_leaves_the_enemy_dead_for_good()
    {
        var driver = _enemy.SceneObject.AddComponent<RecordingDriver>(d => d.Throws = true);
        _enemy._aiBehaviour = driver;

        Assert.Throws<InvalidOperationException>(() => _enemy.Health.ApplyDamage(1000f, _killer));
        // This handler joins after the failed kill, so it would catch a second death; the driver's
        // own count must stay at one as well.
        var deathsAfter = 0;
        _enemy.Health.OnDie += (_, _) => deathsAfter++;
        _arena.Seconds(1.5f);
        _enemy.Health.ApplyDamage(1000f, _killer);
        Assert.Equal((1, 0), (driver.Deaths, deathsAfter));
    }

    [Fact]
    public void An_enemy_whose_optional_parts_are_left_empty_still_dies_cleanly()
    {
        var test = new TestHost();
        var bare = test.Host.CreateObject("Bare Enemy");
        var health = bare.AddComponent<Health>();
        // Only the health is wired; the other references keep their defaults, and the death must
        // get past them with no killer either.
        bare.AddComponent<EnemyBehaviour>(e => e._health = health);
        test.Step();

        health.ApplyDamage(1000f, null);
        test.Step();
        Assert.True(health.IsDead);
    }

    [Fact]
    public void The_ragdoll_push_throws_every_limb_away_from_the_player_fading_to_nothing_at_two_metres()
    {
        var player = _arena.Test.Host.CreateObject("Player");
        // The player's transform is looked up by host, so registering a plain object is enough to
        // give the push its source.
        Stillstrike.Game.Players.Player.PlayerTransform[_arena.Test.Host] = player.Transform;
        player.Transform.Position = new Vector3(0f, 0f, -1f);
        var ragdoll = _enemy.RagdollDataProvider!;
        ragdoll.ragdollParts[3] = null; // an empty entry is skipped

        // The method is private and found by its name as a string, so renaming it breaks this test
        // at run time, not at compile time.
        typeof(EnemyBehaviour).GetMethod("RagdollActivate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(_enemy, null);

        Assert.False(_animator.Enabled);
        var center = new Vector3(0f, 0.35f, -1f);
        foreach (var part in ragdoll.ragdollParts)
        {
            if (part is null) continue;
            Assert.False(part.IsKinematic);
            var d = Vector3.Distance(part.Position, center);
            // Speed falls in a straight line with distance: 12 at the centre, 9 at 0.5 m, 6 at 1 m
            // and 0 from 2 m on.
            var expected = d < 2f ? 12f * (1f - d / 2f) : 0f;
            Assert.Equal(expected, part.Velocity.Length(), 3);
            if (expected > 0f) Assert.True(Vector3.Dot(part.Velocity, part.Position - center) > 0f);
        }
    }
}
