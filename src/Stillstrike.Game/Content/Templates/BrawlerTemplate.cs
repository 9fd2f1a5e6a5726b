using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// The plain melee fighter: broad and red, it strikes in a box in front of it. Its movement radius is larger
/// than its reach, so between strikes it holds close to the player and then steps in.
/// </summary>
public static class BrawlerTemplate
{
    public const string Id = "brawler";

    public static readonly HumanoidLook Look = new(Color.FromHex("#d9503f"), Color.FromHex("#5c2a23")) { Scale = 1.12f };

    /// <summary>Three of the player's strikes.</summary>
    public const float StartingHealth = 100f;

    public static readonly AttackSettings Attack = new()
    {
        Height = 1.7f,
        Length = 1.3f,
        Width = 1.1f,
        AttackDistance = 1.5f,
        AttackDamage = 8f,
        IsRectAttackArea = true,
    };

    public static ObjectTemplate Create() => new(Id, "Brawler", root => EnemyParts.Build(root,
        new EnemyKind(Look, HumanoidControllers.Brawler, StartingHealth, 50, EnemyAISettingsAssets.Brawler, Attack, Color.FromHex("#ff7a4d"))));
}
