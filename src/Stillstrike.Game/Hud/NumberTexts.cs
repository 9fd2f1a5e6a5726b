using System.Globalization;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Hud;

/// <summary>
/// The texts of whole numbers, made once per host and shared by every counter and health bar, so a number shown
/// again in play allocates nothing. The first block (0 to 1023: health, kills, a level's coins) is made with the
/// host's HUD; a number past it makes its whole block of 1,024 the first time one of them is shown.
/// </summary>
public sealed class NumberTexts
{
    private const int BlockSize = 1024;
    private string[]?[] _blocks = new string[]?[4];

    private NumberTexts() => Block(0);

    public static NumberTexts Of(GameHost host) => host.GetService(static _ => new NumberTexts());

    /// <summary>The plain decimal text of <paramref name="value"/>, without grouping.</summary>
    public string Of(int value)
    {
        if (value < 0) return value.ToString(CultureInfo.InvariantCulture);
        var block = value / BlockSize;
        return Block(block)[value - block * BlockSize];
    }

    private string[] Block(int index)
    {
        if (index >= _blocks.Length) Array.Resize(ref _blocks, Math.Max(index + 1, _blocks.Length * 2));
        if (_blocks[index] is { } made) return made;
        var block = new string[BlockSize];
        for (var i = 0; i < BlockSize; i++) block[i] = (index * BlockSize + i).ToString(CultureInfo.InvariantCulture);
        return _blocks[index] = block;
    }
}
