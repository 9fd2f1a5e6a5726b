using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Tests.Window;

/// <summary>The light's shadows, and the camera's world-to-screen mapping against what is drawn.</summary>
[Collection(WindowCollection.Name)]
public class ShadowWindowTests
{
    private static readonly WindowOptions Fast = WindowCollection.Fast;

    private static string TempPng(string name) => WindowCollection.TempPng(name);

    /// <summary>An orthographic camera 12 m above the origin looking straight down, +z up the screen, 8 m tall.</summary>
    private static Camera TopDownCamera(GameHost host)
    {
        var camObj = host.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 12, 0);
        camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        return camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 4f;
        });
    }

    /// <summary>The picture of a second frame: the first lets a choice just made on the window take hold.</summary>
    private static Screenshot SettledShot(DesktopWindow window, string name)
    {
        var path = TempPng(name);
        window.Step();
        window.Step(path);
        return Screenshot.Load(path);
    }

    /// <summary>A perspective camera looking down the floor from 8 m behind and 9 m up, with fog from 16 m.</summary>
    private static void PerspectiveCameraWithFog(GameHost host)
    {
        var camObj = host.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0f, 9f, -8f);
        camObj.Transform.LookAt(new Vector3(0f, 0f, 6f), Vector3.UnitY);
        camObj.AddComponent<Camera>(c => c.FieldOfView = 50f);
        RenderSettings.Of(host).FogStart = 16f;
    }

    private static int BrightnessAt(Screenshot shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var c = shot[(int)p.X, (int)p.Y];
        return c.R + c.G + c.B;
    }

    /// <summary>A light grey ground plane of the given scale and a blue box standing at a position, scaled.</summary>
    private static void GroundAndBox(GameHost host, float groundScale, string boxName, Vector3 boxPosition, Vector3 boxScale)
    {
        var ground = host.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(groundScale, 1f, groundScale);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Plane;
            r.Material = new Material(new Color(0.8f, 0.8f, 0.8f));
        });
        var box = host.CreateObject(boxName);
        box.Transform.Position = boxPosition;
        box.Transform.LocalScale = boxScale;
        box.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(new Color(0.2f, 0.4f, 0.9f));
        });
    }

    [WindowFact]
    public void Shadows_fall_away_from_the_light_where_the_camera_maps_the_world()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast);
        var camera = TopDownCamera(host);
        var settings = RenderSettings.Of(host);
        settings.LightDirection = new Vector3(1f, -1f, 0f);
        GroundAndBox(host, 1f, "pillar", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var shot = SettledShot(window, "shadow.png");
        int Brightness(Vector3 world) => BrightnessAt(shot, camera, world);
        var shaded = Brightness(new Vector3(1.5f, 0, 0));
        var lit = Brightness(new Vector3(-1.5f, 0, 0));
        Assert.True(shaded < lit * 0.8f, $"the ground on the far side of the light should be shadowed: {shaded} vs {lit}");
        Assert.True(Math.Abs(Brightness(new Vector3(1.5f, 0, 1.8f)) - lit) < lit * 0.1f, "the shadow should not reach past the pillar's side");
        // The camera's own mapping finds the pillar where the renderer drew it.
        var top = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        var pixel = shot[(int)top.X, (int)top.Y];
        Assert.True(pixel.B > pixel.R + 60, $"the pillar should be at {top}, found {pixel}");
    }

    [WindowFact]
    public void A_caster_outside_the_view_still_shadows_the_ground_in_it()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast);
        var camera = TopDownCamera(host);
        // A low light: the tower's shadow reaches 8 m across the ground, into the view.
        RenderSettings.Of(host).LightDirection = new Vector3(2f, -1f, 0f);
        var towerAt = new Vector3(-7f, 2f, 0f);
        GroundAndBox(host, 2f, "tower", towerAt, new Vector3(1f, 4f, 1f));
        var shot = SettledShot(window, "offscreen-caster.png");
        Assert.True(camera.WorldToScreenPoint(towerAt + new Vector3(3.5f, 0f, 0f)).X < 0, "the tower should stand wholly left of the view");
        int Brightness(Vector3 world) => BrightnessAt(shot, camera, world);
        var shaded = Brightness(new Vector3(-1f, 0, 0));
        var lit = Brightness(new Vector3(2f, 0, 0));
        Assert.True(shaded < lit * 0.8f, $"the tower's shadow should darken the ground in view: {shaded} vs {lit}");
    }
    [WindowFact]
    public void Ground_drawn_by_region_looks_as_drawn_whole()
    {
        // A floor on a wider land, seen in perspective past the fog's start, with casters long and small: the regions
        // split by shadow and fog, and the land under the floor is left out. Without edge smoothing: a region's colour
        // goes through the material's 8-bit colour, one level off at most, which the filter's thresholds can turn
        // into a different edge pixel.
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast with { Antialias = AntiAliasing.None });
        PerspectiveCameraWithFog(host);
        void Block(string name, Vector3 position, Vector3 scale, float yaw, Color color, bool casts)
        {
            var obj = host.CreateObject(name);
            obj.Transform.Position = position;
            obj.Transform.Rotation = MathUtil.Yaw(yaw);
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = PrimitiveMeshes.Cube;
                r.Material = new Material(color);
                r.CastsShadow = casts;
            });
        }
        Block("floor", new Vector3(0f, -0.25f, 8f), new Vector3(16f, 0.5f, 30f), 0f, new Color(0.7f, 0.7f, 0.75f), casts: false);
        Block("land", new Vector3(0f, -0.6f, 8f), new Vector3(90f, 0.5f, 90f), 0f, new Color(0.4f, 0.6f, 0.35f), casts: false);
        Block("wall", new Vector3(-3f, 1f, 9f), new Vector3(7f, 2f, 0.4f), 30f, new Color(0.5f, 0.45f, 0.4f), casts: true);
        Block("pillar", new Vector3(4f, 2f, 14f), new Vector3(1f, 4f, 1f), 0f, new Color(0.5f, 0.5f, 0.55f), casts: true);
        Block("crate", new Vector3(1f, 0.4f, 2f), new Vector3(0.8f, 0.8f, 0.8f), 15f, new Color(0.8f, 0.5f, 0.2f), casts: true);

        window.GroundByRegions = false;
        var whole = SettledShot(window, "ground-whole.png");
        window.GroundByRegions = true;
        var regions = SettledShot(window, "ground-regions.png");

        var (differing, first) = Differences(whole, regions, tolerance: 3);
        Assert.True(differing == 0, $"{differing} pixels differ between the ground drawn by region and drawn whole:{first}");
    }

    [WindowFact]
    public void Meshes_drawn_with_the_builds_they_need_look_as_drawn_with_the_frames()
    {
        // Casters nearer than the fog's start, across it and past it, and unlit marks in their shadows, near and far:
        // each is drawn without the fog or the shadow test only where they cannot change its pixels. The blocks stand
        // 2 cm clear of the floor: on a contact line the depth test ties, and builds compiled apart can break the tie
        // either way.
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast with { Antialias = AntiAliasing.None });
        PerspectiveCameraWithFog(host);
        var blocks = new (Vector3 Position, Vector3 Scale, float Yaw, Color Color, bool Unlit)[]
        {
            (new Vector3(0f, -0.25f, 8f), new Vector3(16f, 0.5f, 30f), 0f, new Color(0.7f, 0.7f, 0.75f), false),
            (new Vector3(-2f, 0.52f, 2f), new Vector3(0.8f, 1f, 0.8f), 20f, new Color(0.8f, 0.5f, 0.2f), false),
            (new Vector3(2f, 1.02f, 9f), new Vector3(1f, 2f, 1f), 0f, new Color(0.5f, 0.5f, 0.55f), false),
            (new Vector3(-3f, 1.52f, 14f), new Vector3(6f, 3f, 0.5f), 10f, new Color(0.5f, 0.45f, 0.4f), false),
            (new Vector3(3f, 2.02f, 20f), new Vector3(1f, 4f, 1f), 0f, new Color(0.4f, 0.5f, 0.6f), false),
            (new Vector3(-1.4f, 0.03f, 3f), new Vector3(1.5f, 0.02f, 1.5f), 0f, new Color(0.9f, 0.2f, 0.2f), true),
            (new Vector3(2.5f, 0.03f, 18f), new Vector3(2f, 0.02f, 2f), 0f, new Color(0.2f, 0.9f, 0.2f), true),
        };
        foreach (var (position, scale, yaw, color, unlit) in blocks)
        {
            var obj = host.CreateObject("block");
            obj.Transform.Position = position;
            obj.Transform.Rotation = MathUtil.Yaw(yaw);
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = PrimitiveMeshes.Cube;
                r.Material = new Material(color) { Unlit = unlit };
                r.CastsShadow = !unlit && scale.X < 10f;
            });
        }

        window.BuildsByNeed = false;
        var frames = SettledShot(window, "builds-frame.png");
        window.BuildsByNeed = true;
        var needed = SettledShot(window, "builds-needed.png");

        // Builds compiled apart may round a colour one level apart.
        var (differing, first) = Differences(frames, needed, tolerance: 3);
        Assert.True(differing == 0, $"{differing} pixels differ between meshes drawn with the builds they need and with the frame's:{first}");
    }

    /// <summary>Pixels whose channels differ by more than <paramref name="tolerance"/> in all, and the first few of them.</summary>
    private static (int Count, string First) Differences(Screenshot one, Screenshot other, int tolerance)
    {
        var differing = 0;
        var first = "";
        for (var y = 0; y < one.Height; y++)
        {
            for (var x = 0; x < one.Width; x++)
            {
                var (a, b) = (one[x, y], other[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > tolerance)
                {
                    differing++;
                    if (differing <= 12) first += $" ({x}, {y}): {a} vs {b}";
                }
            }
        }
        return (differing, first);
    }

    [WindowFact]
    public void Characters_left_out_whole_look_as_drawn_part_by_part()
    {
        // Three characters under a low light: one in view, one out of view whose shadow falls into it, one out of view
        // whose shadow cannot. Only the last may be left out, unposed.
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast with { Antialias = AntiAliasing.None });
        var camera = TopDownCamera(host);
        RenderSettings.Of(host).LightDirection = new Vector3(3f, -1f, 0f);
        GroundAndBox(host, 4f, "crate", new Vector3(1.2f, 0.3f, -2f), new Vector3(0.6f, 0.6f, 0.6f));
        MeshRenderer Character(string name, Vector3 position)
        {
            var root = host.CreateObject(name);
            root.Transform.Position = position;
            var (animator, _, _) = CharacterParts.Humanoid(root, new HumanoidLook(new Color(0.8f, 0.2f, 0.2f), Color.Gray), HumanoidControllers.Player);
            // Held still, so both pictures show the same pose.
            animator.Speed = 0f;
            return root.GetComponentInChildren<MeshRenderer>()!;
        }
        Character("in view", new Vector3(0f, 0f, 1f));
        var shadowing = Character("shadow in view", new Vector3(-5.8f, 0f, 0f));
        var hidden = Character("out of view", new Vector3(0f, 0f, 15f));

        window.CullWholeRigs = false;
        var apart = SettledShot(window, "rigs-apart.png");
        Assert.Null(hidden.UnwrittenRig);
        window.CullWholeRigs = true;
        var whole = SettledShot(window, "rigs-whole.png");

        var (differing, first) = Differences(apart, whole, tolerance: 0);
        Assert.True(differing == 0, $"{differing} pixels differ between characters left out whole and tested part by part:{first}");
        Assert.True(camera.WorldToScreenPoint(new Vector3(-5.8f + 3.3f, 0f, 0f)).X < 0, "the second character should stand out of view");
        Assert.Null(shadowing.UnwrittenRig);
        Assert.NotNull(hidden.UnwrittenRig);
    }
    [WindowFact]
    public void Small_round_casters_drawn_rough_into_the_map_shadow_as_drawn_fine()
    {
        // Limb- and head-sized capsules and spheres, upright and tilted, under a low light: their shadows and the
        // shadow each throws on itself must come out as from the mesh the view draws.
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast with { Antialias = AntiAliasing.None });
        var camera = TopDownCamera(host);
        RenderSettings.Of(host).LightDirection = new Vector3(1f, -1.2f, 0.4f);
        GroundAndBox(host, 1f, "block", new Vector3(-2.5f, 0.3f, 2.5f), new Vector3(0.6f, 0.6f, 0.6f));
        void Part(string name, Mesh mesh, Vector3 position, Vector3 scale, float tilt)
        {
            var obj = host.CreateObject(name);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathUtil.Deg2Rad);
            obj.Transform.LocalScale = scale;
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(new Color(0.9f, 0.7f, 0.5f));
            });
        }
        Part("upper arm", PrimitiveMeshes.Capsule, new Vector3(-1f, 0.5f, 0f), new Vector3(0.12f, 0.22f, 0.12f), 0f);
        Part("shin", PrimitiveMeshes.Capsule, new Vector3(0.5f, 0.6f, -1f), new Vector3(0.14f, 0.25f, 0.14f), 50f);
        Part("head", PrimitiveMeshes.Sphere, new Vector3(1f, 0.8f, 1f), new Vector3(0.25f, 0.25f, 0.25f), 0f);
        Part("hand", PrimitiveMeshes.Sphere, new Vector3(-0.5f, 0.3f, 1.5f), new Vector3(0.11f, 0.11f, 0.11f), 0f);

        window.RoughShadowCasters = false;
        var fine = SettledShot(window, "casters-fine.png");
        window.RoughShadowCasters = true;
        var rough = SettledShot(window, "casters-rough.png");

        // The same shadows to a texel: each map texel (four pixels here) is lit or not, so an outline a fraction of a
        // texel off turns whole texels at the edge, but the shaded area and where it lies stay.
        var lit = BrightnessAt(fine, camera, new Vector3(-3f, 0f, -3f));
        int shadedFine = 0, shadedRough = 0, mismatched = 0;
        for (var y = 0; y < fine.Height; y++)
        {
            for (var x = 0; x < fine.Width; x++)
            {
                var (a, b) = (fine[x, y], rough[x, y]);
                var (inFine, inRough) = (a.R + a.G + a.B < lit * 0.85f, b.R + b.G + b.B < lit * 0.85f);
                if (inFine) shadedFine++;
                if (inRough) shadedRough++;
                if (inFine != inRough) mismatched++;
            }
        }
        Assert.True(shadedFine > 2000, $"the parts should throw shadows: {shadedFine} shaded pixels");
        Assert.True(Math.Abs(shadedFine - shadedRough) < shadedFine * 0.03f, $"shaded pixels {shadedFine} drawn fine against {shadedRough} drawn rough");
        Assert.True(mismatched < shadedFine * 0.1f, $"{mismatched} of {shadedFine} shaded pixels are not shaded alike drawn fine and rough");
    }
}
