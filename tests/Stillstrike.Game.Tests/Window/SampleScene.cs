/*
 * Sets up a fixed scene on a host, with positions and colours that a window test can look for in
 * the picture. Build places the camera and the world objects, then has BuildUi lay a canvas over
 * them, and returns the camera and three UI elements as a Parts record. Mesh objects come from
 * Primitive, and Build scales or extends what it returns. The crate also carries a SampleSpinner,
 * which turns it on each update.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Tests.Window;

/// <summary>
/// A scene of every kind of drawing the backend does, for the window tests: a floor, a few lit primitives,
/// a flat line, a looping particle burst, a red marker on world +x that the window test looks for on the
/// right half of the screen, and a UI with a title label on a coloured panel, a progress bar and a button.
/// </summary>
public static class SampleScene
{
    /// <summary>
    /// The cube placed here is scaled to 1.2, so it spans x 2.0 to 3.2 and its base, at 0.6 - 0.6 =
    /// 0, rests on the ground.
    /// </summary>
    public static readonly Vector3 MarkerPosition = new(2.6f, 0.6f, 0.5f);
    public static readonly Color MarkerColor = new(0.9f, 0.05f, 0.05f);
    public static readonly Color LabelBackground = new(0.16f, 0.2f, 0.42f);

    /// <summary>What the window test looks at.</summary>
    public sealed record Parts(Camera Camera, UIRect LabelPanel, UISlider Progress, UIButton Button);

    public static Parts Build(GameHost host)
    {
        var camera = host.CreateObject("Sample Camera");
        // Standing behind the origin and looking toward +z puts world +x on the right of the
        // screen; from the opposite side the marker would appear in the left half.
        camera.Transform.Position = new Vector3(0f, 7.5f, -8.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 1.8f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.Background = new Color(0.47f, 0.69f, 0.92f);
        });

        var ground = Primitive(host, "Ground", PrimitiveMeshes.Plane, new Color(0.56f, 0.74f, 0.47f), Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        ground.GetComponent<MeshRenderer>()!.CastsShadow = false;

        var hero = Primitive(host, "Hero", PrimitiveMeshes.Capsule, new Color(0.25f, 0.5f, 0.95f), new Vector3(0f, 1f, 0f));
        hero.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        Primitive(host, "Crate", PrimitiveMeshes.Cube, new Color(0.95f, 0.72f, 0.3f), new Vector3(-2.4f, 0.5f, 2.5f))
            .AddComponent<SampleSpinner>();
        Primitive(host, "Ball", PrimitiveMeshes.Sphere, new Color(0.95f, 0.95f, 0.97f), new Vector3(-1.2f, 1.6f, 4.5f));
        var pillar = Primitive(host, "Pillar", PrimitiveMeshes.Cylinder, new Color(0.65f, 0.45f, 0.85f), new Vector3(1.4f, 0.9f, 5.5f));
        pillar.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var marker = Primitive(host, "Marker +x", PrimitiveMeshes.Cube, MarkerColor, MarkerPosition);
        marker.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);

        var area = host.CreateObject("Attack Area", hero.Transform);
        // The hero's scale of 0.8 applies to its children: -1.2 becomes -0.96, which from the
        // hero's height of 1 gives 0.04. The line's own 0.04 adds 0.032, so the strip lies about
        // 0.07 above the ground instead of coinciding with it.
        area.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        area.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.Alignment = LineAlignment.Flat;
            l.SetPositions(new[] { new Vector3(0f, 0.04f, 0.6f), new Vector3(0f, 0.04f, 3.2f) });
            l.StartWidth = l.EndWidth = 1.2f;
            l.StartColor = new Color(1f, 1f, 1f, 0.7f);
            l.EndColor = new Color(1f, 1f, 1f, 0.25f);
        });

        var sparks = host.CreateObject("Sparks");
        // Shares the crate's x and z and starts 0.1 above its top, as a unit cube centred at 0.5
        // reaches up to 1.0.
        sparks.Transform.Position = new Vector3(-2.4f, 1.1f, 2.5f);
        sparks.AddComponent<ParticleEffect>(p =>
        {
            p.Count = 40;
            p.Looping = true;
            p.Duration = 0.8f;
            p.Spread = 50f;
            p.Speed = 3.5f;
            p.Gravity = 6f;
            p.Lifetime = 1.1f;
            p.StartSize = 0.28f;
            p.EndSize = 0.06f;
            p.StartColor = new Color(1f, 0.9f, 0.35f);
            p.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
            p.PlayOnEnable = true;
        });

        var (panel, progress, button) = BuildUi(host);
        return new Parts(camera.GetComponent<Camera>()!, panel, progress, button);
    }

    private static (UIRect Panel, UISlider Progress, UIButton Button) BuildUi(GameHost host)
    {
        var canvas = Canvas.Create(host, "Sample UI");
        var panel = UIRect.CreateChild(canvas.Rect, "Title Panel", r =>
        {
            // Anchor and pivot are both top centre, so the offset is measured down from the
            // canvas's top edge: the panel covers 80 to 250, and the progress bar, at 290 to 326,
            // starts 40 below it.
            r.SetAnchor(new Vector2(0.5f, 1f));
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0f, -80f);
            r.SizeDelta = new Vector2(820f, 170f);
        });
        panel.SceneObject.AddComponent<UIImage>(g => g.Color = LabelBackground);
        UIRect.CreateChild(panel, "Title", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = "STILL<color=#FFC63A>STRIKE</color>";
            t.FontSize = 96f;
            t.OutlineWidth = 4f;
            t.OutlineColor = new Color(0f, 0f, 0f, 0.5f);
        });

        var bar = UIRect.CreateChild(canvas.Rect, "Progress", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 1f));
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0f, -290f);
            r.SizeDelta = new Vector2(700f, 36f);
        });
        bar.SceneObject.AddComponent<UIImage>(g => g.Color = new Color(0f, 0f, 0f, 0.35f));
        var fill = UIRect.CreateChild(bar, "Fill", r => r.Stretch()).SceneObject.AddComponent<UIImage>(g => g.Color = new Color(0.35f, 0.9f, 0.45f));
        var progress = bar.SceneObject.AddComponent<UISlider>(s =>
        {
            s.FillImage = fill;
            s.Value = 0.6f;
        });

        var buttonRect = UIRect.CreateChild(canvas.Rect, "Play Button", r =>
        {
            // Anchored at the bottom centre instead, so a positive offset goes up: the button
            // covers 170 to 330 above the lower edge.
            r.SetAnchor(new Vector2(0.5f, 0f));
            r.Pivot = new Vector2(0.5f, 0f);
            r.AnchoredPosition = new Vector2(0f, 170f);
            r.SizeDelta = new Vector2(560f, 160f);
        });
        buttonRect.SceneObject.AddComponent<UIImage>(g => g.Color = new Color(1f, 0.78f, 0.22f));
        var button = buttonRect.SceneObject.AddComponent<UIButton>();
        button.OnClick.AddListener(() => host.Log.Write("Sample scene: PLAY pressed"));
        UIRect.CreateChild(buttonRect, "Caption", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = "PLAY";
            t.FontSize = 80f;
            t.Color = new Color(0.25f, 0.13f, 0.05f);
        });
        return (panel, progress, button);
    }

    /// <summary>
    /// Scale is left alone, so a caller that resizes the object does so about its centre and must
    /// pick a height that suits the final size. Each call makes its own material, named after the
    /// object.
    /// </summary>
    private static SceneObject Primitive(GameHost host, string name, Mesh mesh, Color color, Vector3 position)
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color, name);
        });
        return obj;
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class SampleSpinner : Component
{
    public float DegreesPerSecond { get; set; } = 40f;

    /// <summary>
    /// Multiplying by the frame time keeps the speed independent of the frame rate: at 40 degrees
    /// per second a frame of 0.05 s turns 2 degrees, and a full turn takes 9 s. The yaw is the left
    /// factor, so it applies after the existing rotation and a tilted object still turns about the
    /// world's vertical.
    /// </summary>
    protected override void Update() =>
        Transform.Rotation = MathUtil.Yaw(DegreesPerSecond * Time.DeltaTime) * Transform.Rotation;
}
