using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// A lean, fast fighter in violet with a long blade: it cuts in an angular sector, and with no countdown
/// between visits it stays in its attack for as long as the player stands in front of it.
/// </summary>
public static class SlasherTemplate
{
    public const string Id = "slasher";

    public static readonly HumanoidLook Look = new(Color.FromHex("#8e4fc9"), Color.FromHex("#3a2152")) { Scale = 0.94f };

    public const float StartingHealth = 80f;

    private static readonly Material Blade = new(Color.FromHex("#d8dde3"), "blade");

    private static readonly Lazy<AnimationController> Controller = new(() =>
        EnemyParts.Controller("Slasher", 0.85f, HumanoidClips.Slash, HumanoidClips.Thrust));

    public static readonly AttackSettings Attack = new()
    {
        Height = 1.7f,
        Length = 1.8f,
        Width = 1f,
        AttackDistance = 1.6f,
        AttackDamage = 6f,
        AttackAngle = 100f,
        IsRectAttackArea = false,
    };

    public static ObjectTemplate Create() => new(Id, "Slasher", root =>
    {
        EnemyParts.Build(root, new EnemyKind(Look, Controller.Value, StartingHealth, 60, EnemyAISettingsAssets.Slasher, Attack,
            Color.FromHex("#d9a3ff")));
        EnemyParts.Prop(root, HumanoidRig.WeaponHolderName, PrimitiveMeshes.Cube, new Vector3(0.05f, 0.85f, 0.02f), new Vector3(0f, 0.42f, 0f), Blade);
    });
}
