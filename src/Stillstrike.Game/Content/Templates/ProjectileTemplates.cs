/*
 * Defines projectiles in two stages: Shot and Grenade are what an enemy kind names, and each
 * refers to a second template, Bullet or ThrownGrenade, for the body that travels. The outer
 * templates build the warning visuals and the tuning, then call Validate once the fields are
 * filled. The travelling bodies are kinematic and ignore gravity, so forces do not move them.
 * Bullet damage is set here, while the blast's damage comes from the grenadier's attack settings.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Enemies.Projectiles;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// The ranged enemies' projectiles: the gunner's shot (aim line, then a bullet) and the grenadier's grenade
/// (ground circle, then a lobbed body). Each copy checks its tuning as it is built.
/// </summary>
public static class ProjectileTemplates
{
    public const string ShotId = "shot";
    public const string BulletId = "bullet";
    public const string GrenadeId = "grenade";
    public const string ThrownGrenadeId = "grenade_body";

    /// <summary>Height above the gunner's feet the aim line and the bullet start from.</summary>
    public const float MuzzleHeight = 1.2f;

    /// <summary>
    /// Feeds the grenade's radius, so a blast 1.6 in radius spans 3.2 across the ground.
    /// </summary>
    public const float GrenadeRadius = 1.6f;

    /// <summary>Five hits take a full player down.</summary>
    public const float BulletDamage = 20f;

    private static readonly Material BulletMaterial = new(Color.FromHex("#ffd966"), "bullet") { Unlit = true };
    private static readonly Material GrenadeMaterial = new(Color.FromHex("#3b4a2f"), "grenade");
    /// <summary>
    /// Needs Transparent as well as an alpha of 0.45 for the floor to show through the disc.
    /// </summary>
    private static readonly Material BlastMaterial = new(new Color(0.9f, 0.1f, 0.08f, 0.45f), "blast circle") { Unlit = true, Transparent = true };

    public static readonly ObjectTemplate Bullet = new(BulletId, "Bullet", root =>
    {
        root.Layer = GameLayers.Projectile;
        root.AddComponent<PhysicsBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        root.AddComponent<SphereCollider>(c =>
        {
            // Wider than the visible ball: the model's diameter of 0.16 gives a radius of 0.08, so
            // a near miss by eye can still touch.
            c.Radius = 0.15f;
            // A trigger reports overlaps without pushing what it meets.
            c.IsTrigger = true;
        });
        root.AddComponent<Bullet>(b => b._damage = BulletDamage);
        Ball(root, 0.16f, BulletMaterial);
    });

    /// <summary>
    /// Carries no collider and no damage component, unlike the bullet: this is only the visible
    /// body in flight.
    /// </summary>
    public static readonly ObjectTemplate ThrownGrenade = new(ThrownGrenadeId, "Grenade Body", root =>
    {
        root.Layer = GameLayers.Projectile;
        root.AddComponent<PhysicsBody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        Ball(root, 0.3f, GrenadeMaterial);
    });

    public static readonly ObjectTemplate Shot = new(ShotId, "Shot", root =>
    {
        var line = root.Host.CreateObject("Aim Line", root.Transform);
        line.AddComponent<LineRenderer>(l =>
        {
            // Two points make one straight segment; their positions are not set here.
            l.PositionCount = 2;
            l.StartWidth = 0.06f;
            l.EndWidth = 0.06f;
        });
        var shot = root.AddComponent<Shot>(s =>
        {
            s._aimingTime = 0.7f;
            s._delay = 0.25f;
            s._bulletSpeed = 18f;
            // Twice the gunner's attack distance of 7, so a shot fired at the edge of that range
            // still has as far again to go.
            s._shotDistance = 14f;
            s._heigt = MuzzleHeight;
            s._projectileTemplate = Bullet;
        });
        // Must follow the initialiser, since it checks the values assigned there.
        shot.Validate();
    });

    public static readonly ObjectTemplate Grenade = new(GrenadeId, "Grenade", root =>
    {
        var circle = root.Host.CreateObject("Blast Circle", root.Transform);
        // Just above the floor, so the disc never fights it for the same pixels.
        circle.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // The renderer gets no mesh in this initialiser, unlike the one in Ball.
        circle.AddComponent<MeshRenderer>(r =>
        {
            r.Material = BlastMaterial;
            r.CastsShadow = false;
        });
        circle.AddComponent<CircleMesh>();
        // Created before the Grenade component, whose initialiser captures it.
        var blast = Burst(root, "Blast", Color.FromHex("#ff8a3d"), count: 28, speed: 5f, size: 0.35f);
        var grenade = root.AddComponent<Grenade>(g =>
        {
            g._damageFVX = blast;
            g._delay = 1.4f;
            g._radius = GrenadeRadius;
            g._projectileTemplate = ThrownGrenade;
        });
        grenade.Validate();
    });

    /// <summary>A one-off spray of sparks where the projectile stands.</summary>
    private static ParticleEffect Burst(SceneObject root, string name, Color color, int count, float speed, float size)
    {
        // Parented to the projectile's root, so the effect goes wherever the root goes and shares
        // its lifetime.
        var obj = root.Host.CreateObject(name, root.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p.Count = count;
            p.Lifetime = 0.45f;
            p.Speed = speed;
            p.Spread = 180f;
            p.Gravity = 3f;
            p.StartSize = size;
            // Sparks shrink to a fifth of their starting size: the blast's go from 0.35 to 0.07.
            p.EndSize = size * 0.2f;
            p.StartColor = color;
            p.EndColor = color.WithAlpha(0f);
        });
    }

    /// <summary>
    /// Puts the mesh on a child so that scaling it leaves the root, and any collider there, at full
    /// size.
    /// </summary>
    private static void Ball(SceneObject root, float diameter, Material material)
    {
        var model = root.Host.CreateObject("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(diameter);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Sphere;
            r.Material = material;
            r.CastsShadow = false;
        });
    }
}
