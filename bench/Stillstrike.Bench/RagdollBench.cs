using System.Diagnostics;
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Bench;

/// <summary>
/// What the limb bodies cost: 10 and 50 real brawlers (AI off) standing in their idle, their limbs riding on
/// the animated bones out of the physics world; then the same brawlers killed: the four seconds of their death
/// clips, falls and settling timed once, then the ragdolls lying. Reports the cost per frame; the goal is no
/// allocation per frame while they stand or lie.
/// </summary>
public static class RagdollBench
{
    public static void Run()
    {
        foreach (var n in new[] { 10, 50 })
        {
            var test = new TestHost(seed: 1);
            var enemies = Build(test.Host, n);
            test.Step(120);
            var standing = Measure.Frames(() => test.Step(), warmup: 300, frames: 1200);
            Measure.Report($"{n} brawlers standing", standing);

            foreach (var e in enemies) e.Health.ApplyDamage(1000f, null);
            var clock = Stopwatch.StartNew();
            const int fallFrames = 240;
            test.Step(fallFrames);
            Console.WriteLine($"{n} brawlers dying and falling as ragdolls: {clock.Elapsed.TotalMilliseconds * 1000 / fallFrames:0.###} us/frame over {fallFrames} frames, once");
            var lying = Measure.Frames(() => test.Step(), warmup: 60, frames: 600);
            Measure.Report($"{n} ragdolls lying", lying);
            var quiet = standing.BytesPerFrame < 1 && lying.BytesPerFrame < 1;
            Console.WriteLine($"GOAL ragdoll: {n} brawlers allocate nothing per frame standing or lying — {(quiet ? "met" : "NOT met")}");
        }
    }

    private static List<EnemyBehaviour> Build(GameHost host, int count)
    {
        var content = GameContent.For(host);
        var floor = host.CreateObject("floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
        var brawler = content.Templates.Find(GameTemplates.BrawlerId)!;
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var enemies = new List<EnemyBehaviour>(count);
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3((i % side - side / 2f) * 3f, 0f, (i / side - side / 2f) * 3f);
            var obj = host.Instantiate(brawler, at, Quaternion.Identity, null, o =>
            {
                if (o.GetComponent<EnemyAIBehaviour>() is { } ai) ai.Enabled = false;
            });
            enemies.Add(obj.GetComponent<EnemyBehaviour>()!);
        }
        return enemies;
    }
}
