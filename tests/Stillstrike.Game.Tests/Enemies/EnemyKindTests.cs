/*
 * Runs the shipped enemy templates against a player that never moves, to show that each kind can
 * notice, reach and hurt it. The constructor builds a floor and sets up the player through the
 * provider at the origin. Spawn then places an enemy on the +z axis, turned to face the player.
 * The tests step the host frame by frame and watch the AI state, the player's health and the
 * animator.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Tests.Enemies;

/// <summary>Each shipped enemy kind, copied from its template onto a floor, against a player who stands still.</summary>
public class EnemyKindTests
{
    private readonly TestHost _test = new();
    private readonly Health _playerHealth;

    public EnemyKindTests()
    {
        GameLayers.Apply(_test.Host);
        var floor = _test.Host.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        // The box is 0.5 thick and centred at -0.25, so its top lies at height 0, where the player
        // and the enemies are placed.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 0.5f, 60f));
        var template = new ObjectTemplate("standing_player", "Player", root =>
        {
            root.Layer = GameLayers.Player;
            // Kinematic and without gravity, the player is neither pushed away nor dropped, so
            // distances change only through the enemy.
            root.AddComponent<PhysicsBody>(b =>
            {
                b.IsKinematic = true;
                b.UseGravity = false;
            });
            CharacterParts.Capsule(root);
            // Far more health than the fights should use up, so the player stays alive as a target
            // for the whole run.
            root.AddComponent<Health>(h => h.StartingHealth = 100000f);
            // Added before Player, whose setup callback needs the reference.
            var movement = root.AddComponent<PlayerMovement>();
            root.AddComponent<Player>(p => p._movement = movement);
        });
        var provider = _test.Host.CreateObject("Players").AddComponent<PlayerProvider>(p => p._playerTemplate = template);
        _playerHealth = provider.SetupPlayer(Vector3.Zero, null, null).Health;
    }

    private EnemyAIBehaviour Spawn(string id, float distance)
    {
        var template = GameTemplates.CreateLibrary().Find(id)!;
        // The enemy stands at +z, so a half turn points it back at the player.
        var enemy = _test.Host.Instantiate(template, new Vector3(0f, 0f, distance), MathUtil.Yaw(180f));
        return enemy.GetComponent<EnemyAIBehaviour>()!;
    }

    [Theory]
    [InlineData(BrawlerTemplate.Id, 5f)]
    [InlineData(SlasherTemplate.Id, 5f)]
    [InlineData(GunnerTemplate.Id, 9f)]
    [InlineData(GrenadierTemplate.Id, 10f)]
    public void Every_kind_notices_the_player_comes_into_its_reach_and_hurts_it(string id, float distance)
    {
        var ai = Spawn(id, distance);
        // The limit is 600 frames, ten seconds at 60 a second; the hit below gets a fresh
        // allowance of the same length.
        _test.StepUntil(() => ai.State == (int)EnemyAIState.Attacking, 60 * 10);
        _test.StepUntil(() => _playerHealth.HP < 100000f, 60 * 10);
        Assert.NotEqual(EnemyAIState.Die, ai._EnemyAIState);
    }

    [Fact]
    public void The_brawler_holds_close_between_strikes_and_then_steps_in_again()
    {
        var ai = Spawn(BrawlerTemplate.Id, 5f);
        var body = ai.GetComponent<PhysicsBody>()!;
        var animator = ai.GetComponent<Engine.Animation.Animator>()!;
        var held = 0;
        var attacks = 0;
        var wasAttacking = false;
        for (var f = 0; f < 60 * 12; f++)
        {
            _test.Step();
            // A held frame is one where the AI still says Chasing but the body is kinematic and
            // the move flag is off, so it waits without walking.
            if (ai._EnemyAIState == EnemyAIState.Chasing && body.IsKinematic && !animator.GetBool(HumanoidParameters.OnMove)) held++;
            var attacking = ai._EnemyAIState == EnemyAIState.Attacking;
            // Counts only the change into Attacking, so one attack lasting many frames adds one.
            if (attacking && !wasAttacking) attacks++;
            wasAttacking = attacking;
        }
        // The 30 frames, half a second, are a total over the run and need not follow one another.
        Assert.True(held > 30, $"held {held} frames");
        Assert.True(attacks >= 3, $"{attacks} attacks");
    }

    [Fact]
    public void The_slasher_stays_in_its_attack_while_the_player_stands_in_front_of_it()
    {
        var ai = Spawn(SlasherTemplate.Id, 4f);
        _test.StepUntil(() => ai.State == (int)EnemyAIState.Attacking, 60 * 10);
        for (var f = 0; f < 60 * 4; f++)
        {
            _test.Step();
            // Checked on each of the 240 frames, so even a single frame back in Chasing between
            // two swings fails.
            Assert.Equal(EnemyAIState.Attacking, ai._EnemyAIState);
        }
    }
}
