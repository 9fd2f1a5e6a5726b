/*
 * Builds weapon pickups from one shared assembly, Pickup, and one model callback per weapon.
 * Pickup lays down the trigger, ring and turning display, adds PickableModel to an empty model
 * object, and only then runs the callback, which adds the parts and fills in that component's
 * effects. AttackBonus comes last because it takes the finished model and the collection effect
 * along with the weapon's attack settings. Part and Burst place their objects in the model's own
 * space, so shapes and effects move with the weapon.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Scenery;

namespace Stillstrike.Game.Content.Templates;

/// <summary>
/// Weapon pickups: a model turning slowly over a ring on the ground, collected by walking into it. Each model
/// brings its effects: sparks as the strike begins, an impact at the clip's effect moment, and for the blade a
/// trail behind its tip. Models are built along +y, the hand holder's forward.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// Ids must stay unique across the whole library, which throws when two templates share one.
    /// </summary>
    public const string BladeId = "pickup_blade";
    public const string HammerId = "pickup_hammer";

    /// <summary>
    /// Creates new templates on each call rather than returning shared ones.
    /// </summary>
    public static IEnumerable<ObjectTemplate> All() => new[] { BladePickup(), HammerPickup() };

    private static readonly Color Steel = Color.FromHex("#d8dde6");
    private static readonly Color Grip = Color.FromHex("#5a3b24");
    private static readonly Color Iron = Color.FromHex("#4b4f58");

    /// <summary>
    /// The glow colour passed here tints both the ring and the collection sparks.
    /// </summary>
    public static ObjectTemplate BladePickup() => new(BladeId, "Blade Pickup", root => Pickup(root, WeaponAssets.Blade, new Color(0.45f, 0.8f, 1f), model =>
    {
        // Parts are centred on their positions and stack along y: the grip ends at 0.17, the guard
        // spans 0.16 to 0.20, and the blade runs from 0.195 to 1.045, so neighbours meet without a
        // gap.
        Part(model, "Grip", PrimitiveMeshes.Cube, new Vector3(0f, 0.08f, 0f), new Vector3(0.06f, 0.18f, 0.06f), Grip);
        Part(model, "Guard", PrimitiveMeshes.Cube, new Vector3(0f, 0.18f, 0f), new Vector3(0.26f, 0.04f, 0.08f), Iron);
        Part(model, "Blade", PrimitiveMeshes.Cube, new Vector3(0f, 0.62f, 0f), new Vector3(0.07f, 0.85f, 0.02f), Steel);
        var tip = model.Host.CreateObject("Trail", model.Transform);
        // Just inside the blade's end at 1.045, so the trail seems to come off the metal.
        tip.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        // A stream of short-lived motes left where the tip has been, while attacking is on.
        tip.AddComponent<ParticleEffect>(p =>
        {
            p.Looping = true;
            // Lets the trail be switched through its object: activating it starts the stream.
            p.PlayOnEnable = true;
            p.Duration = 0.02f;
            p.Count = 2;
            p.Lifetime = 0.22f;
            p.Speed = 0.05f;
            p.Gravity = 0f;
            p.StartSize = 0.16f;
            p.EndSize = 0.02f;
            p.StartColor = new Color(0.7f, 0.95f, 1f, 0.9f);
            p.EndColor = new Color(0.4f, 0.7f, 1f, 0f);
        });
        // Starts inactive so that the pickup leaves no trail while it lies waiting.
        tip.SetActive(false);
        // Pickup adds this component before it runs the callback; the lookup relies on that order.
        var component = model.GetComponent<PickableModel>()!;
        component.trail = tip;
        // The names can mislead: hitVFX holds the sparks of the strike's beginning, and attackVFX
        // the flash at the effect moment.
        component.hitVFX = Burst(model, "Swing Sparks", new Vector3(0f, 0.9f, 0f), new Color(0.8f, 0.95f, 1f), 10, 2.5f);
        component.attackVFX = Burst(model, "Slash Flash", new Vector3(0f, 0.6f, 0f), Color.White, 6, 1.2f);
    }));

    /// <summary>
    /// Sets no trail, so code that uses the model's trail must allow for a weapon without one.
    /// </summary>
    public static ObjectTemplate HammerPickup() => new(HammerId, "Hammer Pickup", root => Pickup(root, WeaponAssets.Hammer, new Color(1f, 0.6f, 0.25f), model =>
    {
        Part(model, "Handle", PrimitiveMeshes.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.07f, 0.45f, 0.07f), Grip);
        // Spans 0.73 to 0.97 along y; both bursts below sit inside that range, so they come from
        // the head.
        Part(model, "Head", PrimitiveMeshes.Cube, new Vector3(0f, 0.85f, 0f), new Vector3(0.42f, 0.24f, 0.24f), Iron);
        var component = model.GetComponent<PickableModel>()!;
        component.hitVFX = Burst(model, "Wind Up", new Vector3(0f, 0.85f, 0f), new Color(1f, 0.8f, 0.4f), 6, 1.5f);
        // The ground shakes where the head lands.
        component.attackVFX = Burst(model, "Impact Dust", new Vector3(0f, 0.9f, 0f), new Color(0.85f, 0.75f, 0.6f), 24, 4f, gravity: 6f, size: 0.22f);
    }));

    /// <summary>
    /// Shared by both weapons; buildModel receives a model object that already carries its
    /// PickableModel.
    /// </summary>
    private static void Pickup(SceneObject root, AttackSettings settings, Color glow, Action<SceneObject> buildModel)
    {
        var host = root.Host;
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.8f;
            // Raised by its own radius, so the sphere rests on the ground and reaches up to 1.6.
            c.Center = new Vector3(0f, 0.8f, 0f);
            c.IsTrigger = true;
        });
        var ring = host.CreateObject("Ring", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        // The ring is 0.65 in radius against the trigger's 0.8, so a character's capsule can set
        // off the pickup slightly before reaching the painted edge.
        ring.Transform.LocalScale = new Vector3(1.3f, 0.01f, 1.3f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cylinder;
            // A new material for each pickup, since its colour depends on the weapon.
            r.Material = new Material(glow.WithAlpha(0.55f), "pickup ring") { Unlit = true, Transparent = true };
            r.CastsShadow = false;
        });
        // The display turns; the model on it leaves for the hand when collected.
        var display = host.CreateObject("Display", root.Transform);
        display.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        display.AddComponent<Rotator>(r => r._speed = 90f);
        var model = host.CreateObject("Model", display.Transform);
        // Leans the upright model 35 degrees about z, so its turning shows from the side.
        model.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, 0f, 35f));
        var pickableModel = model.AddComponent<PickableModel>();
        // Must run after PickableModel is added, because the callbacks fetch it without a null
        // check.
        buildModel(model);

        // Hung on the root rather than the model, so the burst stays at the pickup's place when
        // the model goes to the hand.
        var collect = host.CreateObject("Collect VFX", root.Transform);
        collect.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var collectVFX = collect.AddComponent<ParticleEffect>(p =>
        {
            // Glitter: each spark is a star or a burst from the sheet, tinted the pickup's colour.
            p.Texture = GameIcons.Of(host).Sparkles;
            // Has to match the sheet's layout of two pictures side by side; the random start frame
            // picks between them.
            p.SheetColumns = 2;
            p.RandomStartFrame = true;
            p.Count = 30;
            p.Lifetime = 0.6f;
            p.Speed = 3f;
            p.Spread = 180f;
            p.Gravity = 2f;
            p.StartSize = 0.3f;
            p.EndSize = 0f;
            p.StartColor = glow;
            p.EndColor = glow.WithAlpha(0f);
        });
        // Added last, as its initialiser needs both the model component and the collection effect.
        root.AddComponent<AttackBonus>(b =>
        {
            b._settings = settings;
            b._model = pickableModel;
            b._collectVFX = collectVFX;
        });
    }

    /// <summary>
    /// Each part is a direct child of the model, so one part's scale never distorts another. The
    /// name also labels the material in lower case: "Grip" gives "grip".
    /// </summary>
    private static void Part(SceneObject model, string name, Mesh mesh, Vector3 position, Vector3 size, Color color)
    {
        var part = model.Host.CreateObject(name, model.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color, name.ToLowerInvariant());
        });
    }

    /// <summary>
    /// Position is local to the model, so the burst follows the weapon into the hand. Gravity and
    /// size have defaults for light sparks; the hammer's dust overrides them with 6 and 0.22 to
    /// fall faster and look heavier.
    /// </summary>
    private static ParticleEffect Burst(SceneObject model, string name, Vector3 position, Color color, int count, float speed, float gravity = 1f, float size = 0.12f)
    {
        var obj = model.Host.CreateObject(name, model.Transform);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p.Count = count;
            p.Lifetime = 0.35f;
            p.Speed = speed;
            p.Spread = 180f;
            p.Gravity = gravity;
            p.StartSize = size;
            p.EndSize = 0.02f;
            p.StartColor = color;
            // Keeps the hue and fades only the alpha, so sparks vanish without shifting colour.
            p.EndColor = color.WithAlpha(0f);
        });
    }
}
