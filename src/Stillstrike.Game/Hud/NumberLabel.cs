using System.Globalization;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Hud;

/// <summary>
/// Writes whole numbers into a label as plain decimals without grouping, only when the number differs from the one
/// shown, taking the texts from the host's <see cref="NumberTexts"/>, so counting up in play allocates nothing.
/// </summary>
public sealed class NumberLabel
{
    private readonly UIText? _text;
    private int? _shown;

    public NumberLabel(UIText? text) => _text = text;

    public void Show(int value)
    {
        if (_text is null || _shown == value) return;
        _shown = value;
        _text.Text = NumberTexts.Of(_text.Host).Of(value);
    }

    /// <summary>Empties the label; the next number is written whatever it is.</summary>
    public void Clear()
    {
        _shown = null;
        if (_text is not null) _text.Text = "";
    }

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
