using System.Numerics;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Engine.Tests.Physics;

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
}
