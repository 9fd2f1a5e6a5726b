using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Timing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Combat;

/// <summary>
/// A fight in steady state allocates nothing: the real player and real brawlers (or slashers) strike each other (hits, hurt
/// feedback, emoji, sounds, health bars, camera shake) frame after frame, and no frame may allocate on the
/// game's thread. The brawlers' AI is off and their attacks are switched on directly, and health is restored
/// now and then so nobody dies: a state switch or a death is not steady state. On failure the message names
/// what allocated, from the host's allocation tracker.
/// </summary>
[Collection(AloneCollection.Name)]
public class FightAllocationTests
{
    // A slasher's attack area is a field of view, a brawler's a line; both are shown for each attack and hidden after it.
    [Theory]
    [InlineData(GameTemplates.BrawlerId)]
    [InlineData(GameTemplates.SlasherId)]
    public void Steady_fighting_allocates_nothing_on_the_game_thread(string kind)
    {
        var arena = new StrikeArena(kind, new Vector3(0f, 0f, 1.2f), new Vector3(0.9f, 0f, 0.9f));
        var host = arena.Test.Host;
        var tracker = new FrameAllocations();
        host.Allocations = tracker;
        arena.AllowAttacking();
        foreach (var enemy in arena.Enemies) enemy.GetComponent<EnemyAttackBehaviour>()!.SetAttackState(true);
        var areas = arena.Enemies.Select(e => e.GetComponent<EnemyAIBehaviour>()!._attackArea!).ToList();
        var healths = new List<Health> { arena.Player.Health };
        foreach (var enemy in arena.Enemies) healths.Add(enemy.Health);

        // Hits are the changes below full health; the restoring resets are not counted.
        var hits = 0;
        foreach (var h in healths)
        {
            var full = h.HP;
            h.OnHealthChange += value =>
            {
                if (value < full) hits++;
            };
        }

        void Fight(int frames, List<string>? allocations)
        {
            var count = AllocationCount.Start();
            for (var i = 0; i < frames; i++)
            {
                if (i % 60 == 0)
                {
                    foreach (var h in healths) h.ResetHealthToDefault();
                }
                var before = count.Bytes;
                // Shown and hidden as the AI's attacking state does on entering and leaving it.
                if (i % 60 is 10 or 40)
                {
                    foreach (var area in areas) area.SetActive(i % 60 == 10);
                }
                arena.Steps();
                var bytes = count.Bytes - before;
                if (bytes == 0 || allocations is null) continue;
                var ours = bytes;
                foreach (var c in tracker.ThisFrame)
                {
                    // The physics library's own step allocated (8 KB, once) only with other tests running beside
                    // this one, from something it shares across the process; the run bench reports it in play.
                    if (c.Source is Type { FullName: "Jitter2.World" }) ours -= c.Bytes;
                }
                if (ours > 0) allocations.Add($"frame {i}: {bytes} B ({Causes(tracker.ThisFrame)})");
            }
        }

        // Warm-up: the first strike of each kind, the first emoji, the first number on each bar.
        Fight(600, null);
        hits = 0;
        var allocating = new List<string>();
        Fight(900, allocating);

        Assert.True(hits > 20, $"only {hits} hits in 15 s: no real fight was measured");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of 900 frames allocated:\n" + string.Join("\n", allocating.Take(15)));
    }

    /// <summary>
    /// A death allocates nothing either: the hit that kills, the death clip, the health bar hiding, the ragdoll taking
    /// over (its limbs' bodies, shapes and joints were made with the character) and falling to rest. A first brawler
    /// dies as warm-up (first deaths of a kind); the second is measured from the killing hit to its rest.
    /// </summary>
    [Fact]
    public void A_death_and_its_ragdoll_falling_to_rest_allocate_nothing_on_the_game_thread()
    {
        // A third brawler stays alive: the last death of a sector ends it, and what follows is not play.
        var arena = new StrikeArena(new Vector3(0f, 0f, 1.5f), new Vector3(-1.5f, 0f, 1.5f), new Vector3(2f, 0f, 4f));
        var tracker = new FrameAllocations();
        arena.Test.Host.Allocations = tracker;
        arena.Steps(30);

        List<string> Kill(EnemyBehaviour enemy)
        {
            var ragdoll = enemy.RagdollDataProvider!;
            var allocating = new List<string>();
            var start = tracker.ThisFrame.Length;
            var mark = tracker.Enter();
            var count = AllocationCount.Start();
            enemy.Health.ApplyDamage(1000f, arena.Player.SceneObject);
            var killBytes = count.Bytes;
            tracker.Leave(mark, typeof(Health), "the killing hit");
            if (killBytes > 0) allocating.Add($"the killing hit: {killBytes} B ({Causes(tracker.ThisFrame[start..])})");
            for (var i = 0; i < 600 && !ragdoll.IsAtRest; i++)
            {
                var before = count.Bytes;
                arena.Steps();
                var bytes = count.Bytes - before;
                if (bytes == 0) continue;
                allocating.Add($"frame {i}: {bytes} B ({Causes(tracker.ThisFrame)})");
            }
            Assert.True(ragdoll.IsActive && ragdoll.IsAtRest, "the ragdoll took over and came to rest");
            return allocating;
        }

        Kill(arena.Enemies[0]);
        var allocating = Kill(arena.Enemies[1]);
        Assert.True(allocating.Count == 0, $"{allocating.Count} frames allocated:\n" + string.Join("\n", allocating.Take(15)));
    }

