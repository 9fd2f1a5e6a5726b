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

/// <summary>
/// The first enemy kind: a plain melee fighter of 100 health (three of the player's strikes) with the sector
/// marker, its body, the target marker under it, a hit effect, a ragdoll and a death clip that ends in the
/// ragdoll thrown away from the player.
/// </summary>
public static class BrawlerTemplate
{
    public const string Id = "brawler";

    public static readonly HumanoidLook Look = new(Color.FromHex("#d9503f"), Color.FromHex("#5c2a23"));

    public const float StartingHealth = 100f;

    /// <summary>Diameter of the target marker on the ground.</summary>
    public const float MarkerSize = 1f;

    public static ObjectTemplate Create() => new(Id, "Brawler", root =>
    {
        root.Layer = GameLayers.Enemy;
        CharacterParts.Humanoid(root, Look, HumanoidControllers.Brawler);
        var body = CharacterParts.Body(root, BodyInterpolation.None);
        var collider = CharacterParts.Capsule(root);
        var health = root.AddComponent<Health>(h => h.StartingHealth = StartingHealth);
        CharacterHud.AddHealthBar(root, health, large: false);
        root.AddComponent<CharacterSounds>(s =>
        {
            s._hitSound = GameSound.EnemyHit;
            s._dieSound = GameSound.EnemyDeath;
        });
        root.AddComponent<Currency>(c => c.Value = 50);
        root.AddComponent<Enemy>();
        var indicator = Marker(root);
        var hit = CharacterParts.HitEffect(root, Color.FromHex("#ff7a4d"));
        root.AddComponent<EnemyBehaviour>(e =>
        {
            e._collider = collider;
            e._physicsBody = body;
            e._hitVFX = hit;
            e._indicator = indicator;
            e._health = health;
            e._disableOnDie = new[] { indicator.SceneObject };
        });
    });

    /// <summary>A flat disc under the enemy that the player's targeting colours.</summary>
    private static TargetIndicator Marker(SceneObject root)
    {
        var obj = root.Host.CreateObject("Target Indicator", root.Transform);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.015f, 0f);
        obj.Transform.LocalScale = new System.Numerics.Vector3(MarkerSize, 0.005f, MarkerSize);
        var renderer = obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cylinder;
            r.Material = new Material(new Color(0.5f, 0.5f, 0.5f, 1f), "target marker") { Unlit = true };
            r.CastsShadow = false;
        });
        return obj.AddComponent<TargetIndicator>(t => t._renderer = renderer);
    }
}
