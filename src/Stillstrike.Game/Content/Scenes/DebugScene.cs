/*
 * Builds a bench scene by hand instead of from a level file: one root object, a camera, a floor,
 * scenery templates, an instancing demo and a speed label. Build runs top to bottom, and Place
 * turns a template id into an instance under the root. The camera and the canvas are created
 * without that parent. The time scaler and the label have to exist before the hotkeys component,
 * which is handed both.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Scenery;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// A test bench for the scenery and the engine's drawing, started with --debug-scene: the time-scale control over
/// falling crates, the spinner, the turnstile and the ground circle, the instanced-drawing test, and collider boxes
/// in the F3 overlay.
/// </summary>
public static class DebugScene
{
    public const string Name = "Debug";

    public static void Build(Scene scene, GameContent content)
    {
        var host = scene.Host;
        var root = scene.CreateObject("Debug Bench");
        root.AddComponent<ColliderBoxes>();

        var camera = host.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 16f, -16f);
        camera.Transform.LookAt(new Vector3(0f, 2f, 8f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 55f);

        var floor = host.CreateObject("Floor", root.Transform);
        floor.Layer = GameLayers.Ground;
        // The centre sits half the 0.5 m thickness below zero, so the top face lies at y = 0, the
        // height the turnstile, circle and spinners are placed at.
        floor.Transform.Position = new Vector3(0f, -0.25f, 8f);
        floor.Transform.LocalScale = new Vector3(24f, 0.5f, 30f);
        floor.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(Color.FromHex("#8a9a7b"), "floor");
            r.CastsShadow = false;
        });

        Place(host, root, content, SceneryTemplates.TurnstileId, new Vector3(0f, 0f, 2f));
        Place(host, root, content, SceneryTemplates.GroundCircleId, new Vector3(0f, 0f, 2f));
        Place(host, root, content, SceneryTemplates.SpinnerId, new Vector3(-5f, 0f, 0f));
        Place(host, root, content, SceneryTemplates.SpinnerId, new Vector3(5f, 0f, 0f));
        // Crates dropped onto the turnstile show the time scale at work.
        for (var i = 0; i < 6; i++) Place(host, root, content, CrateTemplate.Id, new Vector3(-2.5f + i, 3f + i * 1.5f, 3f + (i % 2)));

        var swarm = host.CreateObject("Instancing Demo", root.Transform);
        swarm.Transform.Position = new Vector3(0f, 12f, 24f);
        swarm.AddComponent<InstancingDemo>(d =>
        {
            d.Mesh = PrimitiveMeshes.Cube;
            d.Material = new Material(Color.White, "instanced");
        });

        var canvas = Canvas.Create(host, "Debug Canvas");
        var label = HudWidgets.Label(canvas.Rect, "Speed", "", new Vector2(0.5f, 0.95f), 44, HudWidgets.Paper);
        // Kept in a local because the hotkeys below act on this same instance.
        var scaler = root.AddComponent<ManualTimeScaler>();
        root.AddComponent<TimeScaleHotkeys>(k =>
        {
            k._scaler = scaler;
            k._label = label;
        });
    }

    /// <summary>
    /// An id without a template stops the build with an exception naming it, so a renamed template
    /// shows up at once rather than as a gap in the bench.
    /// </summary>
    private static void Place(GameHost host, SceneObject root, GameContent content, string id, Vector3 position) =>
        host.Instantiate(content.Templates.Find(id) ?? throw new InvalidOperationException($"No template \"{id}\"."), position, parent: root.Transform);
}
