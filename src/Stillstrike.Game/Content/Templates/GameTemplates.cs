using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The object templates of the game's characters, by stable id.</summary>
public static class GameTemplates
{
    public const string PlayerId = "player";
    public const string PlaceholderEnemyId = "enemy_placeholder";

    public static readonly HumanoidLook PlayerLook = new(Color.FromHex("#3f7fd9"), Color.FromHex("#23385c"));
    public static readonly HumanoidLook EnemyLook = new(Color.FromHex("#d9503f"), Color.FromHex("#5c2a23"));

    /// <summary>Radius of the characters' capsules.</summary>
    public const float CharacterRadius = 0.3f;

    public static TemplateLibrary CreateLibrary() =>
        new(new[] { CreatePlayer(), CreatePlaceholderEnemy(), CrateTemplate.Create() }.Concat(SceneryTemplates.All()).ToArray());

    /// <summary>
    /// The player character: the humanoid on an upright capsule body, with health, movement and the player root.
    /// </summary>
    public static ObjectTemplate CreatePlayer() => new(PlayerId, "Player", root =>
    {
        root.Layer = GameLayers.Player;
        HumanoidRig.Build(root, PlayerLook);
        root.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Player);
        var body = root.AddComponent<PhysicsBody>(b =>
        {
            b.Mass = 70f;
            b.FreezeRotation = true;
            b.Interpolation = BodyInterpolation.Interpolate;
        });
        Capsule(root);
        var health = root.AddComponent<Health>(h => h.StartingHealth = 100f);
        CharacterHud.AddHealthBar(root, health, large: true);
        var movement = root.AddComponent<PlayerMovement>(m =>
        {
            m._physicsBody = body;
            m.Speed = 5f;
        });
        root.AddComponent<Player>(p => p._movement = movement);
    });

    /// <summary>A stand-in enemy until the real enemy kinds exist: health, currency and the sector's enemy marker.</summary>
    public static ObjectTemplate CreatePlaceholderEnemy() => new(PlaceholderEnemyId, "Enemy", root =>
    {
        root.Layer = GameLayers.Enemy;
        HumanoidRig.Build(root, EnemyLook);
        root.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Enemy);
        Capsule(root);
        var health = root.AddComponent<Health>(h => h.StartingHealth = 60f);
        CharacterHud.AddHealthBar(root, health, large: false);
        root.AddComponent<Currency>(c => c.Value = 50);
        root.AddComponent<Enemy>();
    });

    private static void Capsule(SceneObject root) => root.AddComponent<CapsuleCollider>(c =>
    {
        c.Radius = CharacterRadius;
        c.Height = HumanoidRig.StandingHeight;
        c.Center = new Vector3(0f, HumanoidRig.StandingHeight / 2f, 0f);
    });
}
