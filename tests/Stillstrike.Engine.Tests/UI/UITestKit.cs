using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;

namespace Stillstrike.Engine.Tests.UI;

/// <summary>A test host with one canvas over a screen of a chosen size.</summary>
internal sealed class UITestKit
{
    public UITestKit(int width = 1080, int height = 1920)
    {
        Test = new TestHost();
        Test.Host.Screen.Resize(width, height);
        Canvas = Canvas.Create(Test.Host);
    }

    public TestHost Test { get; }

    public Canvas Canvas { get; }

    public UISystem UI => UISystem.Of(Test.Host);

    /// <summary>A rectangle centred on a pixel of the screen with a size in canvas units.</summary>
    public UIRect RectAtPixel(string name, Vector2 pixel, Vector2 size, UIRect? parent = null)
    {
        var p = parent ?? Canvas.Rect;
        var s = Canvas.ScaleFactor;
        return UIRect.CreateChild(p, name, r =>
        {
            r.SetAnchor(Vector2.Zero);
            r.AnchoredPosition = new Vector2(pixel.X / s, (Test.Host.Screen.Height - pixel.Y) / s);
            r.SizeDelta = size;
        });
    }

    public UIButton Button(string name, Vector2 pixel, Vector2 size, UIRect? parent = null)
    {
        var rect = RectAtPixel(name, pixel, size, parent);
        rect.SceneObject.AddComponent<UIImage>();
        return rect.SceneObject.AddComponent<UIButton>();
    }

    /// <summary>Presses at a pixel for one frame, then releases at another the next frame.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        Test.Input.Press(down);
        Test.Step();
        Test.Input.PointerPosition = up ?? down;
        Test.Input.Release();
        Test.Step();
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
