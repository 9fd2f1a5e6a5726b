using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// A TrueType face as a distance-field atlas: each texel holds how far it lies from the glyph's edge, so one quad per
/// glyph draws the letter and its outline at any size and outline width (<see cref="TextShader"/>). An outline
/// drawn as eight offset copies of each glyph cost software GL nine times the text's pixels.
/// </summary>
internal static unsafe class DistanceFont
{
    /// <summary>Texels from the edge at which the field reaches 0 (outside) or 1 (inside); also the margin kept around each glyph.</summary>
    public const int Spread = 8;

    /// <summary>
    /// Loads <paramref name="codepoints"/> of the face in <paramref name="file"/> rendered at <paramref name="baseSize"/>
    /// pixels; a font whose texture id is 0 when the face could not be read.
    /// </summary>
    public static Font Load(string file, int baseSize, int[] codepoints)
    {
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            glyphs = RL.LoadFontData(d, data.Length, baseSize, c, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return default;
        // Glyph by glyph side by side (10–25 ms on one core, before the first frame; the mipmapped 96-pixel face this
        // replaced took about 90 ms to load).
        var all = (nint)glyphs;
        Parallel.For(0, codepoints.Length, () => new Field(), (i, _, field) =>
        {
            field.Replace(ref ((GlyphInfo*)all)[i]);
            return field;
        }, _ => { });
        Rectangle* recs;
        // One texel of padding drawn around each glyph (the field's zero), one more between glyphs against bleeding.
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, 2, 0);
        var font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = 1,
            Glyphs = glyphs,
            Recs = recs,
            Texture = RL.LoadTextureFromImage(atlas),
        };
        RL.UnloadImage(atlas);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Turns coverage bitmaps into distance fields, with buffers reused from glyph to glyph.</summary>
    private sealed class Field
    {
        private const float Far = 1e10f;
        private float[] _inside = [], _outside = [], _line = [], _column = [], _parabolaAt = [];
        private int[] _vertex = [];

        /// <summary>Replaces a glyph's coverage image by its field, <see cref="Spread"/> texels larger on each side.</summary>
        public void Replace(ref GlyphInfo glyph)
        {
            var image = glyph.Image;
            if (image.Format != PixelFormat.UncompressedGrayscale || image.Width <= 0 || image.Height <= 0) return;
            int w = image.Width + 2 * Spread, h = image.Height + 2 * Spread, n = w * h;
            if (_inside.Length < n)
            {
                _inside = new float[n];
                _outside = new float[n];
            }
            var line = Math.Max(w, h);
            if (_line.Length < line)
            {
                _line = new float[line];
                _column = new float[line];
                _parabolaAt = new float[line + 1];
                _vertex = new int[line];
            }
            var coverage = (byte*)image.Data;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var c = Coverage(coverage, image.Width, image.Height, x - Spread, y - Spread);
                    // Squared distance to the nearest texel on the other side, zero on this side.
                    _inside[y * w + x] = c >= 128 ? 0f : Far;
                    _outside[y * w + x] = c >= 128 ? Far : 0f;
                }
            }
            Transform(_inside, w, h);
            Transform(_outside, w, h);
            var field = (byte*)RL.MemAlloc((uint)n);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    var c = Coverage(coverage, image.Width, image.Height, x - Spread, y - Spread);
                    // Edge texels take their distance from their coverage, which places the edge within the texel.
                    var distance = c is > 0 and < 255 ? c / 255f - 0.5f
                        : c >= 128 ? MathF.Sqrt(_outside[i]) - 0.5f
                        : 0.5f - MathF.Sqrt(_inside[i]);
                    var value = 0.5f + distance / (2f * Spread);
                    field[i] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
                }
            }
            RL.MemFree(image.Data);
            glyph.Image = new Image { Data = field, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            glyph.OffsetX -= Spread;
            glyph.OffsetY -= Spread;
        }

        private static int Coverage(byte* coverage, int width, int height, int x, int y) =>
            x < 0 || y < 0 || x >= width || y >= height ? 0 : coverage[y * width + x];

        /// <summary>Squared Euclidean distance transform in place: columns, then rows (Felzenszwalb and Huttenlocher).</summary>
        private void Transform(float[] grid, int w, int h)
        {
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++) _line[y] = grid[y * w + x];
                OneDimension(h);
                for (var y = 0; y < h; y++) grid[y * w + x] = _column[y];
            }
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++) _line[x] = grid[y * w + x];
                OneDimension(w);
                for (var x = 0; x < w; x++) grid[y * w + x] = _column[x];
            }
        }

        /// <summary>Where the parabolas rooted at <paramref name="q"/> and <paramref name="v"/> cross.</summary>
        private static float Meet(float[] f, int q, int v) => (f[q] + q * q - (f[v] + v * v)) / (2f * (q - v));

        /// <summary>The lower envelope of parabolas rooted at <see cref="_line"/>, sampled into <see cref="_column"/>.</summary>
        private void OneDimension(int n)
        {
            var f = _line;
            var k = 0;
            _vertex[0] = 0;
            _parabolaAt[0] = float.NegativeInfinity;
            _parabolaAt[1] = float.PositiveInfinity;
            for (var q = 1; q < n; q++)
            {
                var s = Meet(f, q, _vertex[k]);
                // The envelope's first piece starts at minus infinity, so this stops there at the latest.
                while (s <= _parabolaAt[k]) s = Meet(f, q, _vertex[--k]);
                k++;
                _vertex[k] = q;
                _parabolaAt[k] = s;
                _parabolaAt[k + 1] = float.PositiveInfinity;
            }
            k = 0;
            for (var q = 0; q < n; q++)
            {
                while (_parabolaAt[k + 1] < q) k++;
                var v = _vertex[k];
                _column[q] = (q - v) * (q - v) + f[v];
            }
        }
    }
}

