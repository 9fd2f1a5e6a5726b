using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Templates;

/// <summary>What makes one enemy kind: its look, clips, health, reward, AI tuning, attack and hit colour.</summary>
public sealed record EnemyKind(
    HumanoidLook Look,
    AnimationController Controller,
    float Health,
    int Currency,
    EnemyAISettings AI,
    AttackSettings Attack,
    Color HitColor,
    ObjectTemplate? Projectile = null);

/// <summary>
/// Assembles an enemy from its kind: the humanoid on a kinematic body (idle wandering moves the transform; the
/// chase drives the body), health with its bar, the sector marker and reward, the target marker, the attack
/// with its area, the AI driver and the body that ties them together.
/// </summary>
public static class EnemyParts
{
    /// <summary>Diameter of the target marker on the ground.</summary>
    public const float MarkerSize = 1f;

    private static readonly Material MarkerMaterial = new(new Color(0.5f, 0.5f, 0.5f, 1f), "target marker") { Unlit = true };

    public static EnemyBehaviour Build(SceneObject root, EnemyKind kind)
    {
        root.Layer = GameLayers.Enemy;
        var (_, commands, _) = CharacterParts.Humanoid(root, kind.Look, kind.Controller);
        var body = CharacterParts.Body(root, BodyInterpolation.None);
        body.IsKinematic = true;
        var collider = CharacterParts.Capsule(root);
        var health = root.AddComponent<Health>(h => h.StartingHealth = kind.Health);
        CharacterHud.AddHealthBar(root, health, large: false);
        root.AddComponent<CharacterSounds>(s =>
        {
            s._hitSound = GameSound.EnemyHit;
            s._dieSound = GameSound.EnemyDeath;
        });
        root.AddComponent<Currency>(c => c.Value = kind.Currency);
        root.AddComponent<Enemy>();
        var indicator = Marker(root);
        var hit = CharacterParts.HitEffect(root, kind.HitColor);
        var attack = root.AddComponent<EnemyAttackBehaviour>(a =>
        {
            a.SetupAttackParams(kind.Attack);
            a._projectile = kind.Projectile;
        });
        var area = CharacterParts.AttackArea(root, kind.Attack.IsRectAttackArea, GameLayers.PlayerMask);
        var ai = root.AddComponent<EnemyAIBehaviour>(ai =>
        {
            ai._physicsBody = body;
            ai._settings = kind.AI;
            ai._health = health;
            ai._animatorCommands = commands;
            ai._attackBehaviour = attack;
            ai._attackArea = area.SceneObject;
        });
        CharacterEffects.Add(root, health);
        return root.AddComponent<EnemyBehaviour>(e =>
        {
            e._collider = collider;
            e._physicsBody = body;
            e._hitVFX = hit;
            e._aiBehaviour = ai;
            e._indicator = indicator;
            e._health = health;
            // A corpse shows neither its marker nor its attack area.
            e._disableOnDie = new[] { indicator.SceneObject, area.SceneObject };
        });
    }

    /// <summary>An enemy kind's controller: its attack clips at one speed, and a death that ends in the ragdoll push.</summary>
    public static AnimationController Controller(string name, float attackSpeed, params AnimationClip[] attacks) =>
        HumanoidControllers.Create(name, attacks, attackSpeed,
            HumanoidClips.DeathWithEndEvents(name + " Death", HumanoidEvents.DieEnd, HumanoidEvents.RagdollActivate));

    /// <summary>A ranged kind's attack: the loop starts within <paramref name="attackDistance"/>; a short box is drawn.</summary>
    public static AttackSettings RangedAttack(float attackDistance, float damage) => new()
    {
        Height = 1.7f,
        Length = 1f,
        Width = 0.4f,
        AttackDistance = attackDistance,
        AttackDamage = damage,
        IsRectAttackArea = true,
    };

    /// <summary>
    /// A shape hung on one of the humanoid's bones (a blade or a gun in the right hand, a pack on the chest), so
    /// that it moves with the clips. The right hand's holder points its +y forward when the arm hangs.
    /// </summary>
    public static void Prop(SceneObject root, string bone, Mesh mesh, Vector3 size, Vector3 offset, Material material)
    {
        var rig = root.GetComponent<HumanoidRig>()!;
        var parent = bone == HumanoidRig.WeaponHolderName ? rig.WeaponHolder : rig.Bone(bone);
        var prop = root.Host.CreateObject(material.Name, parent);
        prop.Transform.LocalPosition = offset;
        prop.Transform.LocalScale = size;
        prop.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
    }

    /// <summary>A flat disc under the enemy that the player's targeting colours.</summary>
    private static TargetIndicator Marker(SceneObject root)
    {
        var obj = root.Host.CreateObject("Target Indicator", root.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        obj.Transform.LocalScale = new Vector3(MarkerSize, 0.005f, MarkerSize);
        var renderer = obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cylinder;
            r.Material = MarkerMaterial;
            r.CastsShadow = false;
        });
        return obj.AddComponent<TargetIndicator>(t => t._renderer = renderer);
    }
}
