using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>
/// An RGBA image made at run time (icons, sprite sheets), rows from the top. A backend uploads it the first
/// time it is drawn and again whenever <see cref="Version"/> has moved since, so call <see cref="Apply"/>
/// after changing pixels.
/// </summary>
public sealed class Texture
{
    private readonly byte[] _pixels;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" must be at least 1 × 1, not {width} × {height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>Moves on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Four bytes (r, g, b, a) per pixel, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed, so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside texture \"{Name}\" of {Width} × {Height}.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
