using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Raylib;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Tests.Window;

/// <summary>Real windows under a display: what reaches the screen.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static readonly WindowOptions Fast = WindowCollection.Fast;

    private static string TempPng(string name) => WindowCollection.TempPng(name);

    private static bool IsMarkerRed((byte R, byte G, byte B) p) => p.R > 150 && p.G < 70 && p.B < 70;

    [WindowFact]
    public void Sample_scene_shows_world_x_on_the_right_and_the_run_ends_with_quit_hooks_and_a_screenshot()
    {
        var path = TempPng("sample.png");
        var host = new GameHost(seed: 3, dataFolder: Path.GetDirectoryName(path));
        var quits = 0;
        SampleScene.Parts? parts = null;
        var code = DesktopRunner.Run(host, Fast with { Frames = 8, ScreenshotPath = path }, h =>
        {
            parts = SampleScene.Build(h);
            h.CreateObject("quit probe").AddComponent<QuitProbe>(p => p.Quit = () => quits++);
        });

        Assert.Equal(0, code);
        Assert.Equal(1, quits);
        var shot = Screenshot.Load(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 200, "the picture is close to uniform");
        var (left, right) = shot.CountByHalf(IsMarkerRed);
        Assert.True(right > 400, $"the +x marker should show on the right half; {right} red pixels there");
        Assert.True(left < right / 50, $"red showed on the left half too ({left} pixels): world x is mirrored");

        // The label's panel, just inside its left edge (the text is centred, so no glyph lands there).
        var quad = parts!.LabelPanel.ScreenQuad;
        var (px, py) = ((int)(quad.Center.X - quad.Size.X / 2 + 8), (int)quad.Center.Y);
        var expected = SampleScene.LabelBackground;
        var actual = shot[px, py];
        Assert.True(Near(actual.R, expected.R) && Near(actual.G, expected.G) && Near(actual.B, expected.B),
            $"the label's background at ({px}, {py}) is {actual}, expected {expected}");
        // Its title text is drawn over it: light pixels in the middle of the panel.
        var light = 0;
        for (var x = (int)(quad.Center.X - quad.Size.X / 4); x < quad.Center.X + quad.Size.X / 4; x++)
        {
            if (shot[x, py].R > 200 && shot[x, py].G > 150) light++;
        }
        Assert.True(light > 10, "no title text over the label's panel");
        // Its half-black outline darkens the panel around the glyphs.
        var rim = 0;
        for (var x = (int)(quad.Center.X - quad.Size.X / 4); x < quad.Center.X + quad.Size.X / 4; x++)
        {
            var p = shot[x, py];
            if (p.R + p.G + p.B < (expected.R + expected.G + expected.B) * 255f * 0.75f) rim++;
        }
        Assert.True(rim > 4, "no outline around the title's glyphs");

        // The progress bar is filled to its value from the left.
        var bar = parts.Progress.GetComponent<Stillstrike.Engine.UI.UIRect>()!.ScreenQuad;
        bool GreenAt(float fraction)
        {
            var p = shot[(int)(bar.Center.X - bar.Size.X / 2 + bar.Size.X * fraction), (int)bar.Center.Y];
            return p.G > 180 && p.R < 140;
        }
        Assert.Equal(0.6f, parts.Progress.Value, 3);
        Assert.True(GreenAt(0.3f) && GreenAt(0.55f), "the bar's filled part should be green");
        Assert.False(GreenAt(0.7f) || GreenAt(0.95f), "the bar should be empty past its value");
    }

    private static bool Near(byte actual, float expected) => Math.Abs(actual - expected * 255f) <= 12f;

    [WindowFact]
    public void Rebuilt_meshes_and_instanced_colours_reach_the_screen()
    {
        var host = new GameHost(seed: 1);
        using var window = new DesktopWindow(host, Fast);
        var cam = host.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.Background = new Color(0.1f, 0.1f, 0.1f));
        RenderSettings.Of(host).FogDensity = 0f;

        // An unlit square that is moved by rewriting its vertices: only a re-upload shows the move.
        var mesh = new Mesh("moving");
        SetSquare(mesh, -3f);
        host.CreateObject("square").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(new Color(0f, 0f, 1f)) { Unlit = true };
        });
        var instances = host.CreateObject("instances").AddComponent<InstanceProbe>();
        window.Step();
        SetSquare(mesh, 3f);
        var path = TempPng("dynamic.png");
        window.Step(path);

        var shot = Screenshot.Load(path);
        var blue = shot.CountByHalf(p => p.B > 200 && p.R < 60 && p.G < 60);
        Assert.True(blue.Right > 1000 && blue.Left == 0, $"the rebuilt square should be on the right only, blue pixels {blue}");
        // Instanced copies: one green row above, one yellow row below the middle, from per-instance colours.
        var green = CountRows(shot, 0, shot.Height / 2, p => p.G > 200 && p.R < 60 && p.B < 60);
        var yellow = CountRows(shot, shot.Height / 2, shot.Height, p => p.G > 200 && p.R > 200 && p.B < 60);
        Assert.True(green > 200 && yellow > 200, $"instanced colours missing: green {green}, yellow {yellow}");
        Assert.Equal(2 * InstanceProbe.PerRow, instances.Submitted);
    }

    [WindowFact]
    public void Windows_opened_right_after_another_client_of_the_display_hung_up_all_open_and_draw()
    {
        // The X server drops some clients that connect just after another hung up; the window library then goes
        // on drawing without a context and the process dies. Each round hangs up a connection right before opening.
        var background = new Color(0.2f, 0.6f, 0.3f);
        for (var round = 0; round < 12; round++)
        {
            DisplayCheck.Hold(out _)?.Dispose();
            var host = new GameHost(seed: 1);
            using var window = new DesktopWindow(host, Fast with { Width = 160, Height = 160, Antialias = AntiAliasing.None });
            host.CreateObject("cam").AddComponent<Camera>(c => c.Background = background);
            var path = TempPng($"round-{round}.png");
            window.Step(path);

            var middle = Screenshot.Load(path)[80, 80];
            // The sky is shaded from the background colour; its green stays well ahead of red and blue.
            Assert.True(middle.G > middle.R + 40 && middle.G > middle.B + 20, $"round {round}: the window shows {middle}, not its green sky");
        }
    }

    private static int CountRows(Screenshot shot, int fromY, int toY, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = fromY; y < toY; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (match(shot[x, y])) n++;
            }
        }
        return n;
    }

    private static void SetSquare(Mesh mesh, float x)
    {
        // Faces the camera at −z: clockwise seen from there.
        mesh.Set(
            new[] { new Vector3(x - 1, -1, 0), new Vector3(x - 1, 1, 0), new Vector3(x + 1, 1, 0), new Vector3(x + 1, -1, 0) },
            new[] { 0, 1, 2, 0, 2, 3 });
    }

    private sealed class QuitProbe : Component
    {
        public Action? Quit { get; set; }

        protected override void OnApplicationQuit() => Quit?.Invoke();
    }

    /// <summary>Draws a row of green unlit cubes at y = 2.5 and a row of yellow ones at y = −2.5 each frame.</summary>
    private sealed class InstanceProbe : Component
    {
        public const int PerRow = 5;
        private readonly Matrix4x4[] _matrices = new Matrix4x4[PerRow * 2];
        private readonly Color[] _colors = new Color[PerRow * 2];
        private readonly Material _material = new(Color.White) { Unlit = true };

        public int Submitted { get; private set; }

        protected override void Awake()
        {
            for (var i = 0; i < PerRow * 2; i++)
            {
                var top = i < PerRow;
                _matrices[i] = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(-2f + i % PerRow, top ? 2.5f : -2.5f, 0f);
                _colors[i] = top ? new Color(0f, 1f, 0f) : new Color(1f, 1f, 0f);
            }
        }

        protected override void Update()
        {
            Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube, _material, _matrices, _colors);
            Submitted = Graphics.InstancedDraws(Host)[0].Count;
        }
    }
}
