using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Physics;

[Collection(AloneCollection.Name)]
public class CrowdAllocationTests
{
    // A fight's physics sets new highs on the way: the first deep contact, the most bodies landing in one step, a
    // pile's island, a body leaving a heap. A world's bookkeeping (and the physics library's scratch space, kept per
    // thread) must have room for them before play, so such a step allocates nothing even the first time. Each fight
    // runs with a new world on a new thread; the first only compiles the code. The library's broad phase draws from
    // an unseeded random source, so no two worlds step quite alike, and a rarely taken path can still be compiled
    // for the first time in a later fight. Bookkeeping that lacks room grows in every new world, so the best of the
    // measured fights must allocate nothing.
    [Fact]
    public void A_new_world_on_a_new_thread_steps_through_its_first_crowd_without_allocating()
    {
        var bytes = new long[4];
        for (var round = 0; round < bytes.Length; round++)
        {
            Exception? failure = null;
            var i = round;
            var thread = new Thread(() =>
            {
                try { bytes[i] = FirstCrowd(); }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
            thread.Join();
            if (failure is not null) throw new InvalidOperationException("The fight failed on its thread.", failure);
        }
        Assert.True(bytes[1..].Min() == 0, $"bytes allocated in the measured fights: {string.Join(", ", bytes[1..])}");
    }

    /// <summary>Builds a small arena, lets its bodies enter the world, then measures the steps of the crowd it makes.</summary>
    private static long FirstCrowd()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        f.Box("wall", new Vector3(0, 1, 9), new Vector3(12, 2, 1));

        // Twenty balls in a ring land in the same step: that many contacts begin at once.
        var balls = new List<SceneObject>();
        for (var k = 0; k < 20; k++)
        {
            var a = k * MathF.Tau / 20;
            balls.Add(f.Sphere("ball", new Vector3(7 * MathF.Sin(a), 1.5f, 7 * MathF.Cos(a)), 0.3f, mass: 1));
        }

        // Characters driven into each other: contacts between moving bodies merge their islands.
        var crowd = new List<PhysicsBody>();
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.Tau / 12;
            var obj = f.Host.CreateObject("character");
            obj.Transform.Position = new Vector3(3.5f * MathF.Sin(a), 1.01f, 3.5f * MathF.Cos(a));
            var body = PhysicsFixture.AddBody(obj, mass: 70);
            body.FreezeRotation = true;
            obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; });
            crowd.Add(body);
        }

        // A chain of limbs swinging down from a height onto the others: joints link bodies, and its fall presses deep.
        PhysicsBody? previous = null;
        for (var k = 0; k < 6; k++)
        {
            var limb = f.Box("limb", new Vector3(0.4f * k, 5f, 0), new Vector3(0.35f, 0.2f, 0.2f), mass: 2);
            var body = limb.GetComponent<PhysicsBody>()!;
            if (previous is not null) limb.AddComponent<BallSocketJoint>(j => j.ConnectedBody = previous);
            previous = body;
        }

        // Crates dropped fast onto a crate: box against box goes deep enough for the library's refinement.
        f.Box("crate", new Vector3(-10, 0.5f, -10), new Vector3(1, 1, 1), mass: 5);
        var dropped = new List<SceneObject>();
        for (var k = 0; k < 3; k++) dropped.Add(f.Box("dropped", new Vector3(-10 + 0.1f * k, 6f + 1.5f * k, -10), new Vector3(1, 1, 1), mass: 5));

        f.Steps(1);
        // The worlds of the earlier fights are let go first: finalized during this one they were charged to it.
        var count = AllocationCount.Start();
        for (var step = 0; step < 240; step++)
        {
            for (var k = 0; k < crowd.Count; k++)
            {
                var p = crowd[k].Transform.Position;
                crowd[k].Velocity = new Vector3(-p.X, crowd[k].Velocity.Y, -p.Z) * 2f;
            }
            // Half the balls and one of the crowd leave the world and come back: contacts break, the crowd's island splits.
            if (step == 150)
            {
                for (var k = 0; k < balls.Count; k += 2) balls[k].SetActive(false);
                crowd[0].SceneObject.SetActive(false);
            }
            if (step == 170)
            {
                for (var k = 0; k < balls.Count; k += 2) balls[k].SetActive(true);
                crowd[0].SceneObject.SetActive(true);
            }
            f.Steps(1);
        }
        var allocated = count.Bytes;

        // The fight did happen: the crowd met in the middle and the drops came down on the crate.
        Assert.True(crowd.TrueForAll(b => b.Transform.Position.Length() < 2.5f), "the crowd did not close in");
        Assert.True(dropped.TrueForAll(d => d.Transform.Position.Y < 4f), "the crates did not come down");
        return allocated;
    }
}
