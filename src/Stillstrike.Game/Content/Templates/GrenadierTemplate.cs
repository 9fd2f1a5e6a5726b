using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// A stocky thrower in amber with a pack of grenades on its back: every strike lobs a grenade at where the
/// player stands, marked by a red circle until it lands.
/// </summary>
public static class GrenadierTemplate
{
    public const string Id = "grenadier";

    public static readonly HumanoidLook Look = new(Color.FromHex("#e09a2c"), Color.FromHex("#5a3a12")) { Scale = 1.05f };

    public const float StartingHealth = 70f;

    private static readonly Material Pack = new(Color.FromHex("#4a3b26"), "grenade pack");
    private static readonly Material Grenade = new(Color.FromHex("#3b4a2f"), "grenade in hand");

    // The overhead smash is the throwing arm.
    private static readonly Lazy<AnimationController> Controller = new(() => EnemyParts.Controller("Grenadier", 0.55f, HumanoidClips.Smash));

    /// <summary>The blast's damage.</summary>
    public static readonly AttackSettings Attack = EnemyParts.RangedAttack(8f, 20f);

    public static ObjectTemplate Create() => new(Id, "Grenadier", root =>
    {
        EnemyParts.Build(root, new EnemyKind(Look, Controller.Value, StartingHealth, 70, EnemyAISettingsAssets.Grenadier, Attack,
            Color.FromHex("#ffd27a"), ProjectileTemplates.Grenade));
        EnemyParts.Prop(root, HumanoidRig.Bones.Chest, PrimitiveMeshes.Cube, new Vector3(0.34f, 0.36f, 0.18f), new Vector3(0f, 0.12f, -0.2f), Pack);
        EnemyParts.Prop(root, HumanoidRig.WeaponHolderName, PrimitiveMeshes.Sphere, new Vector3(0.16f), new Vector3(0f, 0.05f, 0f), Grenade);
    });
}
