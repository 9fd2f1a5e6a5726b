using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The pieces every character template is made of: body, animator and its relay, ragdoll, hit effect and attack area.</summary>
public static class CharacterParts
{
    /// <summary>Radius of the characters' capsules.</summary>
    public const float CharacterRadius = 0.3f;

    /// <summary>Height above the ground of the attack area's marking, clear of the floor.</summary>
    public const float MarkingHeight = 0.03f;

    /// <summary>Longer than any weapon a hand holds, in metres.</summary>
    private const float WeaponReach = 1.2f;

    /// <summary>The humanoid with its animator, the relay of its clips' events, the animator commands and the limb bodies.</summary>
    public static (Animator Animator, CharacterAnimatorCommands Commands, CharacterRagdollDataProvider Ragdoll) Humanoid(
        SceneObject root, HumanoidLook look, AnimationController controller)
    {
        var rig = HumanoidRig.Build(root, look);
        var animator = root.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            // Whatever the clip, the body and a weapon swung from its hand stay within this sphere, so a window can
            // leave a character out of view undrawn without posing it.
            a.DrawCentre = new Vector3(0f, rig.Height * 0.5f, 0f);
            a.DrawRadius = rig.Height * 1.2f + WeaponReach;
        });
        root.AddComponent<AnimatorDelegate>();
        var commands = root.AddComponent<CharacterAnimatorCommands>(c => c._animator = animator);
        var parts = HumanoidRagdoll.Build(rig);
        var ragdoll = root.AddComponent<CharacterRagdollDataProvider>(r =>
        {
            r.Animator = animator;
            r.ragdollParts = parts;
        });
        return (animator, commands, ragdoll);
    }

    /// <summary>An upright body of 70 kg that does not tip over.</summary>
    public static PhysicsBody Body(SceneObject root, BodyInterpolation interpolation) => root.AddComponent<PhysicsBody>(b =>
    {
        b.Mass = 70f;
        b.FreezeRotation = true;
        b.Interpolation = interpolation;
    });

    public static CapsuleCollider Capsule(SceneObject root) => root.AddComponent<CapsuleCollider>(c =>
    {
        c.Radius = CharacterRadius;
        c.Height = HumanoidRig.StandingHeight;
        c.Center = new Vector3(0f, HumanoidRig.StandingHeight / 2f, 0f);
    });

    /// <summary>A short burst of sparks at chest height.</summary>
    public static ParticleEffect HitEffect(SceneObject root, Color color)
    {
        var obj = root.Host.CreateObject("Hit VFX", root.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 1.25f, 0.1f);
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p.Count = 14;
            p.Lifetime = 0.35f;
            p.Speed = 3.5f;
            p.Spread = 180f;
            p.Gravity = 6f;
            p.StartSize = 0.12f;
            p.EndSize = 0.02f;
            p.StartColor = color;
            p.EndColor = color.WithAlpha(0f);
        });
    }

    /// <summary>
    /// The attack area below <paramref name="root"/>: an area object with two children at marking height, the
    /// field of view (a fan mesh) and the line (a flat strip); <paramref name="isRect"/> picks the one shown first.
    /// </summary>
    public static CharacterAttackArea AttackArea(SceneObject root, bool isRect, int targetMask)
    {
        var host = root.Host;
        var area = host.CreateObject("Attack Area", root.Transform);

        var fovObject = host.CreateObject("Field Of View", area.Transform);
        fovObject.Transform.LocalPosition = new Vector3(0f, MarkingHeight, 0f);
        var fovRenderer = fovObject.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material(Color.Gray, "attack area") { Unlit = true };
            r.CastsShadow = false;
        });
        fovObject.AddComponent<FieldOfView>(f =>
        {
            f._renderer = fovRenderer;
            f.targetMask = targetMask;
            f.obstacleMask = GameLayers.ObstacleMask;
            f.meshResolution = 0.5f;
            f.edgeResolveIterations = 4;
            f.edgeDstThreshold = 0.5f;
        });

        var lineObject = host.CreateObject("Line", area.Transform);
        lineObject.Transform.LocalPosition = new Vector3(0f, MarkingHeight, 0f);
        lineObject.AddComponent<LineRenderer>(l =>
        {
            l.Alignment = LineAlignment.Flat;
            l.UseWorldSpace = false;
        });

        return area.AddComponent<CharacterAttackArea>(a => a.StartsAsRect = isRect);
    }
}
