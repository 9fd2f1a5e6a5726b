using System.Numerics;
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Physics;

[Collection(AloneCollection.Name)]
public class OutOfWorldTests
{
    // A living character's ragdoll limbs stay subscribed to their bones while out of the world; counted as listeners,
    // they made every rig pose at once and every move of a character walk its whole skeleton.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_and_colliders_out_of_the_world_do_not_listen_to_their_transforms_until_they_return(bool preparedAtLoad)
    {
        var f = new PhysicsFixture();
        var root = f.Host.CreateObject("character");
        var limb = f.Host.CreateObject("limb", root.Transform);
        limb.Transform.LocalPosition = new Vector3(0, 1, 0);
        if (preparedAtLoad) limb.SetActive(false);
        limb.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        limb.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        if (preparedAtLoad) f.World.PrepareOutOfWorld(root);
        f.Steps(1);
        if (!preparedAtLoad)
        {
            Assert.True(root.Transform.HasListenersBelow);
            limb.SetActive(false);
            f.Steps(1);
        }

        Assert.False(root.Transform.HasListenersBelow);

        limb.SetActive(true);
        Assert.True(root.Transform.HasListenersBelow);
        // Back in the world it follows its parent's moves again.
        root.Transform.Position = new Vector3(5, 0, 0);
        f.Steps(2);
        var results = new Collider[2];
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(5, 1, 0), 0.1f, -1, results));
        Assert.Same(limb, results[0].SceneObject);
    }

    // One hit killing several characters brings all their limbs in at once: the world's own lists (bodies, changed and
    // interpolated ones, those whose mass is due) had room only for as many as had been in before.
    [Fact]
    public void Limbs_prepared_out_of_the_world_all_enter_it_at_once_without_the_world_growing_its_lists()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A body entering over a collider already there, as characters do, so the world has looked for riders before.
        var ball = f.Host.CreateObject("ball");
        ball.Transform.Position = new Vector3(8, 0.5f, 8);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        PhysicsFixture.AddBody(ball);
        var tracker = new Stillstrike.Engine.Timing.FrameAllocations();
        f.Host.Allocations = tracker;
        var limbs = new List<SceneObject>();
        // A level's load starts far more components in one frame than these limbs will: the host's list of them is sized.
        for (var i = 0; i < 100; i++) f.Host.CreateObject("prop" + i).AddComponent<SphereCollider>(c => c.Radius = 0.1f).SceneObject.Transform.Position = new Vector3(50 + i, 0, 50);
        // The level stands in the world before its characters are made.
        f.Steps(1);
        for (var k = 0; k < 4; k++)
        {
            var root = f.Host.CreateObject("character" + k);
            for (var i = 0; i < 10; i++)
            {
                var limb = f.Host.CreateObject($"limb{k}.{i}", root.Transform);
                limb.Transform.LocalPosition = new Vector3(k, 0.5f + 0.3f * i, 0);
                limb.SetActive(false);
                limb.AddComponent<PhysicsBody>();
                limb.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
                limbs.Add(limb);
            }
            f.World.PrepareOutOfWorld(root);
        }
        f.Steps(2);
        var results = new Collider[64];

        var charged = tracker.ThisFrame.Length;
        var bytes = AllocationCount.Of(() =>
        {
            foreach (var limb in limbs) limb.SetActive(true);
        });
        Assert.True(bytes == 0, $"{bytes} B: " + string.Join("; ", tracker.ThisFrame[charged..].ToArray().Select(c => $"{c.Bytes} B {c.Source} {c.What}")));
        // In the world as they were before they left it: a query finds every one.
        f.Steps(1);
        Assert.Equal(limbs.Count + 1, f.World.OverlapSphere(new Vector3(1.5f, 1.5f, 0), 4f, -1, results));
    }

    // A living character's limbs never enter the world; destroyed with their level, their Jitter2 bodies (kept in
    // Jitter2's world, each naming its body) had held the limbs, and the world counted them as kept, for good.
    [Fact]
    public void Limbs_prepared_out_of_the_world_that_never_entered_it_are_let_go_when_destroyed()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        f.Steps(1);
        var baseline = f.World.JitterBodyCount;
        var limbs = PreparedCharacter(f, baseline);
        f.Steps(1);
        Assert.Equal(baseline, f.World.JitterBodyCount);
        AllocationCount.Start(); // collects
        Assert.All(limbs, limb => Assert.False(limb.IsAlive));
    }

    /// <summary>A character whose two jointed limbs are prepared out of the world, then destroyed (at the end of the frame).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PreparedCharacter(PhysicsFixture f, int baseline)
    {
        var root = f.Host.CreateObject("character");
        var upper = f.Host.CreateObject("upper", root.Transform);
        var lower = f.Host.CreateObject("lower", root.Transform);
        foreach (var limb in new[] { upper, lower })
        {
            limb.SetActive(false);
            limb.AddComponent<PhysicsBody>();
            limb.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        }
        lower.AddComponent<BallSocketJoint>(j => j.ConnectedBody = upper.GetComponent<PhysicsBody>());
        f.World.PrepareOutOfWorld(root);
        Assert.Equal(baseline + 2, f.World.JitterBodyCount);
        f.Host.Destroy(root);
        return new List<WeakReference> { new(upper), new(lower) };
    }
}
