/*
 * Builds one scene in a test host and measures it in stages through Measure.Frames. Run lays out
 * the objects, registers a system that drives the runners and bullets, and lets the scene settle
 * before anything is timed. The queries come first, while nothing steps; then whole physics steps,
 * then 60 Hz frames, then the same frames with sleeping crates added. The stages share the scene,
 * so the crates may only be created after the runner figure they are compared with.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Bench;

/// <summary>
/// Physics queries must allocate nothing per call; a world with resting debris, running characters,
/// flying trigger bullets and a trigger zone must step without steady-state allocation, and frames between
/// steps must interpolate the runners without it too.
/// </summary>
public static class PhysicsBench
{
    public static void Run()
    {
        var test = new TestHost();
        var host = test.Host;
        var world = PhysicsWorld.Of(host);
        const int enemyLayer = 9, obstacleLayer = 10, piecesLayer = 11;

        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the other
        // objects are placed against.
        var floor = host.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));

        for (var i = 0; i < 20; i++)
        {
            var wall = host.CreateObject($"wall{i}");
            wall.Layer = obstacleLayer;
            wall.Transform.Position = new Vector3(-20 + i * 2f, 1, 8);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 2, 1));
        }

        // Ten columns by ten rows of 0.5 boxes, 0.1 apart sideways and 0.05 apart in height, so
        // none overlap at the start. Integer division picks the row: piece 37 goes to x = -10 + 7
        // * 0.6 = -5.8 and y = 0.25 + 3 * 0.55 = 1.9.
        for (var i = 0; i < 100; i++)
        {
            var piece = host.CreateObject($"piece{i}");
            piece.Layer = piecesLayer;
            piece.Transform.Position = new Vector3(-10 + i % 10 * 0.6f, 0.25f + i / 10 * 0.55f, -10);
            piece.AddComponent<PhysicsBody>(b => b.Mass = 0.2f);
            piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        }

        var movers = new List<PhysicsBody>();
        for (var i = 0; i < 20; i++)
        {
            var enemy = host.CreateObject($"enemy{i}");
            enemy.Layer = enemyLayer;
            enemy.Transform.Position = new Vector3(-15 + i * 1.5f, 0, 0);
            movers.Add(enemy.AddComponent<PhysicsBody>(b => { b.FreezeRotation = true; b.Mass = 70; b.Interpolation = BodyInterpolation.Interpolate; }));
            enemy.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        }

        var bullets = new List<SceneObject>();
        for (var i = 0; i < 10; i++)
        {
            var bullet = host.CreateObject($"bullet{i}");
            bullet.Transform.Position = new Vector3(-15 + i * 3, 1, -5);
            bullet.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
            bullet.AddComponent<SphereCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
            bullets.Add(bullet);
        }

        var zone = host.CreateObject("exit");
        zone.Transform.Position = new Vector3(0, 1, 4);
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(30, 2, 2); c.IsTrigger = true; });

        var stepIndex = 0;
        // The direction flips every 100 steps, which keeps the scene moving without letting it
        // drift away: at 0.02 s a step a runner covers about 6 units and a bullet about 10 before
        // turning back. Both paths reach the trigger zone at z = 3 to 5. Runners keep their own Y
        // velocity, so the drive does not cancel their falling.
        host.AddSystem(FramePhase.PhysicsStepLate, () =>
        {
            stepIndex++;
            var phase = stepIndex % 200 < 100 ? 1f : -1f;
            for (var i = 0; i < movers.Count; i++) movers[i].Velocity = new Vector3(0, movers[i].Velocity.Y, 3f * phase);
            for (var i = 0; i < bullets.Count; i++) bullets[i].Transform.Position += new Vector3(0, 0, 0.1f * phase);
        });

        test.Step(120, 0.02f); // let the debris settle and the first trigger entries happen

        // Both buffers are allocated once, outside the measured lambdas, so they do not show up in
        // the bytes per call.
        var colliders = new Collider[15];
        var hits = new RaycastHit[15];
        var all = PhysicsLayers.AllLayers;
        var obstacles = 1 << obstacleLayer;
        var found = 0;
        Measure.Report("OverlapSphere r=6 into 15 (per call)", Measure.Frames(() => found += world.OverlapSphere(new Vector3(0, 1, 0), 6f, all, colliders), 2000, 20000));
        Measure.Report("OverlapBox 45° into 15 (per call)", Measure.Frames(() => found += world.OverlapBox(new Vector3(0, 1, 1), new Vector3(0.5f, 0.85f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.785f), all, colliders), 2000, 20000));
        Measure.Report("Raycast 20 m on obstacles (per call)", Measure.Frames(() => found += world.Raycast(new Vector3(0, 1, 0), new Vector3(0.1f, 0, 1), 20f, obstacles, out _) ? 1 : 0, 2000, 20000));
        // The ray runs from x = -25 to 15 along the wall row and crosses 18 walls, more than the
        // 15 slots of the buffer, so the query is measured at its limit.
        Measure.Report("RaycastAll 40 m into 15 (per call)", Measure.Frames(() => found += world.RaycastAll(new Vector3(-25, 1, 8), Vector3.UnitX, 40f, all, hits), 2000, 20000));
        Measure.Report("61 view rays + sphere search (one field of view, per frame)", Measure.Frames(() =>
        {
            found += world.OverlapSphere(Vector3.Zero, 10f, all, colliders);
            // One ray per degree with both ends included makes 61. The near wall faces stand at z
            // = 7.5, which is 7.5 / cos 30° = 8.7 units away at the outermost rays and so within
            // the range of 10.
            for (var a = -30; a <= 30; a++)
            {
                var r = a * MathUtil.Deg2Rad;
                found += world.Raycast(new Vector3(0, 1, 0), new Vector3(MathF.Sin(r), 0, MathF.Cos(r)), 10f, obstacles, out _) ? 1 : 0;
            }
        }, 200, 2000));
        Measure.Report("step: 100 pieces, 20 interpolated runners, 10 trigger bullets (per physics step)", Measure.Frames(() => test.Step(1, 0.02f), 200, 2000));
        // Frames of 1/60 s over steps of 1/50 s give five physics steps in six frames, so some
        // frames only interpolate. The result is kept as the baseline for the crate ratio.
        var runners = Measure.Frames(() => test.Step(1, 1f / 60f), 200, 2000);
        Measure.Report("frame at 60 Hz over 50 Hz steps, 20 interpolated runners (per frame)", runners);

        // Interpolated crates come to rest and sleep: the frame should cost about what it did without them.
        var crates = new List<PhysicsBody>();
        // Crates of size 1 placed 1.2 apart with their centres at 0.5 start on the floor without
        // touching, well away from the runners.
        for (var i = 0; i < 200; i++)
        {
            var crate = host.CreateObject($"crate{i}");
            crate.Transform.Position = new Vector3(40 + i % 20 * 1.2f, 0.5f, 40 + i / 20 * 1.2f);
            crates.Add(crate.AddComponent<PhysicsBody>(b => b.Interpolation = BodyInterpolation.Interpolate));
            crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f));
        }
        // Measuring before the crates sleep would charge their settling to the frame. The line
        // with the ratio checks again afterwards that they all still sleep.
        test.StepUntil(() => crates.TrueForAll(c => c.IsSleeping), 3000);
        var withSleepers = Measure.Frames(() => test.Step(1, 1f / 60f), 200, 2000);
        Measure.Report("the same frame with 200 sleeping interpolated crates besides (per frame)", withSleepers);
        Console.WriteLine($"sleeping crates cost {withSleepers.MicrosecondsPerFrame / runners.MicrosecondsPerFrame:0.00}x the frame without them (every crate asleep: {crates.TrueForAll(c => c.IsSleeping)})");
        if (found == 0) throw new InvalidOperationException("The queries found nothing; the scene is not what the bench expects.");
    }
}
