/*
 * Plays a booted game flow to check that gameplay events reach the camera: a broken crate and a
 * hurt player each add a shake, and an enemy's death punches the lens in and lets it return. The
 * steps build on one another, so their order matters.
 */
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Cameras;

public class CameraFeedbackTests
{
    private static readonly int[][] Levels = { new[] { 2, 1 } };

    [Fact]
    public void Crates_shake_the_camera_a_hurt_player_shakes_it_and_an_enemy_death_punches_in_also_after_a_respawn()
    {
        using var rig = new FlowRig(Levels).Boot();
        rig.Play();
        var shaker = CameraShaker.Of(rig.Test.Host);
        var lens = rig.Parts.CameraSelector.Cameras[0].Lens;
        rig.Test.StepSeconds(1.5);
        Assert.Equal(0, shaker.ActiveCount);

        // A mask with all bits set accepts the hitter whatever its layer.
        var crate = rig.Test.Host.CreateObject("Crate").AddComponent<Destructible>(d => d.collisionLayer = ~0);
        crate.SceneObject.SendCollisionEnter(new Collision(rig.Test.Host.CreateObject("Hitter").AddComponent<SphereCollider>(), new[] { crate.Transform.Position }));
        Assert.Equal(1, shaker.ActiveCount);
        rig.Player.Health.ApplyDamage(5f, null);
        Assert.Equal(2, shaker.ActiveCount);

        var before = lens.FieldOfView;
        TestLevel.Kill(rig.Sectors.CurrentSector!.LiveEnemies[0]);
        rig.Test.StepSeconds(0.25);
        Assert.Equal(45f, lens.FieldOfView, 1);
        rig.Test.StepSeconds(0.6);
        Assert.Equal(before, lens.FieldOfView, 1);

        rig.ClearSectorAndTransit(); // the player is spawned anew at the next sector
        rig.Test.StepSeconds(2);
        // The count is taken afresh because earlier shakes may still be running; only the increase
        // by one shows that the respawned player is connected.
        var count = shaker.ActiveCount;
        rig.Player.Health.ApplyDamage(5f, null);
        Assert.Equal(count + 1, shaker.ActiveCount);
    }
}
