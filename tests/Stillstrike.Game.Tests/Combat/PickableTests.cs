/*
 * Exercises weapon pickups from the moment a collider touches them. Each test builds a collector
 * and a pickup by hand on a headless host, then sends the trigger-enter message straight to the
 * pickup, so no movement or overlap has to be simulated. What the collector's attack, animator,
 * attack area, effects and hand hold afterwards is compared with the weapon's settings. The last
 * test instead reads the real weapon templates from the game's library.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Tests.Combat;

public class PickableTests
{
    private readonly TestHost _test = new();

    /// <summary>
    /// Differs from what a fresh collector holds (damage 80 against 50, a rectangular area, other
    /// clips), so a value that was not carried over shows up.
    /// </summary>
    private static readonly AttackSettings Hammer = new()
    {
        Height = 1.6f,
        Length = 1.5f,
        Width = 2.5f,
        AttackDistance = 2f,
        AttackDamage = 80f,
        AttackAngle = 30f,
        IsRectAttackArea = true,
        Controller = HumanoidControllers.Hammer,
    };

    private sealed record Collector(SceneObject Root, BareAttack Attack, Animator Animator, CharacterAttackArea Area, CharacterAnimationVFX Vfx,
        Transform? Hand, CapsuleCollider Capsule);

    /// <summary>
    /// Without a holder the receiver's hand stays null, which is the case of a character that
    /// cannot carry the model. The animator starts on the player's clips so that a swap, or its
    /// absence, can be told by reference.
    /// </summary>
    private Collector MakeCollector(string name, bool withHolder = true)
    {
        var root = _test.Host.CreateObject(name);
        root.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        var capsule = root.AddComponent<CapsuleCollider>();
        var animator = root.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Player);
        var relay = root.AddComponent<AnimatorDelegate>();
        var attack = root.AddComponent<BareAttack>(a => a.SetupAttackParams(new AttackSettings()));
        var area = CharacterParts.AttackArea(root, isRect: false, GameLayers.EnemyMask);
        var vfx = root.AddComponent<CharacterAnimationVFX>();
        var hand = withHolder ? _test.Host.CreateObject("Hand", root.Transform).Transform : null;
        root.AddComponent<PickableReceiver>(r => r._pickableHolder = hand);
        return new Collector(root, attack, animator, area, vfx, hand, capsule);
    }

    /// <summary>
    /// Sparks and trail hang under the model and so travel with it, while the collect effect hangs
    /// under the pickup's root and would go with the root unless detached.
    /// </summary>
    private (AttackBonus Bonus, PickableModel Model) Weapon(AttackSettings settings, bool withTrail = true)
    {
        var root = _test.Host.CreateObject("Pickup");
        root.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var model = _test.Host.CreateObject("Model", root.Transform).AddComponent<PickableModel>();
        model.hitVFX = _test.Host.CreateObject("Sparks", model.Transform).AddComponent<ParticleEffect>();
        if (withTrail) model.trail = _test.Host.CreateObject("Trail", model.Transform);
        var collect = _test.Host.CreateObject("Collect", root.Transform).AddComponent<ParticleEffect>();
        var bonus = root.AddComponent<AttackBonus>(b =>
        {
            b._settings = settings;
            b._model = model;
            b._collectVFX = collect;
        });
        return (bonus, model);
    }

    /// <summary>
    /// The two halves matter: the parameters, parents and effects change at once on the trigger,
    /// while the pickup's removal is checked a step later.
    /// </summary>
    [Fact]
    public void A_weapon_brings_its_parameters_clips_area_model_and_effects_and_goes()
    {
        var c = MakeCollector("Player");
        var (bonus, model) = Weapon(Hammer);
        _test.Step();

        bonus.SceneObject.SendTriggerEnter(c.Capsule);
        Assert.Equal((2f, 1.5f, 2.5f, 30f, 80f, 1.6f), (c.Attack.AttackDistance, c.Attack.Length, c.Attack.Width, c.Attack.AttackAngle, c.Attack.HitDamage, c.Attack.Height));
        Assert.Same(HumanoidControllers.Hammer, c.Animator.Controller);
        Assert.True(c.Area.IsRect);
        Assert.Same(c.Hand, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Same(model.hitVFX, c.Vfx._attackBeginVFX);
        Assert.Same(model.trail, c.Vfx._trail);
        // The trail is handed over switched off.
        Assert.False(model.trail!.ActiveSelf);
        Assert.Null(bonus._collectVFX!.Transform.Parent); // left behind to play out
        _test.Step();
        Assert.False(bonus.SceneObject.Exists());
        // The model outlives the pickup because by now it hangs under the hand, not under the
        // removed root.
        Assert.True(model.SceneObject.Exists());
    }

    [Fact]
    public void A_pickup_is_collected_once_even_when_two_collectors_reach_it_in_the_same_frame()
    {
        var first = MakeCollector("First");
        var second = MakeCollector("Second");
        var (bonus, _) = Weapon(Hammer);
        _test.Step();
        // No step runs between the two messages, so the pickup has to refuse the second collector
        // itself and cannot rely on being gone already.
        bonus.SceneObject.SendTriggerEnter(first.Capsule);
        bonus.SceneObject.SendTriggerEnter(second.Capsule);
        Assert.Equal(80f, first.Attack.HitDamage);
        // 50 is the damage a collector built from default settings has, so the second one took
        // nothing from the hammer's 80.
        Assert.Equal(50f, second.Attack.HitDamage);
        Assert.Same(HumanoidControllers.Player, second.Animator.Controller);
    }

    [Fact]
    public void Colliders_without_a_body_or_a_receiver_pass_through()
    {
        var (bonus, _) = Weapon(Hammer);
        // The loose sphere has no physics body at all; the crate has a body but no receiver, so
        // each stops at a different condition.
        var loose = _test.Host.CreateObject("Loose").AddComponent<SphereCollider>();
        var crate = _test.Host.CreateObject("Crate");
        crate.AddComponent<PhysicsBody>();
        var crateCollider = crate.AddComponent<BoxCollider>();
        _test.Step();
        bonus.SceneObject.SendTriggerEnter(loose);
        bonus.SceneObject.SendTriggerEnter(crateCollider);
        // Removal shows up only after a step, as in the collecting test, so checking right away
        // would prove nothing.
        _test.Step();
        Assert.True(bonus.SceneObject.Exists());
        Assert.False(bonus.Collected);
    }

    [Fact]
    public void Without_clips_a_hand_or_a_trail_the_character_keeps_what_it_had()
    {
        var c = MakeCollector("Player", withHolder: false);
        // An old trail is set first; otherwise a kept trail and one overwritten with null would
        // look the same.
        var oldTrail = _test.Host.CreateObject("Old Trail", c.Root.Transform);
        c.Vfx.SetAttackTrail(oldTrail);
        // Only damage and area shape are set. With no controller given, the animator must keep its
        // clips although the other parameters are still taken over.
        var noClips = new AttackSettings { AttackDamage = 20f, IsRectAttackArea = true };
        var (bonus, model) = Weapon(noClips, withTrail: false);
        _test.Step();

        bonus.SceneObject.SendTriggerEnter(c.Capsule);
        Assert.Same(HumanoidControllers.Player, c.Animator.Controller);
        Assert.Equal(20f, c.Attack.HitDamage);
        Assert.True(c.Area.IsRect);
        // The hand is null here, so this passes only if the model still has some parent and was
        // not cut loose.
        Assert.NotSame(c.Hand, model.Transform.Parent); // no hand: the model and its effects stay behind
        Assert.Null(c.Vfx._attackBeginVFX);
        Assert.Same(oldTrail, c.Vfx._trail);
    }

    /// <summary>
    /// Guards the template data itself: if both weapons shared an area shape or a controller,
    /// picking up the other one would change less than the levels rely on.
    /// </summary>
    [Fact]
    public void The_weapons_lying_in_the_levels_bring_different_areas_and_clips()
    {
        var library = GameTemplates.CreateLibrary();
        var blade = _test.Host.Instantiate(library.Find(WeaponTemplates.BladeId)!).GetComponent<AttackBonus>()!;
        var hammer = _test.Host.Instantiate(library.Find(WeaponTemplates.HammerId)!).GetComponent<AttackBonus>()!;
        Assert.False(blade._settings!.IsRectAttackArea);
        Assert.True(hammer._settings!.IsRectAttackArea);
        Assert.NotSame(blade._settings.Controller, hammer._settings.Controller);
        Assert.NotNull(blade._model!.trail);
        Assert.NotNull(hammer._model!.attackVFX);
    }
}
