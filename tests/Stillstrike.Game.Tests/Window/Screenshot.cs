/*
 * Turns a saved picture into an array of RGB values and counts the pixels that pass a caller's
 * colour test. Load is the way in: it copies the decoded image into managed memory, so the
 * counting methods need nothing more from raylib.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Game.Tests.Window;

/// <summary>A PNG read back into memory, for pixel checks.</summary>
public sealed class Screenshot
{
    private readonly (byte R, byte G, byte B)[] _pixels;

    private Screenshot(int width, int height, (byte, byte, byte)[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows are stored end to end from the top, so x must stay below Width: in a picture 100 wide,
    /// x = 100 on row 0 would land on the first pixel of row 1.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y] => _pixels[y * Width + x];

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = RL.LoadImage(path);
        // The image's memory is raylib's own, which the garbage collector does not free, so it is
        // released even when the size check throws.
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (c.R, c.G, c.B);
                }
            }
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Pixels matching <paramref name="match"/> in the left and the right half.</summary>
    public (int Left, int Right) CountByHalf(Func<(byte R, byte G, byte B), bool> match)
    {
        int left = 0, right = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!match(this[x, y])) continue;
                // An odd width gives the middle column to the right: of 5 columns, 0 and 1 are
                // left.
                if (x < Width / 2) left++;
                else right++;
            }
        }
        return (left, right);
    }

    /// <summary>Pixels matching <paramref name="match"/> in a rectangle given in screen fractions from the top left.</summary>
    public int CountIn(Func<(byte R, byte G, byte B), bool> match, float x0, float y0, float x1, float y1)
    {
        var n = 0;
        // The far edges are excluded: 0.25 to 0.5 of a width of 800 covers columns 200 to 399, so
        // rectangles sharing an edge count no pixel twice.
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                if (match(this[x, y])) n++;
            }
        }
        return n;
    }

    /// <summary>Pixels matching <paramref name="match"/> in the square of half-side <paramref name="radius"/> around a screen point.</summary>
    public int CountAround(Func<(byte R, byte G, byte B), bool> match, Vector3 around, float radius)
    {
        var n = 0;
        // The square is clipped to the picture: at X = 20 with radius 50 it covers columns 0 to
        // 69, and wholly outside it counts 0. Z is ignored.
        for (var y = (int)Math.Max(0, around.Y - radius); y < Math.Min(Height, around.Y + radius); y++)
        {
            for (var x = (int)Math.Max(0, around.X - radius); x < Math.Min(Width, around.X + radius); x++)
            {
                if (match(this[x, y])) n++;
            }
        }
        return n;
    }

    public int DistinctColors()
    {
        // Tuples compare by value, so one level's difference in one channel makes another colour.
        var set = new HashSet<(byte, byte, byte)>();
        foreach (var p in _pixels) set.Add(p);
        return set.Count;
    }
}