    /// <summary>
    /// Characters dying at once, more than ever died together before, start their deaths (the greying fades of every
    /// body part, the camera's punch, the currency count) without allocating: the tweens were made with them.
    /// </summary>
    [Fact]
    public void Two_deaths_in_one_hit_start_without_allocating_after_a_first_one()
    {
        // The last brawler stays alive: the last death of a sector ends it, and what follows is not play.
        var arena = new StrikeArena(new Vector3(0f, 0f, 1.5f), new Vector3(-1.5f, 0f, 1.5f), new Vector3(1.5f, 0f, 1.5f), new Vector3(2f, 0f, 4f));
        var tracker = new FrameAllocations();
        arena.Test.Host.Allocations = tracker;
        arena.Steps(30);
        arena.Enemies[0].Health.ApplyDamage(1000f, arena.Player.SceneObject);
        arena.Steps(120);

        var mark = tracker.Enter();
        var count = AllocationCount.Start();
        arena.Enemies[1].Health.ApplyDamage(1000f, arena.Player.SceneObject);
        arena.Enemies[2].Health.ApplyDamage(1000f, arena.Player.SceneObject);
        var bytes = count.Bytes;
        tracker.Leave(mark, typeof(Health), "the killing hits");
        Assert.True(bytes == 0, $"the killing hits: {bytes} B ({Causes(tracker.ThisFrame)})");
    }

    /// <summary>
    /// Shots and grenades allocate nothing once their pools hold enough copies: each throw or shot takes a copy
    /// (its body and collider back in the physics world), aims, flies, goes off and goes back. A gunner and a
    /// grenadier attack the player for 15 s after a warm-up; the player's health is restored now and then.
    /// </summary>
    [Fact]
    public void Shots_and_grenades_from_the_pool_allocate_nothing_on_the_game_thread()
    {
        var gunner = new StrikeArena(GameTemplates.GunnerId, new Vector3(0f, 0f, 6f));
        var grenadier = new StrikeArena(GameTemplates.GrenadierId, new Vector3(0f, 0f, 6f));
        var tracker = new FrameAllocations();
        foreach (var arena in new[] { gunner, grenadier }) arena.Test.Host.Allocations = tracker;
        var hits = 0;
        foreach (var arena in new[] { gunner, grenadier })
        {
            var full = arena.Player.Health.HP;
            arena.Player.Health.OnHealthChange += value =>
            {
                if (value < full) hits++;
            };
            foreach (var enemy in arena.Enemies) enemy.GetComponent<EnemyAttackBehaviour>()!.SetAttackState(true);
        }

        void Fight(int frames, List<string>? allocations)
        {
            var count = AllocationCount.Start();
            for (var i = 0; i < frames; i++)
            {
                foreach (var arena in new[] { gunner, grenadier })
                {
                    if (i % 60 == 0) arena.Player.Health.ResetHealthToDefault();
                    var before = count.Bytes;
                    arena.Steps();
                    var bytes = count.Bytes - before;
                    if (bytes == 0 || allocations is null) continue;
                    allocations.Add($"{arena.Enemies[0].Name}, frame {i}: {bytes} B ({Causes(tracker.ThisFrame)})");
                }
            }
        }

        Fight(600, null);
        // Best of three windows: a pool that is too small allocates in every window, while a path the fight
        // takes for the first time late (a rare animation event, seen once in a full suite run) does so once.
        var allocating = new List<string>();
        for (var window = 0; window < 3; window++)
        {
            hits = 0;
            allocating.Clear();
            Fight(900, allocating);
            Assert.True(hits > 10, $"only {hits} hits in 15 s: no real fight was measured");
            if (allocating.Count == 0) break;
        }

        Assert.True(allocating.Count == 0, $"{allocating.Count} of 1,800 frames allocated:\n" + string.Join("\n", allocating.Take(15)));
    }

    /// <summary>What the tracker charged, for a failure message: bytes, source and what of each charge.</summary>
    private static string Causes(ReadOnlySpan<FrameAllocations.Charge> charges)
    {
        var causes = new List<string>();
        foreach (var c in charges) causes.Add($"{c.Bytes} B {(c.Source as Type)?.Name ?? c.Source.ToString()} {c.What}");
        return string.Join("; ", causes);
    }
}
