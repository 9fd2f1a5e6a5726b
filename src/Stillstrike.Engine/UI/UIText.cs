using System.Numerics;
using System.Text;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A stretch of one line of text in one colour. <see cref="Color"/> is null where the text's own colour
/// applies; use <see cref="UIText.ColorOf"/> for the colour to draw.
/// </summary>
public readonly record struct TextRun(string Text, Color? Color, int Line);

/// <summary>The width in pixels that <paramref name="text"/> takes when drawn at <paramref name="pixelFontSize"/>.</summary>
public delegate float TextMeasure(string text, float pixelFontSize);

/// <summary>A run placed on screen: the pixel position of its upper-left corner (in the text's own turn) and its colour.</summary>
public readonly record struct PlacedTextRun(TextRun Run, Vector2 ScreenPosition, Color Color);

/// <summary>
/// A text label: text, font size (canvas units), colour, alignment in its rectangle and an optional
/// outline. With <see cref="RichText"/> on, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (also #RGB, #RRGGBBAA
/// and colour names) is honoured as coloured runs, and the tags b, i, u, s, size and material are
/// removed without effect; anything else that looks like a tag is shown as written.
/// </summary>
public sealed class UIText : UIGraphic
{
    private string _text = "";
    private bool _richText = true;
    private float _fontSize = 40f;
    private List<TextRun>? _runs;
    private string? _plain;
    private int _lineCount = 1;
    private readonly List<float> _widths = new();

    public UIText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
            _plain = null;
        }
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            _runs = null;
            _plain = null;
        }
    }

    /// <summary>Font size in canvas units (the line height the backend draws at, before scaling).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentException($"Font size of \"{Name}\" must be positive, not {value}.", nameof(value));
            _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public bool HasOutline => OutlineWidth > 0f && OutlineColor.A > 0f;

    /// <summary>The font size in pixels as drawn now.</summary>
    public float ScreenFontSize => _fontSize * Rect.ScreenScaleY;

    /// <summary>The outline thickness in pixels as drawn now.</summary>
    public float ScreenOutlineWidth => OutlineWidth * Rect.ScreenScaleY;

    /// <summary>The text split into lines and colour runs, tags removed. Runs never hold a line break.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs is null) Parse();
            return _runs!;
        }
    }

    /// <summary>The text with tags removed (line breaks kept).</summary>
    public string PlainText
    {
        get
        {
            if (_plain is null) Parse();
            return _plain!;
        }
    }

    /// <summary>Number of lines in <see cref="PlainText"/>.</summary>
    public int LineCount
    {
        get
        {
            if (_plain is null) Parse();
            return _lineCount;
        }
    }

    /// <summary>The colour a run is drawn in: its own colour or the text's, times the tint.</summary>
    public Color ColorOf(in TextRun run) => run.Color is { } own ? Multiply(own, Tint) : DrawColor;

    /// <summary>
    /// Places every run for drawing: lines one font size apart, each line aligned in the rectangle as
    /// <see cref="Alignment"/> says, the block of lines aligned vertically likewise. Positions are the
    /// upper-left corners of the runs in screen pixels; draw each at <see cref="ScreenFontSize"/>, turned by
    /// the rectangle's <see cref="UIQuad.Angle"/> about that corner. <paramref name="output"/> is cleared first.
    /// Text wider than its rectangle overflows it.
    /// </summary>
    public void PlaceRuns(TextMeasure measure, List<PlacedTextRun> output)
    {
        ArgumentNullException.ThrowIfNull(measure);
        output.Clear();
        var runs = Runs;
        if (runs.Count == 0) return;
        var rect = Rect;
        var bounds = rect.LocalBounds;
        var pixelSize = ScreenFontSize;
        var unitsPerPixel = rect.ScreenScale > 0f ? 1f / rect.ScreenScale : 0f;
        var lines = LineCount;
        var block = lines * _fontSize;

        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => bounds.Max.Y,
            1 => bounds.Center.Y + block * 0.5f,
            _ => bounds.Min.Y + block,
        };

        _widths.Clear();
        for (var i = 0; i < runs.Count; i++) _widths.Add(measure(runs[i].Text, pixelSize) * unitsPerPixel);

        var start = 0;
        for (var line = 0; line < lines; line++)
        {
            var end = start;
            var width = 0f;
            while (end < runs.Count && runs[end].Line == line) width += _widths[end++];
            var x = column switch
            {
                0 => bounds.Min.X,
                1 => bounds.Center.X - width * 0.5f,
                _ => bounds.Max.X - width,
            };
            var y = top - line * _fontSize;
            for (var i = start; i < end; i++)
            {
                var run = runs[i];
                output.Add(new PlacedTextRun(run, rect.LocalToScreenPoint(new Vector2(x, y)), ColorOf(run)));
                x += _widths[i];
            }
            start = end;
        }
    }

    private void Parse()
    {
        var runs = new List<TextRun>();
        var plain = new StringBuilder(_text.Length);
        RichTextParser.Parse(_text, _richText, runs, plain);
        _runs = runs;
        _plain = plain.ToString();
        _lineCount = 1;
        foreach (var c in _plain)
        {
            if (c == '\n') _lineCount++;
        }
    }
}

/// <summary>Splits rich text into coloured runs per line.</summary>
internal static class RichTextParser
{
    private static readonly string[] StrippedTags = { "b", "i", "u", "s", "size", "material" };

    public static void Parse(string text, bool rich, List<TextRun> runs, StringBuilder plain)
    {
        var colors = new Stack<Color>();
        var current = new StringBuilder();
        var line = 0;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, line));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                plain.Append('\n');
                line++;
                i++;
                continue;
            }
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            current.Append(ch);
            plain.Append(ch);
            i++;
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Action flush)
    {
        var closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"').Trim('\'') : ReadOnlySpan<char>.Empty;

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                flush();
                if (colors.Count > 0) colors.Pop();
                return true;
            }
            if (!TryColor(value, out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        foreach (var stripped in StrippedTags)
        {
            if (!name.Equals(stripped, StringComparison.OrdinalIgnoreCase)) continue;
            if (closing && eq >= 0) return false;
            if (!closing && name.Equals("size", StringComparison.OrdinalIgnoreCase) != (eq >= 0)) return false;
            return true;
        }
        return false;
    }

    internal static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0) return false;
        if (value[0] == '#')
        {
            var hex = value[1..];
            foreach (var h in hex)
            {
                if (!char.IsAsciiHexDigit(h)) return false;
            }
            switch (hex.Length)
            {
                case 3:
                case 4:
                {
                    var expanded = new char[hex.Length * 2];
                    for (var k = 0; k < hex.Length; k++) expanded[2 * k] = expanded[2 * k + 1] = hex[k];
                    color = FromHexDigits(expanded);
                    return true;
                }
                case 6:
                case 8:
                    color = FromHexDigits(hex);
                    return true;
                default:
                    return false;
            }
        }
        var name = value.ToString().ToLowerInvariant();
        Color? named = name switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.647f, 0f),
            "cyan" => new Color(0f, 1f, 1f),
            "magenta" => new Color(1f, 0f, 1f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }

    private static Color FromHexDigits(ReadOnlySpan<char> hex)
    {
        byte P(ReadOnlySpan<char> s, int i) => (byte)(HexValue(s[i]) * 16 + HexValue(s[i + 1]));
        var a = hex.Length == 8 ? P(hex, 6) : (byte)255;
        return Color.FromBytes(P(hex, 0), P(hex, 2), P(hex, 4), a);
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (char.ToLowerInvariant(c) - 'a' + 10);
}
