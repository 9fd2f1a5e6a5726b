/*
 * Checks that a physics world ends together with its host and keeps answering afterwards without
 * its native simulation. The first test fills a world with still, trigger, moving, prepared and
 * jointed objects, steps it and disposes the host. It then queries, moves, activates and destroys
 * what is left, in that order. The second test asks for a world only once the host has ended.
 */
using System.Numerics;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Physics;

public class WorldDisposalTests
{
    // Disposed with its host, the world frees Jitter2's native memory at once; whatever still calls it afterwards
    // (a hook of an object destroyed late, a query) must not read that memory.
    [Fact]
    public void A_world_ended_with_its_host_frees_its_buffers_and_then_finds_nothing_moves_nothing_and_takes_nothing_in()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        f.Box("sensor", new Vector3(4, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var ball = f.Sphere("ball", new Vector3(0, 3, 0), 0.5f, mass: 1);
        var body = ball.GetComponent<PhysicsBody>()!;
        body.Interpolation = BodyInterpolation.Interpolate;
        var mover = f.Box("mover", new Vector3(-4, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        // A ragdoll's limbs made out of the world (bodies, colliders and a joint kept for later), and a joint in it.
        var character = f.Host.CreateObject("character");
        var upper = f.Box("upper", new Vector3(6, 2, 6), new Vector3(0.3f, 0.3f, 0.3f), mass: 1);
        var lower = f.Box("lower", new Vector3(6, 1.5f, 6), new Vector3(0.3f, 0.3f, 0.3f), mass: 1);
        upper.Transform.SetParent(character.Transform);
        lower.Transform.SetParent(character.Transform);
        // Both limbs are switched off before the joint is added and before the character is
        // prepared, so the joint first meets the world when they are switched on again, after its
        // end.
        upper.SetActive(false);
        lower.SetActive(false);
        lower.AddComponent<BallSocketJoint>(j => j.ConnectedBody = upper.GetComponent<PhysicsBody>());
        f.World.PrepareOutOfWorld(character);
        var hinge = f.Box("hinge", new Vector3(-6, 2, -6), new Vector3(0.3f, 0.3f, 0.3f), mass: 1);
        hinge.AddComponent<HingeJoint>(j => j.ConnectedBody = mover.GetComponent<PhysicsBody>());
        f.Steps(30);
        // Taken while the world lives, because the property is null after disposal and the native
        // world's own flag could not be read through it.
        var jitter = f.World.JitterWorld!;
        Assert.False(jitter.IsDisposed);

        f.Host.Dispose();

        Assert.True(f.World.IsDisposed);
        Assert.True(jitter.IsDisposed);
        Assert.Null(f.World.JitterWorld);
        // Runs straight after disposal and again after objects have moved and tried to enter. The
        // sphere and the ray both reach the floor's place, so an empty answer is not a mere miss.
        void FindsNothing()
        {
            Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 30f, -1, new Collider[8]));
            Assert.Equal(0, f.World.OverlapBox(Vector3.Zero, new Vector3(30), Quaternion.Identity, -1, new Collider[8]));
            Assert.False(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, -1));
            Assert.Equal(0, f.World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, -1, new RaycastHit[4]));
        }
        FindsNothing();
        // Arguments are still checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.OverlapSphere(Vector3.Zero, -1f, -1, new Collider[1]));
        // Unlike the queries, which answer empty, reading gravity from an ended world throws.
        Assert.Throws<ObjectDisposedException>(() => f.World.Gravity);

        // Bodies answer as out of the world, steps move nothing, and nothing enters again.
        var resting = ball.Transform.Position;
        Assert.False(body.IsSleeping);
        // The velocity reads back as written, yet the ball stays at its resting place through the
        // ten steps below.
        body.Velocity = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), body.Velocity);
        mover.Transform.Position = new Vector3(-4, 3, 0);
        upper.SetActive(true);
        lower.SetActive(true);
        f.Sphere("late", new Vector3(0, 5, 0), 0.5f, mass: 1);
        f.World.PrepareOutOfWorld(f.Host.CreateObject("late character"));
        f.Steps(10);
        Assert.Equal(resting, ball.Transform.Position);
        Assert.False(lower.GetComponent<Joint>()!.IsInForce);
        FindsNothing();
        Assert.Null(f.World.JitterWorld);

        // Leaving and being destroyed touch nothing either.
        ball.SetActive(false);
        f.Host.Destroy(hinge);
        f.Host.Destroy(character);
        // Floor, sensor and mover were not destroyed above, so a box collider is left to find.
        f.Host.Destroy(f.Host.FindFirstObjectByType<BoxCollider>()!.SceneObject);
        f.Steps(2);
        // A second disposal of the same host must pass without throwing.
        f.Host.Dispose();
    }

    [Fact]
    public void A_world_first_asked_for_after_its_host_ended_is_ended_at_once()
    {
        using var test = new TestHost();
        test.Host.Dispose();
        var world = PhysicsWorld.Of(test.Host);
        Assert.True(world.IsDisposed);
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 1f, -1, new Collider[1]));
        Assert.Null(world.JitterWorld);
    }
}
