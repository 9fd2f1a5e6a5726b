using System.Numerics;
using Stillstrike.Engine.Timing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Combat;

/// <summary>
/// A fight in steady state allocates nothing: the real player and real brawlers strike each other (hits, hurt
/// feedback, emoji, sounds, health bars, camera shake) frame after frame, and no frame may allocate on the
/// game's thread. The brawlers' AI is off and their attacks are switched on directly, and health is restored
/// now and then so nobody dies: a state switch or a death is not steady state. On failure the message names
/// what allocated, from the host's allocation tracker.
/// </summary>
[Collection(AloneCollection.Name)]
public class FightAllocationTests
{
    [Fact]
    public void Steady_fighting_allocates_nothing_on_the_game_thread()
    {
        var arena = new StrikeArena(new Vector3(0f, 0f, 1.2f), new Vector3(0.9f, 0f, 0.9f));
        var host = arena.Test.Host;
        var tracker = new FrameAllocations();
        host.Allocations = tracker;
        arena.AllowAttacking();
        foreach (var enemy in arena.Enemies) enemy.GetComponent<Stillstrike.Game.Enemies.EnemyAttackBehaviour>()!.SetAttackState(true);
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
            for (var i = 0; i < frames; i++)
            {
                if (i % 60 == 0)
                {
                    foreach (var h in healths) h.ResetHealthToDefault();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                arena.Steps();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes == 0 || allocations is null) continue;
                var causes = new List<string>();
                var ours = bytes;
                foreach (var c in tracker.ThisFrame)
                {
                    // The physics library's own step allocated (8 KB, once) only with other tests running beside
                    // this one, from something it shares across the process; the run bench reports it in play.
                    if (c.Source is Type { FullName: "Jitter2.World" }) ours -= c.Bytes;
                    causes.Add($"{c.Bytes} B {(c.Source as Type)?.Name ?? c.Source.ToString()} {c.What}");
                }
                if (ours > 0) allocations.Add($"frame {i}: {bytes} B ({string.Join("; ", causes)})");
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
}
