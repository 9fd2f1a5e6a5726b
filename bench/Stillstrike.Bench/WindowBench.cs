/*
 * Compares the frame time of several scenes in one desktop window. Run opens the window once and
 * passes a builder for each scene to Phase, which hangs the content under a fresh root, measures
 * it and destroys the root before the next one starts. The shadow mode lives on the host rather
 * than under a root, so it outlasts a phase and Run switches it between phases. Results are
 * printed after the last phase, each also as a ratio to the empty scene.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.UI;

namespace Stillstrike.Bench;

/// <summary>
/// Frame time of the desktop window (no vsync, no cap), in one run: an empty scene, 200 lit renderers
/// (with mapped, then blob shadows), 1023 instanced copies in one draw, and a UI of 40 labelled panels. Needs a display (xvfb-run -a -s "-screen 0 1280x1400x24").
/// </summary>
public static class WindowBench
{
    private const int Warmup = 60;
    private const int Frames = 150;

    public static void Run()
    {
        // Checked before the host and window are created, so a machine without a display skips the
        // benchmark instead of failing.
        if (!HasDisplay()) return;
        var host = new GameHost(seed: 7, dataFolder: Path.Combine(Path.GetTempPath(), "stillstrike-bench"));
        using var window = new DesktopWindow(host, new WindowOptions(540, 960, VSync: false, FrameRateCap: 0, Title: "Stillstrike bench"));
        var camera = host.CreateObject("camera");
        camera.Transform.Position = new Vector3(0f, 14f, -16f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 4f));
        camera.AddComponent<Camera>();

        var empty = Phase(window, _ => { });
        var lit = Phase(window, BuildLitRenderers);
        RenderSettings.Of(host).Shadows = ShadowMode.Blob;
        var blob = Phase(window, BuildLitRenderers);
        // Undoes the blob setting, which would otherwise carry over into the instanced and UI
        // phases.
        RenderSettings.Of(host).Shadows = ShadowMode.Mapped;
        var instanced = Phase(window, root => root.AddComponent<InstancedCopies>());
        var ui = Phase(window, BuildUi);

        Measure.Report("empty window", empty);
        Measure.Report("200 lit renderers, mapped shadows", lit);
        Measure.Report("200 lit renderers, blob shadows", blob);
        Measure.Report("1023 instanced copies", instanced);
        Measure.Report("UI: 40 labels on 40 panels", ui);
        // Dividing by the empty scene shows the cost relative to the window's own: 300 µs against
        // 100 µs prints 3.00x.
        Console.WriteLine($"ratio to empty: lit {lit.MicrosecondsPerFrame / empty.MicrosecondsPerFrame:0.00}x (blob shadows {blob.MicrosecondsPerFrame / empty.MicrosecondsPerFrame:0.00}x), instanced {instanced.MicrosecondsPerFrame / empty.MicrosecondsPerFrame:0.00}x, UI {ui.MicrosecondsPerFrame / empty.MicrosecondsPerFrame:0.00}x");
    }

    /// <summary>False (and says so) when no window can open here.</summary>
    public static bool HasDisplay()
    {
        // Only Linux is tested; elsewhere the answer is true without a check, and an empty DISPLAY
        // counts the same as an unset one.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
        return false;
    }

    private static Measure.Result Phase(DesktopWindow window, Action<SceneObject> build)
    {
        var root = window.Host.CreateObject("phase");
        build(root);
        var result = Measure.Frames(() => window.Step(), Warmup, Frames);
        // Removes the phase's objects at once, so the next measurement does not include them. A
        // builder must therefore put everything it creates under the root.
        window.Host.DestroyImmediate(root);
        return result;
    }

    private static void BuildLitRenderers(SceneObject root)
    {
        var ground = Add(root, "ground", PrimitiveMeshes.Plane, new Color(0.5f, 0.7f, 0.45f), Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        // 199 objects and the ground make the 200 renderers of the report.
        for (var i = 0; i < 199; i++)
        {
            // Fourteen columns centred on x = 0, with rows by integer division: i = 0 gives (-6.5,
            // -3) and i = 198 gives (-4.5, 11), before the 1.3 spacing. The last row holds only
            // three objects.
            var x = i % 14 - 6.5f;
            var z = i / 14 - 3f;
            var mesh = (i % 3) switch { 0 => PrimitiveMeshes.Cube, 1 => PrimitiveMeshes.Sphere, _ => PrimitiveMeshes.Capsule };
            var hue = i / 199f;
            Add(root, "r" + i, mesh, new Color(0.4f + 0.6f * hue, 0.5f, 1f - 0.6f * hue), new Vector3(x * 1.3f, 0.5f, z * 1.3f))
                .Transform.LocalScale = new Vector3(0.7f);
        }

        static SceneObject Add(SceneObject parent, string name, Mesh mesh, Color color, Vector3 position)
        {
            var obj = parent.Host.CreateObject(name, parent.Transform);
            obj.Transform.Position = position;
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(color);
            });
            return obj;
        }
    }

    private static void BuildUi(SceneObject root)
    {
        var canvas = Canvas.Create(root.Host, "bench canvas");
        // Canvas.Create is given the host, not the root, so the canvas is attached here to be
        // destroyed with the phase.
        canvas.Transform.SetParent(root.Transform);
        for (var i = 0; i < 40; i++)
        {
            var panel = UIRect.CreateChild(canvas.Rect, "panel " + i, r =>
            {
                // Two columns at 0.25 and 0.75, twenty rows from the top down. Panel 0 is anchored
                // at (0.25, 0.975) and panel 39 at (0.75, 0.025).
                r.SetAnchor(new Vector2(0.25f + 0.5f * (i % 2), 1f - (i / 2 + 0.5f) / 20f));
                r.SizeDelta = new Vector2(500f, 80f);
            });
            panel.SceneObject.AddComponent<UIImage>(g => g.Color = new Color(0.1f, 0.15f, 0.3f, 0.8f));
            UIRect.CreateChild(panel, "label", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
            {
                t.Text = $"Label <color=#FFC63A>{i}</color> of 40";
                t.FontSize = 48f;
                // One label in four is outlined, ten in total, so both kinds of text are measured.
                t.OutlineWidth = i % 4 == 0 ? 3f : 0f;
            });
        }
    }

    /// <summary>1023 cubes in a random ball of radius 10, each with its own colour, submitted every frame.</summary>
    private sealed class InstancedCopies : Component
    {
        private readonly Matrix4x4[] _matrices = new Matrix4x4[Graphics.MaxInstancesPerDraw];
        private readonly Vector4[] _colors = new Vector4[Graphics.MaxInstancesPerDraw];
        private readonly Material _material = new(Color.White);
        private readonly MaterialPropertyBlock _block = new();

        protected internal override void Awake()
        {
            // The fixed seed gives the same positions and colours on every run, which keeps
            // results comparable.
            var random = new Random(11);
            for (var i = 0; i < _matrices.Length; i++)
            {
                Vector3 p;
                // Draws points in the cube from -1 to 1 until one falls inside the unit ball,
                // which spreads them evenly through its volume; normalising a random vector would
                // put them all on the surface.
                do p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
                while (p.LengthSquared() > 1f);
                // With System.Numerics' row vectors the left matrix applies first, so the cube
                // shrinks to 0.4 about its own centre and the offset is not scaled.
                _matrices[i] = Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(p * 10f + new Vector3(0, 5, 4));
                _colors[i] = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f);
            }
            // Set after the loop, once every colour has been filled in.
            _block.SetVectorArray(Material.BaseColorProperty, _colors);
        }

        protected internal override void Update() => Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, _material, _matrices, _block);
    }
}
