using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>The symbols <see cref="IconPainter"/> draws.</summary>
public enum IconGlyph
{
    Exclamation,
    Question,
    Star,
    Burst,
    Cross,

    /// <summary>A broad arrow head pointing up.</summary>
    Arrow,

    /// <summary>A hand pointing up with its index finger.</summary>
    Hand,
}

/// <summary>
/// How an icon is painted: the glyph's colour and an outline around it, and optionally a round badge behind it
/// (with its own outline). Widths are fractions of the icon's half size.
/// </summary>
public sealed record IconStyle(Color Glyph, Color Outline, Color? Badge = null, float OutlineWidth = 0.08f);

/// <summary>
/// Paints small symbols into textures at run time from distance fields, smoothed at the edges, so effects can
/// show "!", "?", a star, a burst or a cross without an emoji font or image files.
/// </summary>
public static class IconPainter
{
    private const float BadgeRadius = 0.9f;

    /// <summary>An icon <paramref name="size"/> pixels square, painted when its pixels are first read.</summary>
    public static Texture Paint(IconGlyph glyph, IconStyle style, int size = 128)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon needs at least 8 pixels a side.");
        return new Texture(size, size, $"icon {glyph}", t => PaintInto(t, glyph, style));
    }

    private static void PaintInto(Texture texture, IconGlyph glyph, IconStyle style)
    {
        var size = texture.Width;
        var pixel = 2f / size;
        var outline = MathF.Max(0f, style.OutlineWidth);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                var c = Color.Clear;
                if (style.Badge is { } badge)
                {
                    var d = p.Length() - BadgeRadius;
                    c = Over(c, style.Outline, Coverage(d - outline, pixel));
                    c = Over(c, badge, Coverage(d, pixel));
                }
                var g = Distance(glyph, p);
                c = Over(c, style.Outline, Coverage(g - outline, pixel));
                c = Over(c, style.Glyph, Coverage(g, pixel));
                texture.SetPixel(x, y, c);
            }
        }
    }

    /// <summary>
    /// A sprite sheet of icons for particles: the cells left to right, then row by row from the top, each
    /// <paramref name="cellSize"/> pixels square, <paramref name="columns"/> to a row. Painted when its pixels are first read.
    /// </summary>
    public static Texture Sheet(IReadOnlyList<(IconGlyph Glyph, IconStyle Style)> cells, int columns, int cellSize = 64)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0) throw new ArgumentException("A sheet needs at least one cell.", nameof(cells));
        if (columns < 1) throw new ArgumentOutOfRangeException(nameof(columns), columns, "A sheet needs at least one column.");
        var rows = (cells.Count + columns - 1) / columns;
        var icons = new Texture[cells.Count];
        for (var i = 0; i < cells.Count; i++) icons[i] = Paint(cells[i].Glyph, cells[i].Style, cellSize);
        return new Texture(columns * cellSize, rows * cellSize, "icon sheet", sheet =>
        {
            for (var i = 0; i < icons.Length; i++)
            {
                var (ox, oy) = (i % columns * cellSize, i / columns * cellSize);
                for (var y = 0; y < cellSize; y++)
                {
                    for (var x = 0; x < cellSize; x++) sheet.SetPixel(ox + x, oy + y, icons[i].GetPixel(x, y));
                }
            }
        });
    }

    /// <summary>Signed distance to the glyph in the icon's square from −1 to 1 (y up): negative inside.</summary>
    public static float Distance(IconGlyph glyph, Vector2 p) => glyph switch
    {
        IconGlyph.Exclamation => MathF.Min(Capsule(p, new(0f, 0.52f), new(0f, -0.08f), 0.14f), Circle(p, new(0f, -0.46f), 0.15f)),
        IconGlyph.Question => MathF.Min(QuestionHook(p), Circle(p, new(0f, -0.52f), 0.13f)),
        IconGlyph.Star => Star(p, 5, 0.88f, 0.38f),
        IconGlyph.Burst => Star(p, 10, 0.92f, 0.56f),
        IconGlyph.Cross => MathF.Min(Capsule(p, new(-0.5f, -0.5f), new(0.5f, 0.5f), 0.16f), Capsule(p, new(-0.5f, 0.5f), new(0.5f, -0.5f), 0.16f)),
        IconGlyph.Arrow => Polygon(p, ArrowCorners),
        IconGlyph.Hand => PointingHand(p),
        _ => throw new ArgumentOutOfRangeException(nameof(glyph), glyph, null),
    };

    // The hook of a question mark: an arc over the top that ends in a short stem above the dot.
    private static float QuestionHook(Vector2 p)
    {
        const int steps = 12;
        var center = new Vector2(0f, 0.3f);
        const float radius = 0.3f;
        var d = float.MaxValue;
        var previous = center + Polar(155f, radius);
        for (var i = 1; i <= steps; i++)
        {
            var angle = 155f + (-80f - 155f) * i / steps;
            var next = center + Polar(angle, radius);
            d = MathF.Min(d, Capsule(p, previous, next, 0.12f));
            previous = next;
        }
        return MathF.Min(d, Capsule(p, previous, new Vector2(0f, -0.22f), 0.12f));
    }

    private static float PointingHand(Vector2 p)
    {
        var palm = RoundedBox(p, new Vector2(0.08f, -0.4f), new Vector2(0.34f, 0.3f), 0.16f);
        var finger = Capsule(p, new Vector2(-0.12f, -0.05f), new Vector2(-0.12f, 0.78f), 0.14f);
        var knuckles = MathF.Min(Circle(p, new Vector2(0.13f, -0.06f), 0.14f), Circle(p, new Vector2(0.34f, -0.1f), 0.13f));
        var thumb = Capsule(p, new Vector2(-0.3f, -0.36f), new Vector2(-0.55f, -0.02f), 0.12f);
        return MathF.Min(MathF.Min(palm, finger), MathF.Min(knuckles, thumb));
    }

    private static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector2 Polar(float degrees, float radius)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathUtil.Deg2Rad);
        return new Vector2(cos, sin) * radius;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length() - r;
    }

    private static readonly Vector2[] ArrowCorners = { new(0f, 0.85f), new(0.75f, -0.35f), new(0.28f, -0.12f), new(0f, -0.6f), new(-0.28f, -0.12f), new(-0.75f, -0.35f) };

    /// <summary>A star with its first point straight up: distance to its outline, negative inside.</summary>
    private static float Star(Vector2 p, int points, float outer, float inner)
    {
        Span<Vector2> corners = stackalloc Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++) corners[i] = Polar(90f + 360f * i / corners.Length, i % 2 == 0 ? outer : inner);
        return Polygon(p, corners);
    }

    /// <summary>Distance to a closed outline, negative inside (even-odd rule).</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        var d = float.MaxValue;
        var inside = false;
        var previous = corners[^1];
        foreach (var corner in corners)
        {
            d = MathF.Min(d, Capsule(p, previous, corner, 0f));
            // Crossing of a ray toward +x.
            if ((corner.Y > p.Y) != (previous.Y > p.Y) && p.X < (previous.X - corner.X) * (p.Y - corner.Y) / (previous.Y - corner.Y) + corner.X) inside = !inside;
            previous = corner;
        }
        return inside ? -d : d;
    }

    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    /// <summary>Paints <paramref name="top"/> with <paramref name="coverage"/> over <paramref name="under"/> (straight alpha).</summary>
    private static Color Over(Color under, Color top, float coverage)
    {
        var a = top.A * coverage;
        if (a <= 0f) return under;
        var outA = a + under.A * (1f - a);
        if (outA <= 0f) return Color.Clear;
        return new Color(
            (top.R * a + under.R * under.A * (1f - a)) / outA,
            (top.G * a + under.G * under.A * (1f - a)) / outA,
            (top.B * a + under.B * under.A * (1f - a)) / outA,
            outA);
    }
}
