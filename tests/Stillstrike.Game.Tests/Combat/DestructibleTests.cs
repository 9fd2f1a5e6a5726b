/*
 * Breaks crates by sending them collision messages directly and checks the model swap, the order
 * of events and the push given to nearby loose pieces. Crate, Hitter and LoosePiece build the
 * actors, Hit joins them into one contact, and the handlers write to _events, so one list shows
 * both what fired and in which order. The physics simulation does not have to bring anything
 * together for a hit.
 */
using System.Numerics;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Tests.Combat;

public class DestructibleTests
{
    private readonly TestHost _test = new();
    private readonly List<string> _events = new();

    public DestructibleTests()
    {
        GameLayers.Apply(_test.Host);
        // Without gravity, resting pieces stay at zero velocity, so any speed measured later comes
        // from the push.
        PhysicsWorld.Of(_test.Host).Gravity = Vector3.Zero;
    }

    private Destructible Crate(Vector3 at)
    {
        var crate = _test.Host.Instantiate(CrateTemplate.Create(), at).GetComponent<Destructible>()!;
        // This handler belongs to the single crate, unlike the shared event that some tests
        // subscribe to as well.
        crate.DestructionEvent += () => _events.Add("wired");
        return crate;
    }

    private Collider Hitter(int layer)
    {
        var obj = _test.Host.CreateObject("Hitter");
        obj.Layer = layer;
        return obj.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
    }

    private PhysicsBody LoosePiece(Vector3 at, float mass)
    {
        var obj = _test.Host.CreateObject("Loose");
        obj.Layer = GameLayers.PhysicPropsPieces;
        obj.Transform.Position = at;
        var body = obj.AddComponent<PhysicsBody>(b =>
        {
            b.Mass = mass;
            b.UseGravity = false;
        });
        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f));
        return body;
    }

    /// <summary>
    /// The contact point is passed in and need not match where the crate or the hitter stands.
    /// </summary>
    private void Hit(Destructible crate, int layer, Vector3 contact) =>
        crate.SceneObject.SendCollisionEnter(new Collision(Hitter(layer), new[] { contact }));

    [Fact]
    public void A_contact_from_a_layer_outside_the_mask_changes_nothing()
    {
        void Count() => _events.Add("shared");
        // The shared event is looked up by host, so the handler is tied to this test's host.
        Destructible.OnDestroed[_test.Host] += Count;
        var crate = Crate(Vector3.Zero);
        _test.Step();
        Hit(crate, GameLayers.Obstacle, new Vector3(0, 0.5f, -0.5f));
        Assert.True(crate.wholeCrate!.ActiveSelf);
        Assert.False(crate.fracturedCrate!.ActiveSelf);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_character_breaks_it_once_the_shared_event_first_then_the_wired_actions()
    {
        void Count() => _events.Add("shared");
        Destructible.OnDestroed[_test.Host] += Count;
        var crate = Crate(Vector3.Zero);
        _test.Step();
        Hit(crate, GameLayers.Player, new Vector3(0, 0.5f, -0.5f));
        Assert.False(crate.wholeCrate!.ActiveSelf);
        Assert.True(crate.fracturedCrate!.ActiveSelf);
        Assert.True(crate._physicsBody!.IsKinematic);
        Assert.Equal(new[] { "shared", "wired" }, _events);
    }

    [Fact]
    public void Pieces_within_five_metres_get_the_same_push_whatever_their_mass_and_farther_ones_none()
    {
        // The crate stands 20 m from the contact, so pieces near the origin can only be pushed if
        // the blast is centred on the contact point.
        var crate = Crate(new Vector3(0, 0, -20));
        // A radius of 10 reaches past the piece at 6 m. That this piece stays still shows that the
        // five-metre limit is separate from the radius used to work out the strength.
        crate._explosionRadius = 10f;
        var contact = new Vector3(0, 0, 0);
        var light = LoosePiece(new Vector3(2, 0, 0), 0.5f);
        var heavy = LoosePiece(new Vector3(-2, 0, 0), 8f);
        var far = LoosePiece(new Vector3(0, 0, 6), 1f);
        _test.Step();

        Hit(crate, GameLayers.Enemy, contact);

        // The masses are 0.5 and 8 at equal distances, so an impulse divided by mass would give
        // speeds sixteen times apart.
        Assert.Equal(light.Velocity.Length(), heavy.Velocity.Length(), 3);
        var expected = PhysicsBody.ExplosionVelocityChange(crate._explosionForce, contact, 10f, crate._upwardsModifier, light.Position);
        Assert.Equal(expected.Length(), light.Velocity.Length(), 3);
        // The pieces lie on opposite sides of the contact and must move outward, away from it.
        Assert.True(light.Velocity.X > 0 && heavy.Velocity.X < 0);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Test_swaps_the_models_without_impulse_or_events()
    {
        void Count() => _events.Add("shared");
        Destructible.OnDestroed[_test.Host] += Count;
        var crate = Crate(Vector3.Zero);
        var near = LoosePiece(new Vector3(1, 0, 0), 1f);
        _test.Step();
        // Swaps the models directly, without a collision. The piece 1 m away would have been
        // pushed by a real hit.
        crate.Test();
        Assert.True(crate.fracturedCrate!.ActiveSelf);
        Assert.False(crate.wholeCrate!.ActiveSelf);
        Assert.Equal(Vector3.Zero, near.Velocity);
        Assert.Empty(_events);
    }
}
