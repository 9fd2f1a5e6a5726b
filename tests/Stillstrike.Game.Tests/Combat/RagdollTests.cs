/*
 * Checks how a dead character turns into a ragdoll, at two scales. The first test kills a real
 * brawler in an arena and follows its limbs from the end of the death clip until they lie still.
 * The second builds a character with a single limb and calls the clip's end event itself, so the
 * launch velocity can be compared with the explosion formula before any simulation alters it.
 */
using System.Numerics;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Tests.Fixtures;
using Xunit.Abstractions;

namespace Stillstrike.Game.Tests.Combat;

public class RagdollTests(ITestOutputHelper output)
{
    [Fact]
    public void A_killed_brawler_plays_its_death_then_falls_in_a_heap_that_comes_to_rest_on_the_floor()
    {
        var arena = new StrikeArena(new Vector3(0f, 0f, 1.5f));
        var enemy = arena.Enemies[0];
        var ragdoll = enemy.RagdollDataProvider!;
        arena.Steps(5);
        enemy.Health.ApplyDamage(1000f, arena.Player.SceneObject);
        arena.Until(() => ragdoll.IsActive, 3f, "the death clip hands over to the ragdoll");

        // The peak is taken after each step, since a limb that shot off and then settled would
        // pass the checks on the final pose.
        var fastest = 0f;
        for (var i = 0; i < 200; i++)
        {
            arena.Steps();
            foreach (var part in ragdoll.ragdollParts) fastest = MathF.Max(fastest, part!.Velocity.Length());
        }
        foreach (var part in ragdoll.ragdollParts)
        {
            var p = part!.Transform.Position;
            output.WriteLine($"{part.Name} at {p} moving {part.Velocity.Length():0.00}");
            Assert.InRange(p.Y, -0.02f, 1.0f);
            // Distance is measured on the floor plane only, from the brawler's starting spot at x
            // 0, z 1.5; height has its own range above.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0f, 1.5f)) < 3f, $"{part.Name} ended at {p}");
            Assert.True(part.Velocity.Length() < 0.3f, $"{part.Name} still moves at {part.Velocity.Length()} m/s");
        }
        Assert.True(fastest < 8f, $"a limb flew at {fastest} m/s");
        // Thrown away from the player standing at the origin.
        Assert.True(ragdoll.ragdollParts[0]!.Transform.Position.Z > 1.5f);

        // At rest, the heap has left the physics world and keeps its pose.
        Assert.True(ragdoll.IsAtRest);
        // The array fixes the positions now. A lazy query would be evaluated after the extra steps
        // and compared with itself.
        var pose = ragdoll.ragdollParts.Select(p => p!.Transform.Position).ToArray();
        arena.Steps(50);
        Assert.Equal(pose, ragdoll.ragdollParts.Select(p => p!.Transform.Position));
        var found = new Collider[4];
        // The sphere is centred on the first part's own position, so a limb still in the physics
        // world would be counted.
        Assert.Equal(0, arena.World.OverlapSphere(pose[0], 1f, 1 << Stillstrike.Game.Content.GameLayers.RagdollLimbs, found));
    }

    [Fact]
    public void The_death_clips_end_throws_the_ragdoll_backwards_and_upwards_skipping_empty_parts_and_activating_once()
    {
        var test = new Stillstrike.Engine.Testing.TestHost();
        Stillstrike.Game.Content.GameContent.For(test.Host);
        var root = test.Host.CreateObject("Character");
        var animator = root.AddComponent<Stillstrike.Engine.Animation.Animator>();
        var relay = root.AddComponent<AnimatorDelegate>();
        var limb = test.Host.CreateObject("Limb", root.Transform);
        limb.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var body = limb.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        limb.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        var ragdoll = root.AddComponent<CharacterRagdollDataProvider>(r =>
        {
            r.Animator = animator;
            // The empty slot comes first, so code that stops or throws at a null part never
            // reaches the real limb.
            r.ragdollParts = new PhysicsBody?[] { null, body };
        });
        root.AddComponent<CharacterRagdollActivator>();
        test.Step();
        Assert.True(body.IsKinematic);

        // Stands in for the clip reaching its end. No step follows, so the handover has to happen
        // within this call.
        relay.OnDieEnd();
        Assert.False(animator.Enabled);
        Assert.False(body.IsKinematic);
        // From (0, 0.55, 1) to the limb at (0, 1, 0), lowered by 1 for the direction: back and up.
        var expected = PhysicsBody.ExplosionVelocityChange(9f, new Vector3(0f, 0.55f, 1f), 5f, 1f, new Vector3(0f, 1f, 0f));
        PhysicsFixtureNear(expected, body.Velocity);
        // Lowering the source by 1 puts it at y -0.45, so the push points along (0, 1.45, -1). The
        // signs are checked apart from the formula, which the expected value shares with the
        // engine.
        Assert.True(body.Velocity.Z < 0f && body.Velocity.Y > 0f);

        // A second activation that pushed again would change the velocity, so the unchanged value
        // shows it was ignored.
        ragdoll.ActivateRagdoll();
        Assert.False(body.IsKinematic);
        PhysicsFixtureNear(expected, body.Velocity);
    }

    private static void PhysicsFixtureNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
