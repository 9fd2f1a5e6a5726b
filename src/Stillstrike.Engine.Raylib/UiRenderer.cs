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
    private readonly Shader _textShader;
    private readonly int _outlineColorLocation, _outlineEdgeLocation, _smoothingLocation;
    private readonly TextMeasure _measure;
    private readonly List<PlacedTextRun> _placed = new(16);
    private readonly Dictionary<string, byte[]> _utf8 = new();
    private readonly Dictionary<string, Texture2D?> _sprites = new();
    private readonly GpuTextureCache _runtimeTextures = new();

    public UiRenderer(EngineLog? log)
    {
        _log = log;
        _measure = Measure;
        FontPath = Array.Find(FontCandidates, File.Exists);
        var problem = FontPath is null ? "No TrueType font found" : $"Font \"{FontPath}\" could not be loaded";
        if (FontPath is not null)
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
            _textShader = RL.LoadShaderFromMemory(null, TextFragment);
            _outlineColorLocation = RL.GetShaderLocation(_textShader, "outlineColor");
            _outlineEdgeLocation = RL.GetShaderLocation(_textShader, "outlineEdge");
            _smoothingLocation = RL.GetShaderLocation(_textShader, "smoothing");
            if (_smoothingLocation < 0)
            {
                problem = "The text shader did not compile";
                RL.UnloadFont(_font);
                _ownFont = false;
            }
        }
        if (!_ownFont)
        {
            _log?.Write($"[RENDER] {problem}; UI text uses raylib's built-in font.");
            _font = RL.GetFontDefault();
            FontPath = null;
        }
    }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public void Draw(GameHost host)
    {
        // A game without UI never made a UI system; do not make one for it here.
        var ui = host.TryGetService<UISystem>();
        if (ui is null) return;
        var order = ui.GetDrawOrder();
        if (order.Count == 0) return;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawRect(UIRect rect, EColor color)
    {
        if (color.A <= 0f) return;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        Quad(c, color, 0f, 1f);
    }

    /// <summary>A quad from corners lower-left, upper-left, upper-right, lower-right; u runs from <paramref name="u0"/> to <paramref name="u1"/>; textured when <paramref name="texture"/> is not 0.</summary>
    private static void Quad(ReadOnlySpan<Vector2> c, EColor color, float u0, float u1, uint texture = 0)
    {
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: a Begin that changes the draw mode starts a draw call on the default texture.
        if (texture != 0) Rlgl.SetTexture(texture);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        Corner(c[0], u0, 1f);
        Corner(c[1], u0, 0f);
        Corner(c[2], u1, 0f);
        Corner(c[0], u0, 1f);
        Corner(c[2], u1, 0f);
        Corner(c[3], u1, 1f);
        Rlgl.End();

        static void Corner(Vector2 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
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
            Rlgl.DrawRenderBatchActive();
            var fill = image.FillAmount;
            var (u0, u1) = image.FillOrigin == FillOrigin.Left ? (0f, fill) : (1f - fill, 1f);
            Quad(c, color, u0, u1, texture.Id);
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            Quad(c, color, 0f, 1f);
        }
    }

    private static void DrawEllipse(UIImage image, EColor color)
    {
        // The whole ellipse of the rectangle, cut to the filled part.
        var quad = image.Rect.ScreenQuad;
        var clip = image.FillAmount < 1f;
        if (clip)
        {
            var fill = image.FillQuad;
            Rlgl.DrawRenderBatchActive();
            RL.BeginScissorMode((int)(fill.Center.X - fill.Size.X / 2), (int)(fill.Center.Y - fill.Size.Y / 2), (int)MathF.Ceiling(fill.Size.X), (int)MathF.Ceiling(fill.Size.Y));
        }
        var (sin, cos) = MathF.SinCos(quad.Angle * MathUtil.Deg2Rad);
        var rx = quad.Size.X * 0.5f;
        var ry = quad.Size.Y * 0.5f;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        var previous = Point(0);
        for (var i = 1; i <= EllipseSegments; i++)
        {
            var next = Point(i);
            Rlgl.Vertex2f(quad.Center.X, quad.Center.Y);
            Rlgl.Vertex2f(previous.X, previous.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            previous = next;
        }
        Rlgl.End();
        if (clip)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndScissorMode();
        }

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
        if (_ownFont)
        {
            DrawFieldText(text, size, angle);
            return;
        }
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
    }

    /// <summary>A label in the distance-field face: one quad per glyph, its outline worked out by the shader.</summary>
    private void DrawFieldText(UIText text, float size, float angle)
    {
        RL.BeginShaderMode(_textShader);
        // How much the field changes over one screen pixel at this size.
        var perPixel = FontBaseSize / size / (2f * DistanceFont.Spread);
        var outline = new Vector4(0f);
        var edge = 0.5f;
        if (text.HasOutline)
        {
            var color = text.OutlineColor;
            outline = new Vector4(color.R, color.G, color.B, color.A * text.DrawColor.A);
            // As wide as before, when eight copies offset by the width drew it; kept inside the field's reach.
            edge = MathF.Max(perPixel, 0.5f - MathF.Max(1f, text.ScreenOutlineWidth) * perPixel);
        }
        RL.SetShaderValue(_textShader, _outlineColorLocation, outline, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_textShader, _outlineEdgeLocation, edge, ShaderUniformDataType.Float);
        RL.SetShaderValue(_textShader, _smoothingLocation, MathF.Min(0.25f, 0.5f * perPixel), ShaderUniformDataType.Float);
        for (var i = 0; i < _placed.Count; i++) DrawRun(_placed[i].Run.Text, _placed[i].ScreenPosition, angle, size, 0f, _placed[i].Color);
        RL.EndShaderMode();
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
        fixed (byte* p = Utf8(text))
        {
            return RL.MeasureTextEx(_font, (sbyte*)p, pixelFontSize, Spacing(pixelFontSize)).X;
        }
    }

    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    // The glyph's fill over its outline, each with an edge one pixel soft. Without an outline its colour is clear and
    // its edge the glyph's own.
    private const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        uniform float smoothing;
        out vec4 finalColor;

        void main()
        {
            float field = texture(texture0, fragTexCoord).a;
            float fill = fragColor.a * smoothstep(0.5 - smoothing, 0.5 + smoothing, field);
            float rim = outlineColor.a * smoothstep(outlineEdge - smoothing, outlineEdge + smoothing, field) * (1.0 - fill);
            float alpha = fill + rim;
            finalColor = vec4((fragColor.rgb * fill + outlineColor.rgb * rim) / max(alpha, 1e-4), alpha);
        }
        """;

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
        if (_ownFont)
        {
            RL.UnloadFont(_font);
            RL.UnloadShader(_textShader);
        }
    }
}
