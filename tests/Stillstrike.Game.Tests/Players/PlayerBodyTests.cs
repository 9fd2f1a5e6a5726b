/*
 * Checks how the player's body reacts to damage: a light hit adds a flinch and an effect on top of
 * whatever it is doing, while a deadly one shuts down control and hands the body to the ragdoll.
 * The Arena helper counts the ReceivePunch triggers from the start, and each test then applies
 * damage through Health and reads the components.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Players;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Players;

public class PlayerBodyTests
{
    /// <summary>
    /// Returns the count as a function because it goes on changing after the return: the handler
    /// and the function share the same local variable. The two steps give the player time to find a
    /// target before a test deals damage.
    /// </summary>
    private static (StrikeArena Arena, Func<int> Punches) Arena(params Vector3[] enemies)
    {
        var arena = new StrikeArena(enemies);
        var punches = 0;
        arena.Player.GetComponent<Animator>()!.TriggerSet += id => { if (id == PlayerBehaviour.ReceivePunch) punches++; };
        arena.Steps(2);
        return (arena, () => punches);
    }

    [Fact]
    public void A_hit_while_running_flinches_and_plays_the_effect_without_stopping_the_run()
    {
        var (arena, punches) = Arena();
        arena.Stick = new Vector2(1f, 0f);
        // The stick is read after a frame's physics step, so the run starts a step late; three
        // steps are enough to be at speed.
        arena.Steps(3);
        arena.Player.Health.ApplyDamage(10f, null);
        arena.Steps();

        Assert.Equal(1, punches());
        Assert.True(arena.Player.GetComponentInChildren<ParticleEffect>()!.IsPlaying);
        Assert.True(arena.Player.GetComponent<Animator>()!.GetBool(CharacterAnimatorCommands.OnMove));
        // The speed is read one step after the hit, so a flinch that braked the body would show
        // here.
        Assert.True(arena.Player.GetComponent<Stillstrike.Engine.Physics.PhysicsBody>()!.Velocity.X > 4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Death_stops_everything_and_the_body_falls_as_a_ragdoll_pushed_away_from_its_target_if_it_had_one(bool withTarget)
    {
        var (arena, punches) = Arena(withTarget ? new[] { new Vector3(0f, 0f, 1.2f) } : Array.Empty<Vector3>());
        var body = arena.Player.GetComponent<PlayerBehaviour>()!;
        var ragdoll = arena.Player.GetComponentInChildren<CharacterRagdollDataProvider>()!;
        // Confirms the starting point of each case: the enemy at 1.2 has been targeted, or there
        // is none.
        Assert.Equal(withTarget, arena.Attack.Target is not null);

        arena.Player.Health.ApplyDamage(1000f, null);

        // No step is made between the damage and these checks, so the whole shutdown must happen
        // inside ApplyDamage.
        Assert.True(body.IsDead);
        Assert.Equal(0, punches());
        Assert.True(arena.Player.GetComponentInChildren<ParticleEffect>()!.IsPlaying);
        Assert.True(ragdoll.IsActive);
        Assert.False(arena.Attack.Enabled);
        Assert.False(body._movement!.Enabled);
        Assert.False(body._collider!.Enabled);
        Assert.True(body._physicsBody!.IsKinematic);
        var animator = arena.Player.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        Assert.True(animator.GetBool(CharacterAnimatorCommands.OnDie));
        foreach (var part in ragdoll.ragdollParts)
        {
            // Away from the enemy ahead (+z), or not at all.
            if (withTarget) Assert.True(part!.Velocity.Z < -0.5f, $"{part.Name} moves {part.Velocity}");
            else Assert.Equal(Vector3.Zero, part!.Velocity);
        }

        // From here the dead body is tested against further input: neither a pushed stick held for
        // 1.5 seconds nor another 10 damage may move it or raise a health change.
        var at = arena.Player.Transform.Position;
        arena.Stick = new Vector2(1f, 0f);
        var changes = 0;
        arena.Player.Health.OnHealthChange += _ => changes++;
        arena.Seconds(1.5f);
        arena.Player.Health.ApplyDamage(10f, null);
        Assert.Equal(at, arena.Player.Transform.Position);
        Assert.Equal(0, changes);
    }
}
