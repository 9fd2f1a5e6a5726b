using System.Numerics;
using System.Text;
using Raylib_cs;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.UI;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Draws the UI canvases over the 3D view, back to front in the UI's draw order: plain quads (fades,
/// backdrops), images with fill and optional sprite, rectangles or ellipses (joystick base and handle),
/// and text with colour runs and outlines in a TrueType font found on the system, raylib's own font
/// otherwise. Button and slider states reach the screen through their graphics' tint and fill.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Bold sans faces looked for at start, first found wins.</summary>
    public static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    };

    /// <summary>Pixel size the face's distance field is made at; drawn sizes scale it, which a field takes well.</summary>
    private const int FontBaseSize = 64;
    private const int EllipseSegments = 48;

    private readonly EngineLog? _log;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly UiBatch _batch = new();
    private readonly FieldFace? _face;
    private readonly TextMeasure _measure;
    private readonly List<PlacedTextRun> _placed = new(16);
    private readonly Dictionary<string, byte[]> _utf8 = new();
    private readonly Dictionary<string, Texture2D?> _sprites = new();
    private readonly GpuTextureCache _runtimeTextures = new();
    private float _width, _height;

    public UiRenderer(EngineLog? log)
    {
        _log = log;
        _measure = Measure;
        FontPath = Array.Find(FontCandidates, File.Exists);
        var problem = FontPath is null ? "No TrueType font found" : $"Font \"{FontPath}\" could not be loaded";
        if (!_batch.Ready)
        {
            problem = "The UI shader did not compile";
        }
        else if (FontPath is not null)
        {
            // Latin-1 plus the few symbols game text uses.
            var codepoints = new List<int>();
            for (var c = 32; c < 256; c++) codepoints.Add(c);
            codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665 });
            _font = DistanceFont.Load(FontPath, FontBaseSize, codepoints.ToArray());
            _ownFont = _font.Texture.Id != 0;
        }
        if (_ownFont)
        {
            _face = new FieldFace(_font);
        }
        else
        {
            _log?.Write($"[RENDER] {problem}; UI text uses raylib's built-in font.");
            _font = RL.GetFontDefault();
            FontPath = null;
        }
    }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>Draws the UI over a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        // A game without UI never made a UI system; do not make one for it here.
        var ui = host.TryGetService<UISystem>();
        if (ui is null) return;
        var order = ui.GetDrawOrder();
        if (order.Count == 0) return;
        (_width, _height) = (width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < order.Count; i++)
        {
            switch (order[i])
            {
                case UIText text:
                    DrawText(text);
                    break;
                case UIImage image:
                    DrawImage(image);
                    break;
                case var graphic:
                    DrawRect(graphic.Rect, graphic.DrawColor);
                    break;
            }
        }
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether any of a quad's bounding box is on screen (most health bars of a level are not).</summary>
    private bool OnScreen(ReadOnlySpan<Vector2> c)
    {
        var lo = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var hi = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return hi.X >= 0f && hi.Y >= 0f && lo.X <= _width && lo.Y <= _height;
    }

    private void DrawRect(UIRect rect, EColor color)
    {
        if (color.A <= 0f) return;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        Solid(c, color);
    }

    private void Solid(ReadOnlySpan<Vector2> c, EColor color)
    {
        if (OnScreen(c)) _batch.Solid(c, UiBatch.Pack(color));
    }

    private void DrawImage(UIImage image)
    {
        var color = image.DrawColor;
        if (color.A <= 0f || image.FillAmount <= 0f) return;
        if (image.Shape == UIImageShape.Ellipse && image.Sprite is null && image.Texture is null)
        {
            DrawEllipse(image, color);
            return;
        }
        Span<Vector2> c = stackalloc Vector2[4];
        image.GetFillScreenCorners(c);
        var sprite = image.Texture is { } painted ? _runtimeTextures.Get(painted) : image.Sprite is null ? null : SpriteFor(image.Sprite);
        if (sprite is { } texture)
        {
            if (!OnScreen(c)) return;
            var fill = image.FillAmount;
            var (u0, u1) = image.FillOrigin == FillOrigin.Left ? (0f, fill) : (1f - fill, 1f);
            _batch.Sprite(c, new Vector2(u0, 0f), new Vector2(u1, 1f), UiBatch.Pack(color), texture.Id);
        }
        else
        {
            Solid(c, color);
        }
    }

    private void DrawEllipse(UIImage image, EColor color)
    {
        // The whole ellipse of the rectangle, cut to the filled part.
        var quad = image.Rect.ScreenQuad;
        var clip = image.FillAmount < 1f;
        if (clip)
        {
            var fill = image.FillQuad;
            _batch.BeginScissor((int)(fill.Center.X - fill.Size.X / 2), (int)(fill.Center.Y - fill.Size.Y / 2), (int)MathF.Ceiling(fill.Size.X), (int)MathF.Ceiling(fill.Size.Y));
        }
        var (sin, cos) = MathF.SinCos(quad.Angle * MathUtil.Deg2Rad);
        var rx = quad.Size.X * 0.5f;
        var ry = quad.Size.Y * 0.5f;
        var packed = UiBatch.Pack(color);
        var previous = Point(0);
        for (var i = 1; i <= EllipseSegments; i++)
        {
            var next = Point(i);
            _batch.Triangle(quad.Center, previous, next, packed);
            previous = next;
        }
        if (clip) _batch.EndScissor();

        Vector2 Point(int i)
        {
            var a = MathF.Tau * i / EllipseSegments;
            var x = MathF.Cos(a) * rx;
            var y = MathF.Sin(a) * ry;
            return quad.Center + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
    }

    private void DrawText(UIText text)
    {
        var size = text.ScreenFontSize;
        if (size < 1f || text.DrawColor.A <= 0f) return;
        text.PlaceRuns(_measure, _placed);
        if (_placed.Count == 0) return;
        var angle = text.Rect.ScreenQuad.Angle;
        if (_face is not null)
        {
            DrawFieldText(_face, text, size, angle);
            return;
        }
        // raylib's built-in face draws through raylib's own batch, after what this one holds.
        _batch.Flush();
        var spacing = Spacing(size);
        if (text.HasOutline)
        {
            var w = MathF.Max(1f, text.ScreenOutlineWidth);
            var outline = text.OutlineColor;
            outline = outline with { A = outline.A * text.DrawColor.A };
            var (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
            for (var k = 0; k < 8; k++)
            {
                var (dx, dy) = MathF.SinCos(MathF.Tau * k / 8f);
                var offset = new Vector2(dx * cos - dy * sin, dx * sin + dy * cos) * w;
                for (var i = 0; i < _placed.Count; i++) DrawRun(_placed[i].Run.Text, _placed[i].ScreenPosition + offset, angle, size, spacing, outline);
            }
        }
        for (var i = 0; i < _placed.Count; i++) DrawRun(_placed[i].Run.Text, _placed[i].ScreenPosition, angle, size, spacing, _placed[i].Color);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A label in the distance-field face: one quad per glyph, its outline worked out by the shader.</summary>
    private void DrawFieldText(FieldFace face, UIText text, float size, float angle)
    {
        // How much the field changes over one screen pixel at this size.
        var perPixel = FontBaseSize / size / (2f * DistanceFont.Spread);
        uint outline = 0;
        var edge = 0.5f;
        if (text.HasOutline)
        {
            var color = text.OutlineColor;
            outline = UiBatch.Pack(color.R, color.G, color.B, color.A * text.DrawColor.A);
            // As wide as before, when eight copies offset by the width drew it; kept inside the field's reach.
            edge = MathF.Max(perPixel, 0.5f - MathF.Max(1f, text.ScreenOutlineWidth) * perPixel);
        }
        var edges = new Vector2(edge, MathF.Min(0.25f, 0.5f * perPixel));
        var (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
        var scale = size / face.BaseSize;
        Span<Vector2> c = stackalloc Vector2[4];
        for (var i = 0; i < _placed.Count; i++)
        {
            var origin = _placed[i].ScreenPosition;
            var color = UiBatch.Pack(_placed[i].Color);
            var x = 0f;
            foreach (var rune in _placed[i].Run.Text.EnumerateRunes())
            {
                ref readonly var glyph = ref face.Glyph(rune.Value);
                if (glyph.Drawn && rune.Value is not ' ' and not '\t')
                {
                    float x0 = x + glyph.Left * scale, y0 = glyph.Top * scale;
                    float x1 = x0 + glyph.Width * scale, y1 = y0 + glyph.Height * scale;
                    c[0] = origin + Turn(x0, y1);
                    c[1] = origin + Turn(x0, y0);
                    c[2] = origin + Turn(x1, y0);
                    c[3] = origin + Turn(x1, y1);
                    if (OnScreen(c)) _batch.Glyph(c, glyph.Uv0, glyph.Uv1, color, outline, edges, face.Texture);
                }
                x += glyph.Advance * scale;
            }
        }

        Vector2 Turn(float x, float y) => new(x * cos - y * sin, x * sin + y * cos);
    }

    private void DrawRun(string text, Vector2 position, float angle, float size, float spacing, EColor color)
    {
        fixed (byte* p = Utf8(text))
        {
            RL.DrawTextPro(_font, (sbyte*)p, position, Vector2.Zero, angle, size, spacing, color.ToRaylib());
        }
    }

    private float Measure(string text, float pixelFontSize)
    {
        if (_face is not null) return _face.Measure(text, pixelFontSize);
        fixed (byte* p = Utf8(text))
        {
            return RL.MeasureTextEx(_font, (sbyte*)p, pixelFontSize, Spacing(pixelFontSize)).X;
        }
    }

    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    /// <summary>Zero-terminated UTF-8 of a text, kept so labels drawn every frame are encoded once.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count > 4096) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private Texture2D? SpriteFor(string sprite)
    {
        if (_sprites.TryGetValue(sprite, out var cached)) return cached;
        Texture2D? loaded = null;
        foreach (var candidate in new[] { sprite, sprite + ".png", Path.Combine(AppContext.BaseDirectory, sprite), Path.Combine(AppContext.BaseDirectory, sprite + ".png") })
        {
            if (!File.Exists(candidate)) continue;
            var t = RL.LoadTexture(candidate);
            if (t.Id == 0) continue;
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            loaded = t;
            break;
        }
        if (loaded is null) _log?.Write($"[RENDER] Sprite \"{sprite}\" was not found; the image shows its colour only.");
        _sprites[sprite] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values)
        {
            if (t is { } tex) RL.UnloadTexture(tex);
        }
        _sprites.Clear();
        _runtimeTextures.Dispose();
        _batch.Dispose();
        if (_ownFont) RL.UnloadFont(_font);
    }
}