/// <summary>
/// A distance-field font's glyphs laid out as raylib lays them (<c>DrawTextEx</c>, <c>MeasureTextEx</c>), kept in managed
/// arrays so the UI writes its glyph quads itself, into one batch with the rest of the UI.
/// </summary>
internal sealed unsafe class FieldFace
{
    /// <summary>A glyph's quad in base-size pixels from the pen, its atlas corners and its advance.</summary>
    public readonly struct GlyphQuad(float left, float top, float width, float height, Vector2 uv0, Vector2 uv1, float advance)
    {
        public float Left { get; } = left;
        public float Top { get; } = top;
        public float Width { get; } = width;
        public float Height { get; } = height;
        public Vector2 Uv0 { get; } = uv0;
        public Vector2 Uv1 { get; } = uv1;
        public float Advance { get; } = advance;

        /// <summary>False for glyphs without an image (nothing to draw).</summary>
        public bool Drawn => Width > 0f && Height > 0f;
    }

    private readonly GlyphQuad[] _glyphs;
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public FieldFace(Font font)
    {
        BaseSize = font.BaseSize;
        Texture = font.Texture.Id;
        _glyphs = new GlyphQuad[font.GlyphCount];
        float pad = font.GlyphPadding, w = font.Texture.Width, h = font.Texture.Height;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            var drawn = rec.Width > 0f && rec.Height > 0f;
            _glyphs[i] = new GlyphQuad(
                glyph.OffsetX - pad, glyph.OffsetY - pad,
                drawn ? rec.Width + 2f * pad : 0f, drawn ? rec.Height + 2f * pad : 0f,
                new Vector2((rec.X - pad) / w, (rec.Y - pad) / h),
                new Vector2((rec.X + rec.Width + pad) / w, (rec.Y + rec.Height + pad) / h),
                glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX);
            _index.TryAdd(glyph.Value, i);
        }
        // Codepoints the face lacks show as a question mark, as raylib draws them.
        _fallback = _index.GetValueOrDefault('?');
    }

    /// <summary>The pixel size the atlas was made at.</summary>
    public int BaseSize { get; }

    public uint Texture { get; }

    public ref readonly GlyphQuad Glyph(int codepoint) => ref _glyphs[_index.TryGetValue(codepoint, out var i) ? i : _fallback];

    /// <summary>The width of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Glyph(rune.Value).Advance;
        return width * size / BaseSize;
    }
}
