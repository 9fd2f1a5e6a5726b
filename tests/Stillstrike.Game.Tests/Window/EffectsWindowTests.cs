/*
 * Renders small scenes in a real window, saves a frame as a PNG and checks the colour at chosen
 * pixels. Each test keeps its camera, and a local At function projects a world point through it to
 * find the pixel to read. Expected colours are given as loose thresholds on the 0 to 255 channels,
 * and a probe where the colour must be missing accompanies those where it must show.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Tests.Window;

/// <summary>Line ribbons, particles and textured materials land where the camera maps their world points.</summary>
[Collection(WindowCollection.Name)]
public class EffectsWindowTests
{
    [WindowFact]
    public void Ribbons_and_particles_show_where_the_camera_maps_them()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, WindowCollection.Fast);
        var camObj = host.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 12, 0);
        // The camera looks straight down, parallel to the usual Y up vector, which would leave its
        // roll undefined. Using Z as up fixes the roll and puts +z toward the top of the picture.
        camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 4f;
            c.Background = Color.Black;
        });
        RenderSettings.Of(host).Shadows = ShadowMode.None;

        // A flat strip 0.6 wide along x at z = −1, drawn in the line object's local space.
        var lineObj = host.CreateObject("line");
        lineObj.Transform.Position = new Vector3(0, 0.05f, -1f);
        lineObj.AddComponent<LineRenderer>(l =>
        {
            // Read as world positions, these points would put the strip around z 0, and the probe
            // at z -1 would miss it.
            l.UseWorldSpace = false;
            l.Alignment = LineAlignment.Flat;
            l.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) });
            l.StartWidth = l.EndWidth = 0.6f;
            l.StartColor = l.EndColor = Color.Red;
        });
        var fx = host.CreateObject("fx");
        fx.Transform.Position = new Vector3(1.5f, 0.5f, 2f);
        var effect = fx.AddComponent<ParticleEffect>(p =>
        {
            // With no speed, variation or gravity, the five particles stay on the emitter, and the
            // long lifetime keeps them there for the screenshot. Equal start and end values make
            // size and colour independent of age.
            p.Count = 5;
            p.Speed = 0f;
            p.SpeedVariation = 0f;
            p.Gravity = 0f;
            p.Lifetime = 10f;
            p.StartSize = p.EndSize = 1.2f;
            p.StartColor = p.EndColor = Color.Green;
        });
        effect.Play();
        var path = WindowCollection.TempPng("effects.png");
        window.Step();
        window.Step(path);

        var shot = Screenshot.Load(path);
        (byte R, byte G, byte B) At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return shot[(int)p.X, (int)p.Y];
        }
        var onLine = At(new Vector3(1.2f, 0.05f, -1f));
        Assert.True(onLine.R > 200 && onLine.G < 60, $"the strip should be red at x 1.2, z −1: {onLine}");
        // The strip covers z -1.3 to -0.7, so this point lies 0.3 outside it. Comparing red with
        // green, not with a fixed limit, accepts any neutral background.
        var beside = At(new Vector3(1.2f, 0.05f, -1.6f));
        Assert.True(beside.R < beside.G + 30, $"the strip should be 0.6 wide, yet it is red at z −1.6: {beside}");
        var burst = At(new Vector3(1.5f, 0.5f, 2f));
        Assert.True(burst.G > 150 && burst.R < 60, $"the particles should be green at (1.5, 2): {burst}");
        // Same height and depth with x negated: a picture flipped left to right would show the
        // burst here.
        var mirrored = At(new Vector3(-1.5f, 0.5f, 2f));
        Assert.True(mirrored.G < mirrored.R + 30, $"nothing green belongs at (−1.5, 2): {mirrored}");
    }

    [WindowFact]
    public void Textured_materials_show_their_image_tinted_by_the_colour()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, WindowCollection.Fast);
        var texture = WindowCollection.TempPng("halves.png");
        // The export below needs its folder to exist; creating one that is already there does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
        // Left half white, right half black, as the image is stored.
        var image = Raylib_cs.Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 32, 0, 32, 64, Raylib_cs.Color.Black);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, texture));
        // The image lives in raylib's own memory, which the garbage collector does not free. The
        // material reads the exported file, so the image can go now.
        Raylib_cs.Raylib.UnloadImage(image);

        var camObj = host.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 10, 0);
        camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 2f;
        });
        host.CreateObject("quad").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Quad;
            // The colour multiplies the texture: white becomes about (255, 51, 51) and black stays
            // 0, which is where the thresholds below come from.
            r.Material = new Material(new Color(1f, 0.2f, 0.2f)) { Unlit = true, TexturePath = texture };
        });
        var path = WindowCollection.TempPng("textured.png");
        window.Step();
        window.Step(path);

        var shot = Screenshot.Load(path);
        (byte R, byte G, byte B) At(float x, float z)
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            return shot[(int)p.X, (int)p.Y];
        }
        // u runs along world x on the quad: the image's white half tinted red on one side, black on the other.
        var a = At(-0.25f, 0f);
        var b = At(0.25f, 0f);
        // Sorting the two samples by red lets the test pass whichever side the white half lands
        // on; it checks the tint, not the orientation.
        var (tinted, dark) = a.R > b.R ? (a, b) : (b, a);
        Assert.True(tinted.R > 200 && tinted.G < 80, $"the white half should show the red tint: {tinted}");
        Assert.True(dark.R < 40 && dark.G < 40, $"the black half should stay black: {dark}");
    }
}
