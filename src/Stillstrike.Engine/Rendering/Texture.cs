using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>
/// An RGBA image made at run time (icons, sprite sheets), rows from the top. A backend uploads it the first
/// time it is drawn and again whenever <see cref="Version"/> has moved since, so call <see cref="Apply"/>
/// after changing pixels. A texture made with a painter is painted on the first read or write of its pixels, so
/// one that is never drawn (headless, or not shown yet) costs neither the painting nor the memory.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Action<Texture>? _paint;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" must be at least 1 × 1, not {width} × {height}.");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>A texture whose <paramref name="paint"/> fills it with <see cref="SetPixel"/>, once, when its pixels are first needed.</summary>
    public Texture(int width, int height, string name, Action<Texture> paint) : this(width, height, name)
    {
        ArgumentNullException.ThrowIfNull(paint);
        _paint = paint;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>Moves on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Four bytes (r, g, b, a) per pixel, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => Painted();

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        var pixels = Painted();
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var pixels = Painted();
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed, so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private byte[] Painted()
    {
        if (_pixels is { } pixels) return pixels;
        _pixels = pixels = new byte[Width * Height * 4];
        // Cleared before it runs: the painter's own writes come back here.
        var paint = _paint;
        _paint = null;
        paint?.Invoke(this);
        return pixels;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside texture \"{Name}\" of {Width} × {Height}.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
