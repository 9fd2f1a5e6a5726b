using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Assets;

/// <summary>The weapons lying in the levels, one attack asset each.</summary>
public static class WeaponAssets
{
    /// <summary>A quick blade: a wide arc in front, reaching a little further than fists.</summary>
    public static readonly AttackSettings Blade = new()
    {
        Height = 1.7f,
        Length = 2.1f,
        Width = 1.2f,
        AttackDistance = 2f,
        AttackDamage = 45f,
        AttackAngle = 110f,
        IsRectAttackArea = false,
        Controller = HumanoidControllers.Blade,
    };

    /// <summary>A heavy hammer: slow smashes that hit everything in a wide box.</summary>
    public static readonly AttackSettings Hammer = new()
    {
        Height = 1.7f,
        Length = 1.9f,
        Width = 2.8f,
        AttackDistance = 1.9f,
        AttackDamage = 75f,
        AttackAngle = 60f,
        IsRectAttackArea = true,
        Controller = HumanoidControllers.Hammer,
    };
}
