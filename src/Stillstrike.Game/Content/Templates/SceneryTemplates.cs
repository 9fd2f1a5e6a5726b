using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Scenery;

namespace Stillstrike.Game.Content.Templates;

/// <summary>Decorations the levels place among their props: a spinning totem, a turnstile and a circle on the ground.</summary>
public static class SceneryTemplates
{
    public const string SpinnerId = "spinner";
    public const string TurnstileId = "turnstile";
    public const string GroundCircleId = "ground_circle";

    private static readonly Color Post = Color.FromHex("#6b6f7a");
    private static readonly Color Vane = Color.FromHex("#e9b949");
    private static readonly Color Arm = Color.FromHex("#8c5a3c");

    public static IEnumerable<ObjectTemplate> All() => new[] { Spinner(), Turnstile(), GroundCircle() };

    /// <summary>A post carrying a cross of vanes that spins one way or the other, untouchable (no collider on the vanes).</summary>
    public static ObjectTemplate Spinner() => new(SpinnerId, "Spinner", root =>
    {
        root.Layer = GameLayers.Obstacle;
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.3f, 1.6f, 0.3f);
            c.Center = new Vector3(0f, 0.8f, 0f);
        });
        Block(root, "Post", new Vector3(0f, 0.8f, 0f), new Vector3(0.25f, 1.6f, 0.25f), Post);
        var head = root.Host.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        head.AddComponent<Rotator>(r => r._speed = 120f);
        Block(head, "Vane A", Vector3.Zero, new Vector3(1.3f, 0.12f, 0.22f), Vane, castsShadow: true);
        Block(head, "Vane B", Vector3.Zero, new Vector3(0.22f, 0.12f, 1.3f), Vane, castsShadow: true);
    });

    /// <summary>Four arms on a hub, driven round at a steady pace by physics so they push crates and characters aside.</summary>
    public static ObjectTemplate Turnstile() => new(TurnstileId, "Turnstile", root =>
    {
        root.Layer = GameLayers.Obstacle;
        Block(root, "Hub", new Vector3(0f, 0.5f, 0f), new Vector3(0.35f, 1f, 0.35f), Post);
        var rotor = root.Host.CreateObject("Rotor", root.Transform);
        rotor.Layer = GameLayers.Obstacle;
        // Dynamic, so its spin pushes what it meets; held in place and upright, and heavy enough not to be stopped.
        var body = rotor.AddComponent<PhysicsBody>(b =>
        {
            b.UseGravity = false;
            b.Mass = 400f;
            b.Constraints = BodyConstraints.FreezePosition | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        });
        foreach (var yaw in new[] { 0f, 90f })
        {
            var arm = root.Host.CreateObject("Arm", rotor.Transform);
            arm.Layer = GameLayers.Obstacle;
            arm.Transform.LocalRotation = MathUtil.Yaw(yaw);
            arm.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(3f, 0.3f, 0.2f);
                c.Center = new Vector3(0f, 0.7f, 0f);
            });
            Block(arm, "Bar", new Vector3(0f, 0.7f, 0f), new Vector3(3f, 0.3f, 0.2f), Arm);
        }
        rotor.AddComponent<PhysicRotator>(r =>
        {
            r._rb = body;
            r._torque = Vector3.UnitY;
            r._value = 50f;
        });
    });

    /// <summary>A ring painted on the ground.</summary>
    public static ObjectTemplate GroundCircle() => new(GroundCircleId, "Ground Circle", root =>
    {
        var ring = root.Host.CreateObject("Ring", root.Transform);
        // The circle is drawn in its local x-y plane; tip that plane onto the ground.
        ring.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(90f, 0f, 0f));
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.AddComponent<LineRenderer>(l =>
        {
            l.Alignment = LineAlignment.View;
            l.StartWidth = l.EndWidth = 0.12f;
            l.StartColor = l.EndColor = new Color(1f, 1f, 1f, 0.7f);
        });
        ring.AddComponent<LineRendererCircle>(c =>
        {
            c.segments = 48;
            c.xradius = 1.6f;
            c.yradius = 1.6f;
        });
    });

    private static void Block(SceneObject parent, string name, Vector3 position, Vector3 size, Color color, bool castsShadow = true)
    {
        var obj = parent.Host.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(color, name);
            r.CastsShadow = castsShadow;
        });
    }
}
