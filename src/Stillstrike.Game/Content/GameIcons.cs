using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Content;

/// <summary>
/// The game's icons, painted once per host on first use: the emoji over characters (noticed, hit, missed,
/// hurt, dead) and the arrow of the off-screen indicators.
/// </summary>
public sealed class GameIcons
{
    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f, 1f);

    private Texture? _aggro, _hit, _miss, _damage, _died, _arrow, _hand, _sparkles;

    private GameIcons()
    {
    }

    public static GameIcons Of(GameHost host) => host.GetService(static _ => new GameIcons());

    /// <summary>"!" on a red badge: the character noticed its opponent.</summary>
    public Texture Aggro => _aggro ??= IconPainter.Paint(IconGlyph.Exclamation, new IconStyle(Color.White, Ink, new Color(0.9f, 0.2f, 0.15f)));

    /// <summary>A gold star: a strike landed.</summary>
    public Texture Hit => _hit ??= IconPainter.Paint(IconGlyph.Star, new IconStyle(new Color(1f, 0.82f, 0.15f), Ink));

    /// <summary>"?" on a blue badge: a strike missed.</summary>
    public Texture Miss => _miss ??= IconPainter.Paint(IconGlyph.Question, new IconStyle(Color.White, Ink, new Color(0.25f, 0.5f, 0.95f)));

    /// <summary>An orange burst: the character was hurt.</summary>
    public Texture Damage => _damage ??= IconPainter.Paint(IconGlyph.Burst, new IconStyle(new Color(1f, 0.55f, 0.1f), Ink));

    /// <summary>A cross on a grey badge: the character died.</summary>
    public Texture Died => _died ??= IconPainter.Paint(IconGlyph.Cross, new IconStyle(new Color(0.95f, 0.25f, 0.2f), Ink, new Color(0.3f, 0.3f, 0.34f)));

    /// <summary>A white arrow pointing up, tinted by the image that shows it.</summary>
    public Texture Arrow => _arrow ??= IconPainter.Paint(IconGlyph.Arrow, new IconStyle(Color.White, Ink, OutlineWidth: 0.1f), 64);

    /// <summary>A sprite sheet of two cells, a gold star and a white burst, for bursts of glitter.</summary>
    public Texture Sparkles => _sparkles ??= IconPainter.Sheet(new[]
    {
        (IconGlyph.Star, new IconStyle(new Color(1f, 0.85f, 0.2f), new Color(1f, 1f, 1f, 0f), OutlineWidth: 0f)),
        (IconGlyph.Burst, new IconStyle(Color.White, new Color(1f, 1f, 1f, 0f), OutlineWidth: 0f)),
    }, columns: 2);

    /// <summary>A pointing hand for the first level's lesson.</summary>
    public Texture Hand => _hand ??= IconPainter.Paint(IconGlyph.Hand, new IconStyle(Color.White, Ink, OutlineWidth: 0.07f));
}
