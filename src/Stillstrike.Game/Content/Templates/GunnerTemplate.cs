using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// A rifleman in olive: it keeps its distance and every strike is a telegraphed shot along its facing, a line
/// that turns red before the bullet flies.
/// </summary>
public static class GunnerTemplate
{
    public const string Id = "gunner";

    public static readonly HumanoidLook Look = new(Color.FromHex("#5f8a3c"), Color.FromHex("#2c3f1d"));

    public const float StartingHealth = 70f;

    private static readonly Material Gun = new(Color.FromHex("#2b2b2b"), "rifle");

    // The thrust holds the arm out straight: it reads as levelling the rifle.
    private static readonly Lazy<AnimationController> Controller = new(() => EnemyParts.Controller("Gunner", 0.6f, HumanoidClips.Thrust));

    /// <summary>The bullet carries its own damage.</summary>
    public static readonly AttackSettings Attack = EnemyParts.RangedAttack(7f, 0f);

    public static ObjectTemplate Create() => new(Id, "Gunner", root =>
    {
        EnemyParts.Build(root, new EnemyKind(Look, Controller.Value, StartingHealth, 70, EnemyAISettingsAssets.Gunner, Attack,
            Color.FromHex("#c8f08f"), ProjectileTemplates.Shot));
        EnemyParts.Prop(root, HumanoidRig.WeaponHolderName, PrimitiveMeshes.Cube, new Vector3(0.08f, 0.7f, 0.12f), new Vector3(0f, 0.22f, 0f), Gun);
    });
}
