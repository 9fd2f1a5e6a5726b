/*
 * Checks the icon painter and the textures it fills, by reading single pixels. At turns a point of
 * the icon square into a pixel, so the tests can name places on a glyph whatever the texture's
 * size. Other tests cover the painter's distance function, the layout of a sheet and a texture's
 * painting on first read.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Engine.Tests.Rendering;

public class IconPainterTests
{
    /// <summary>
    /// The glyph has no blue and the badge little red, so single channels are enough to tell which
    /// of the two a pixel shows.
    /// </summary>
    private static readonly Color Glyph = new(1f, 0.8f, 0f);
    private static readonly Color Ink = Color.Black;
    private static readonly Color Badge = new(0.2f, 0.4f, 1f);

    /// <summary>The colour at a point of the icon square (−1..1, y up).</summary>
    private static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)((x + 1f) / 2f * t.Width), 0, t.Width - 1), Math.Clamp((int)((1f - y) / 2f * t.Height), 0, t.Height - 1));

    [Theory]
    // glyph, a point on the glyph, a point inside the badge but off the glyph
    [InlineData(IconGlyph.Exclamation, 0f, 0.3f, 0.5f, 0f)]
    [InlineData(IconGlyph.Question, 0f, 0.6f, 0f, 0.3f)]
    [InlineData(IconGlyph.Star, 0f, 0f, 0f, -0.7f)]
    [InlineData(IconGlyph.Burst, 0f, 0f, -0.23f, 0.71f)]
    [InlineData(IconGlyph.Cross, 0f, 0f, 0f, 0.5f)]
    [InlineData(IconGlyph.Arrow, 0f, 0.3f, 0f, -0.8f)]
    [InlineData(IconGlyph.Hand, -0.12f, 0.6f, 0.4f, 0.5f)]
    public void Each_glyph_is_painted_over_its_badge_and_leaves_the_corners_clear(IconGlyph glyph, float gx, float gy, float bx, float by)
    {
        var icon = IconPainter.Paint(glyph, new IconStyle(Glyph, Ink, Badge), 96);
        Assert.Equal(Glyph.R, At(icon, gx, gy).R, 1);
        Assert.Equal(Glyph.G, At(icon, gx, gy).G, 1);
        Assert.Equal(Badge.B, At(icon, bx, by).B, 1);
        // At 96 pixels this point falls in pixel (0, 0), the top left corner.
        Assert.Equal(0f, At(icon, -0.98f, 0.98f).A);
    }

    [Fact]
    public void A_painted_texture_is_painted_once_on_its_first_pixel_read_and_keeps_later_writes()
    {
        var paints = 0;
        // The callback writes to the texture while it is being painted, and that write must not
        // start another painting.
        var t = new Texture(4, 4, "lazy", x =>
        {
            paints++;
            x.SetPixel(1, 1, Color.Red);
        });
        Assert.Equal(0, paints);
        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        t.SetPixel(2, 2, Color.Blue);
        // Pixels are stored row by row with four bytes each, so pixel (2, 2) of a texture 4 wide
        // starts at (2 * 4 + 2) * 4 = 40.
        Assert.Equal(Color.Blue, Color.FromBytes(t.Pixels[40], t.Pixels[41], t.Pixels[42], t.Pixels[43]));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        Assert.Equal(1, paints);
    }

    [Fact]
    public void Without_a_badge_only_the_glyph_and_its_outline_are_opaque()
    {
        var star = IconPainter.Paint(IconGlyph.Star, new IconStyle(Glyph, Ink), 64);
        Assert.Equal(1f, At(star, 0f, 0f).A, 2);
        Assert.Equal(0f, At(star, 0f, -0.85f).A); // between the two lower points
        // The distance is negative inside the glyph; this point lies in the star's upper tip.
        Assert.True(IconPainter.Distance(IconGlyph.Star, new Vector2(0f, 0.87f)) < 0f);
    }

    [Fact]
    public void A_sheet_lays_its_cells_out_in_reading_order()
    {
        var red = new IconStyle(Color.Red, Ink);
        var blue = new IconStyle(Color.Blue, Ink);
        var sheet = IconPainter.Sheet(new[] { (IconGlyph.Star, red), (IconGlyph.Star, blue), (IconGlyph.Cross, red) }, columns: 2, cellSize: 32);
        // Three cells in two columns need two rows, so both sides are 2 * 32 = 64.
        Assert.Equal((64, 64), (sheet.Width, sheet.Height));
        // Cell centres lie at 16 and 48, with y counted from the top.
        Assert.Equal(Color.Red, sheet.GetPixel(16, 16));
        Assert.Equal(Color.Blue, sheet.GetPixel(48, 16));
        Assert.Equal(Color.Red, sheet.GetPixel(16, 48));
        Assert.Equal(0f, sheet.GetPixel(48, 48).A); // the fourth cell is empty
    }
}
