/*
 * Runs small scenes through a physics fixture and checks which trigger and collision entries the
 * objects hear. Most tests attach a ContactRecorder to one or both sides, move a body by velocity,
 * tween or direct placement, step the world and then read the recorder's lists; the first test
 * instead sends the entries by hand. An entry is expected once per contact, however long it lasts,
 * and only for pairs whose layers may touch. A step is 0.02 s, so a speed of 5 m/s covers 0.1 m
 * per step, and the step counts and expected positions follow from that.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Tweening;
using static Stillstrike.Engine.Tests.Physics.PhysicsFixture;

namespace Stillstrike.Engine.Tests.Physics;

public class EventTests
{
    [Fact]
    public void Entries_reach_the_listening_components_an_object_has_now_as_they_come_and_go()
    {
        // An object tells at once whether any of its components listens; destroyed ones must stop counting exactly once.
        var f = new PhysicsFixture();
        // Only an argument for the messages below. It stands 5 m from the target, which has no
        // collider, so no real contact can add to the counts.
        var other = f.Box("other", new Vector3(5, 0, 0), Vector3.One).GetComponent<Collider>()!;
        var target = f.Test.Host.CreateObject("target");
        target.AddComponent<Silent>();
        var first = target.AddComponent<ContactRecorder>();
        var second = target.AddComponent<ContactRecorder>();
        var hit = new Collision(other, new[] { Vector3.Zero });
        f.Test.Host.Destroy(first);
        // A step runs after each Destroy, before anything is sent, so that the messages meet an
        // object whose component is already gone.
        f.Test.Step();
        target.SendTriggerEnter(other);
        target.SendCollisionEnter(hit);
        Assert.Equal((1, 1), (second.Triggers.Count, second.Collisions.Count));

        f.Test.Host.Destroy(second);
        f.Test.Step();
        var third = target.AddComponent<ContactRecorder>();
        target.SendTriggerEnter(other);
        target.SendCollisionEnter(hit);
        // The second recorder keeps its single entries from before it was destroyed, while the
        // third, added when no listener was left, gets one of each.
        Assert.Equal((1, 1, 1, 1), (second.Triggers.Count, second.Collisions.Count, third.Triggers.Count, third.Collisions.Count));
    }

    /// <summary>
    /// Overrides no callback, so the target also holds a component that does not listen.
    /// </summary>
    private sealed class Silent : Component;

    [Fact]
    public void A_body_moving_into_a_trigger_box_reports_one_entry_and_none_while_inside()
    {
        var f = new PhysicsFixture();
        // Spans z = 3 to 7, so a sphere of radius 0.5 first touches it with its centre at 2.5.
        var trigger = f.Box("exit", new Vector3(0, 0, 5), new Vector3(4, 4, 4), trigger: true);
        var triggerLog = trigger.AddComponent<ContactRecorder>();
        var mover = f.Sphere("mover", Vector3.Zero, 0.5f, mass: 1, gravity: false);
        var moverLog = mover.AddComponent<ContactRecorder>();
        var body = mover.GetComponent<PhysicsBody>()!;
        body.Velocity = new Vector3(0, 0, 5);

        f.Steps(20); // 2 m: not there yet
        Assert.Empty(triggerLog.Triggers);

        f.Steps(30); // enters at z = 2.5 and travels on inside
        Assert.Equal(new Collider[] { mover.GetComponent<Collider>()! }, triggerLog.Triggers);
        Assert.Equal(new Collider[] { trigger.GetComponent<Collider>()! }, moverLog.Triggers);

        // After 50 steps at 5 m/s the body is at z = 5, the middle of the trigger, so it stops
        // well away from every face.
        body.Velocity = Vector3.Zero;
        f.Steps(150); // resting inside, long enough to fall asleep
        Assert.Single(triggerLog.Triggers);

        // The trigger never pushed the body.
        Assert.InRange(mover.Transform.Position.Z, 4.9f, 5.1f);

        // Out and back in: a second entry.
        mover.Transform.Position = new Vector3(0, 0, -10);
        // The world has to step while the body is outside. Moved out and back between two steps,
        // it would never be seen to leave, and no second entry could follow.
        f.Steps(2);
        mover.Transform.Position = new Vector3(0, 0, 5);
        f.Steps(2);
        Assert.Equal(2, triggerLog.Triggers.Count);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_enters_a_trigger_and_two_statics_never_do()
    {
        var f = new PhysicsFixture();
        var trigger = f.Box("pickable", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var log = trigger.AddComponent<ContactRecorder>();
        // Spans z = 2.7 to 3.7 and so overlaps the trigger from the start. Its absence from the
        // log comes from both being static, not from distance.
        var staticWall = f.Box("wall", new Vector3(0, 0, 3.2f), Vector3.One);
        var bullet = f.Sphere("bullet", Vector3.Zero, 0.1f, kinematic: true);

        // A tween on the physics step moves the bullet forward.
        f.Host.AddSystem(FramePhase.PhysicsStepLate, () => bullet.Transform.Position += new Vector3(0, 0, 0.2f));
        // Twenty moves of 0.2 m take the bullet from z = 0 to 4, in through the trigger's near
        // face at 2.5 and out past the far one at 3.5.
        f.Steps(20);

        Assert.Equal(new Collider[] { bullet.GetComponent<Collider>()! }, log.Triggers);
        Assert.DoesNotContain(staticWall.GetComponent<Collider>()!, log.Triggers);
    }

    [Fact]
    public void A_trigger_bullet_tweened_on_the_physics_step_enters_the_player_once()
    {
        var f = new PhysicsFixture();
        var player = f.Host.CreateObject("player");
        player.Layer = Player;
        player.Transform.Position = new Vector3(0, 0, 5);
        AddBody(player, mass: 70, gravity: false).FreezeRotation = true;
        // The centre is raised by half the height, so the capsule stands on the object's origin
        // and spans y = 0 to 1.8. The bullet, flying at y = 1, goes through its middle.
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var playerLog = player.AddComponent<ContactRecorder>();
        var bullet = f.Sphere("bullet", new Vector3(0, 1, 0), 0.1f, trigger: true, kinematic: true);
        var bulletLog = bullet.AddComponent<ContactRecorder>();

        // 10 m in 1 s is 0.2 m per step, so the bullet spends several steps inside the capsule and
        // a repeated entry would show. The 60 steps below outlast the tween's 50.
        bullet.Transform.TweenMove(new Vector3(0, 1, 10), 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Physics);
        f.Steps(60);

        Near(new Vector3(0, 1, 10), bullet.Transform.Position);
        Assert.Equal(new Collider[] { player.GetComponent<Collider>()! }, bulletLog.Triggers);
        Assert.Single(playerLog.Triggers);
        Assert.Empty(playerLog.Collisions);
        Near(new Vector3(0, 0, 5), player.Transform.Position); // a trigger never pushes
    }

    [Fact]
    public void A_trigger_on_a_layer_that_does_not_touch_the_mover_stays_silent()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Trigger, Enemy);
        var log = f.Box("exit", Vector3.Zero, new Vector3(2, 2, 2), layer: Trigger, trigger: true).AddComponent<ContactRecorder>();
        // Placed in the middle of the trigger, so only the layer rule can keep the log empty.
        f.Sphere("enemy", Vector3.Zero, 0.5f, layer: Enemy, mass: 1, gravity: false);
        f.Steps(3);
        Assert.Empty(log.Triggers);

        var player = f.Sphere("player", Vector3.Zero, 0.5f, layer: Player, mass: 1, gravity: false);
        f.Steps(1);
        // Comparing the whole list also shows that the enemy, still inside, has not been reported
        // in the meantime.
        Assert.Equal(new Collider[] { player.GetComponent<Collider>()! }, log.Triggers);
    }

    [Fact]
    public void A_falling_body_reports_one_collision_entry_to_both_sides_with_the_contact_on_the_floor()
    {
        var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: Ground);
        var floorLog = floor.AddComponent<ContactRecorder>();
        var ball = f.Sphere("ball", new Vector3(0, 2, 0), 0.5f, mass: 2);
        var ballLog = ball.AddComponent<ContactRecorder>();

        // 3 s in all: the fall of 1.5 m takes about half a second, and the rest is time to settle.
        f.Steps(150); // falls, lands, rests

        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(floor.GetComponent<Collider>(), hit.Collider);
        Assert.Same(floor, hit.SceneObject);
        Assert.NotEmpty(hit.Contacts);
        Assert.InRange(hit.FirstContact.Y, -0.1f, 0.1f);
        // The ball falls straight down, so the contact must lie near the point under its centre at
        // x = z = 0.
        Assert.InRange(MathF.Abs(hit.FirstContact.X) + MathF.Abs(hit.FirstContact.Z), 0f, 0.6f);

        var other = Assert.Single(floorLog.Collisions);
        Assert.Same(ball.GetComponent<Collider>(), other.Collider);
        Assert.Same(ball.GetComponent<PhysicsBody>(), other.Body);
        // The floor was made without a mass and has no body, so the ball's entry carries a
        // collider but a null body.
        Assert.Null(hit.Body);

        // Resting on the floor: the transform follows the body.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // Rolling on after a rest (woken from sleep) is the same contact, not a new one.
        f.Steps(100);
        // Makes sure the body really sleeps before it is pushed; otherwise the assertions below
        // would say nothing about waking.
        Assert.True(ball.GetComponent<PhysicsBody>()!.IsSleeping);
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vector3(1, 0, 0);
        f.Steps(30);
        Assert.True(ball.Transform.Position.X > 0.3f);
        Assert.Single(ballLog.Collisions);
        Assert.Single(floorLog.Collisions);
    }

    [Fact]
    public void Bodies_on_layers_that_do_not_touch_pass_through_without_any_entry()
    {
        var f = new PhysicsFixture();
        // Set by name in one order and read back by constant in the other, which checks both that
        // the name maps to Pieces and that the rule holds whichever layer comes first.
        f.World.IgnoreLayerCollision(Player, PhysicsLayers.NameToLayer("PhysicPropsPieces"));
        Assert.True(f.World.GetIgnoreLayerCollision(Pieces, Player));
        var floorLog = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: Ground).AddComponent<ContactRecorder>();
        var piece = f.Box("piece", new Vector3(0, 0.5f, 0), Vector3.One, layer: Pieces, mass: 1);
        var pieceLog = piece.AddComponent<ContactRecorder>();
        // Its underside is 0.1 m above the floor and it has no gravity, so it neither rubs on the
        // floor nor slows down: from z = -3, 100 steps at 4 m/s bring it to z = 5.
        var player = f.Sphere("player", new Vector3(0, 0.6f, -3), 0.5f, layer: Player, mass: 1, gravity: false);
        var playerLog = player.AddComponent<ContactRecorder>();
        player.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 4);

        f.Steps(100); // 8 m: straight through the piece

        Assert.DoesNotContain(playerLog.Collisions, c => c.SceneObject == piece);
        // Not a check for an empty list, because the piece does record its contact with the floor.
        Assert.DoesNotContain(pieceLog.Collisions, c => c.SceneObject == player);
        Assert.InRange(player.Transform.Position.Z, 4.5f, 5.5f);
        // The piece still rests on the floor, which it does touch.
        Assert.Contains(floorLog.Collisions, c => c.SceneObject == piece);

        // Touching again once the rule is lifted.
        f.World.IgnoreLayerCollision(Player, Pieces, ignore: false);
        player.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, -4);
        // Coming back from z = 5, the player reaches the piece's face at z = 0.5 when its centre
        // is at 1, after about 50 of these steps.
        f.Steps(100);
        Assert.Contains(playerLog.Collisions, c => c.SceneObject == piece);
    }

    // Changed before the collider's shape is built, and after it stands in the world (the filter keeps the layer on the shape).
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_layer_change_takes_the_collider_out_of_a_matrix_pair(int stepsBefore)
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Enemy, Obstacle);
        f.Box("wall", new Vector3(0, 0, 2), new Vector3(4, 4, 1), layer: Obstacle);
        var mover = f.Sphere("mover", Vector3.Zero, 0.5f, layer: Player, mass: 1, gravity: false);
        var log = mover.AddComponent<ContactRecorder>();
        // With 0 no step runs before the layer changes; with 3 the collider is already in the
        // world.
        f.Steps(stepsBefore);
        mover.Layer = Enemy;
        mover.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 5);
        f.Steps(50);
        Assert.Empty(log.Collisions);
        // An empty log alone could mean the mover never got there. The wall ends at z = 2.5, so a
        // position past 4 proves that it went through.
        Assert.True(mover.Transform.Position.Z > 4);
    }

    [Fact]
    public void A_layer_change_in_the_world_brings_the_collider_into_a_matrix_pair()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Enemy, Obstacle);
        f.Box("wall", new Vector3(0, 0, 2), new Vector3(4, 4, 1), layer: Obstacle);
        var mover = f.Sphere("mover", Vector3.Zero, 0.5f, layer: Enemy, mass: 1, gravity: false);
        var log = mover.AddComponent<ContactRecorder>();
        // Lets the shape enter the world on the layer that ignores the wall, so the change below
        // has to reach a shape that already exists.
        f.Steps(3);
        mover.Layer = Player;
        mover.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 5);
        f.Steps(50);
        Assert.Single(log.Collisions);
        // The wall's near face is at z = 1.5, so a sphere of radius 0.5 is stopped with its centre
        // near 1; the other 0.1 is slack.
        Assert.True(mover.Transform.Position.Z < 1.1f);
    }

    [Fact]
    public void Entries_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        var f = new PhysicsFixture();
        var trigger = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var root = f.Host.CreateObject("character");
        root.Transform.Position = new Vector3(0, 0, -5);
        var body = AddBody(root, gravity: false);
        var rootLog = root.AddComponent<ContactRecorder>();
        // The only collider sits on this child while the body sits on the root, so the entry has
        // to reach two objects.
        var part = f.Host.CreateObject("hitbox", root.Transform);
        part.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var partLog = part.AddComponent<ContactRecorder>();

        // This first step runs with the character 5 m away, outside the zone, which reaches only
        // to z = -1. The entry therefore comes from the move that follows.
        f.Steps(1);
        Assert.Same(body, part.GetComponent<Collider>()!.AttachedBody);
        // Moving the root carries the child's collider along into the zone.
        root.Transform.Position = Vector3.Zero;
        f.Steps(1);

        Assert.Single(partLog.Triggers);
        Assert.Single(rootLog.Triggers);
        Assert.Same(trigger.GetComponent<Collider>(), rootLog.Triggers[0]);
    }
}
