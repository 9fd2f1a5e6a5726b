using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The object templates of the game's characters, by stable id.</summary>
public static class GameTemplates
{
    public const string PlayerId = "player";
    public const string PlaceholderEnemyId = "enemy_placeholder";

    public static readonly Color PlayerColor = Color.FromHex("#3f7fd9");
    public static readonly Color EnemyColor = Color.FromHex("#d9503f");

    public static TemplateLibrary CreateLibrary() => new(CreatePlayer(), CreatePlaceholderEnemy(), CrateTemplate.Create());

    /// <summary>The player character: movement, health and the player root.</summary>
    public static ObjectTemplate CreatePlayer() => new(PlayerId, "Player", root =>
    {
        root.AddComponent<Health>(h => h.StartingHealth = 100f);
        var movement = root.AddComponent<PlayerMovement>(m => m.Speed = 5f);
        root.AddComponent<Player>(p => p._movement = movement);
        Figure(root, PlayerColor);
    });

    /// <summary>A stand-in enemy until the real enemy kinds exist: health, currency and the sector's enemy marker.</summary>
    public static ObjectTemplate CreatePlaceholderEnemy() => new(PlaceholderEnemyId, "Enemy", root =>
    {
        root.AddComponent<Health>(h => h.StartingHealth = 60f);
        root.AddComponent<Currency>(c => c.Value = 50);
        root.AddComponent<Enemy>();
        Figure(root, EnemyColor);
    });

    /// <summary>A simple standing figure facing +z, its feet at the root.</summary>
    private static void Figure(SceneObject root, Color color)
    {
        var material = new Material(color, root.Name + " body");
        var body = root.Host.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(0.7f, 0.9f, 0.7f);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Capsule;
            r.Material = material;
        });
        var nose = root.Host.CreateObject("Facing", root.Transform);
        nose.Transform.LocalPosition = new Vector3(0f, 1.35f, 0.35f);
        nose.Transform.LocalScale = new Vector3(0.25f, 0.15f, 0.25f);
        nose.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(Color.White, "facing");
        });
    }
}
