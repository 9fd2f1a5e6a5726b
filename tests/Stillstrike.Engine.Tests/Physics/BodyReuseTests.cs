using System.Numerics;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Physics;

[Collection(AloneCollection.Name)]
public class BodyReuseTests
{
    // Pooled projectiles and ragdoll limbs leave and enter the world in a fight: their Jitter2 objects are kept.
    [Fact]
    public void A_body_entering_the_world_again_allocates_nothing_and_acts_as_new_and_is_let_go_when_destroyed()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        f.Steps(1);
        var baseline = f.World.JitterBodyCount;
        var ball = f.Sphere("ball", new Vector3(0, 3, 0), 0.5f, mass: 1);
        var wall = f.Box("wall", new Vector3(5, 0.5f, 0), new Vector3(1, 1, 1));
        var body = ball.GetComponent<PhysicsBody>()!;
        var results = new Collider[4];

        void Cycle(int i)
        {
            ball.SetActive(false);
            wall.SetActive(false);
            f.Steps(2);
            ball.Transform.Position = new Vector3(i % 3, 3, 0);
            ball.SetActive(true);
            wall.SetActive(true);
            // Awake at once, like a body made anew, though the library wakes a kept one only in the next step.
            Assert.False(body.IsSleeping);
            f.Steps(60);
        }

        for (var i = 0; i < 3; i++) Cycle(i);
        var count = AllocationCount.Start();
        for (var i = 0; i < 5; i++) Cycle(i);
        Assert.Equal(0, count.Bytes);

        // Still lands on the floor, and the static wall is still there to be found.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(5, 0.5f, 0), 0.1f, -1, results));
        f.Steps(100);
        Assert.True(body.IsSleeping);

        ball.SetActive(false);
        wall.SetActive(false);
        f.Host.Destroy(ball);
        f.Host.Destroy(wall);
        f.Steps(1);
        Assert.Equal(baseline, f.World.JitterBodyCount);
    }
}
