using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>
/// Something a UI element draws: a colour over its object's <see cref="UIRect"/>. Graphics are drawn, and
/// hit by the pointer, in the order of <see cref="UISystem.GetDrawOrder"/>: while their object is active
/// under an active canvas and the component is enabled.
/// </summary>
public abstract class UIGraphic : Component
{
    private UIRect? _rect;

    protected UIGraphic()
    {
        ColorGetter = () => Color;
        ColorSetter = c => Color = c;
    }

    /// <summary>The colour's accessors, made once so that a colour tween allocates nothing.</summary>
    internal Func<Color> ColorGetter { get; }

    internal Action<Color> ColorSetter { get; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic; a hit graphic takes the press from everything below it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a control on this graphic (a button's state colour); white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>, channel by channel.</summary>
    public Color DrawColor => Multiply(Color, Tint);

    /// <summary>The rectangle this graphic fills; added to the object when it has none.</summary>
    public UIRect Rect => _rect is not null && !_rect.IsDestroyed ? _rect : _rect = UIRect.Of(SceneObject);

    /// <summary>Drawn now: live and under a canvas.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Rect.Canvas is not null;

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>Which side a partly filled image grows from.</summary>
public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>The outline an image is drawn in, when it has no sprite.</summary>
public enum UIImageShape
{
    Rectangle,
    Ellipse,
}

/// <summary>
/// An image: a colour, an optional sprite (a name or path the backend resolves) and a horizontal fill:
/// with <see cref="FillAmount"/> below 1 only that fraction of the width is drawn, from <see cref="FillOrigin"/>.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float _fillAmount = 1f;

    /// <summary>Sprite name or path for the backend; null draws a plain shape in <see cref="UIGraphic.Color"/>.</summary>
    public string? Sprite { get; set; }

    /// <summary>A picture made at run time (an icon), drawn tinted by the colour; it takes the place of <see cref="Sprite"/>.</summary>
    public Rendering.Texture? Texture { get; set; }

    public UIImageShape Shape { get; set; } = UIImageShape.Rectangle;

    /// <summary>Drawn fraction of the width, 0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException($"Fill amount of \"{Name}\" is not a number.", nameof(value));
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The filled part in the element's own units.</summary>
    public UIBounds FillBounds
    {
        get
        {
            var b = Rect.LocalBounds;
            var width = b.Width * _fillAmount;
            var minX = FillOrigin == FillOrigin.Left ? b.Min.X : b.Max.X - width;
            return new UIBounds(new Vector2(minX, b.Min.Y), new Vector2(width, b.Height));
        }
    }

    /// <summary>The filled part on screen: centre, pixel size, clockwise angle.</summary>
    public UIQuad FillQuad => Rect.GetScreenQuad(FillBounds);

    /// <summary>The filled part's screen corners (lower-left, upper-left, upper-right, lower-right).</summary>
    public void GetFillScreenCorners(Span<Vector2> corners) => Rect.GetScreenCorners(FillBounds, corners);
}

/// <summary>A plain coloured quad over its rectangle (full-screen fades, backdrops).</summary>
public sealed class UIRawImage : UIGraphic
{
}
