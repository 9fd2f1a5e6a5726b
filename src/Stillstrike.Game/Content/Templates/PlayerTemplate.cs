/*
 * Builds the player through a callback that adds components to the root in dependency order. Body,
 * collider, health and movement come first because later initialisers capture them as references.
 * One AttackSettings instance serves both the attack behaviour and the shape of its area.
 * PlayerBehaviour then gathers the parts, but the area is created after it, so the area's object
 * is handed over in a separate assignment.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// The player character: the humanoid on an upright capsule body, with health, movement, the automatic attack
/// in an angular area, the body reactions, the ragdoll and a hit effect.
/// </summary>
public static class PlayerTemplate
{
    public const string Id = "player";

    public static readonly HumanoidLook Look = new(Color.FromHex("#3f7fd9"), Color.FromHex("#23385c"));

    /// <summary>Damage of one strike: a 100-point enemy takes three.</summary>
    public const float HitDamage = 35f;

    public static ObjectTemplate Create() => new(Id, "Player", root =>
    {
        root.Layer = GameLayers.Player;
        var (_, commands, _) = CharacterParts.Humanoid(root, Look, HumanoidControllers.Player);
        // Interpolated, unlike the enemy bodies, and not switched to kinematic here as theirs are.
        var body = CharacterParts.Body(root, BodyInterpolation.Interpolate);
        var collider = CharacterParts.Capsule(root);
        var health = root.AddComponent<Health>(h => h.StartingHealth = 100f);
        CharacterHud.AddHealthBar(root, health, large: true);
        var movement = root.AddComponent<PlayerMovement>(m =>
        {
            m._physicsBody = body;
            m.Speed = 5f;
        });
        var player = root.AddComponent<Player>(p => p._movement = movement);
        // Only the damage is set; the distance, angle and area shape keep the defaults of
        // AttackSettings, so changing those defaults changes the player's reach.
        var settings = new AttackSettings { AttackDamage = HitDamage };
        var attack = root.AddComponent<PlayerAttackBehaviour>(a =>
        {
            a._player = player;
            a.SetupAttackParams(settings);
        });
        root.AddComponent<CharacterSounds>(s =>
        {
            s._hitSound = GameSound.PlayerHit;
            s._dieSound = GameSound.PlayerDeath;
        });
        var hit = CharacterParts.HitEffect(root, Color.FromHex("#fff2b0"));
        var behaviour = root.AddComponent<PlayerBehaviour>(b =>
        {
            b._movement = movement;
            b.characterAnimatorCommands = commands;
            b._playerAttack = attack;
            b._health = health;
            b._collider = collider;
            b._hitVFX = hit;
            b._physicsBody = body;
        });
        var area = CharacterParts.AttackArea(root, settings.IsRectAttackArea, GameLayers.EnemyMask);
        // Assigned outside the initialiser above because the area did not exist when it ran.
        behaviour._disableOnDie = new[] { area.SceneObject };
        CharacterEffects.Add(root, health, emojiLift: CharacterHud.LargeBarEmojiLift);
        // Needs the rig on the root already: the lookup is not checked, so a missing rig throws
        // here.
        root.AddComponent<PickableReceiver>(r => r._pickableHolder = root.GetComponent<HumanoidRig>()!.WeaponHolder);
    });
}
