using System.Numerics;
using System.Text;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Flow;

namespace Stillstrike.Game.Hud;

/// <summary>
/// Shows the run's notices above everything else: warnings in a strip at the top of the screen, and a stop on a
/// full-screen panel that also takes the presses, since the game behind it cannot go on.
/// </summary>
public sealed class NoticePanel : Component
{
    /// <summary>Characters per line before the text is broken at a space; the UI does not wrap by itself.</summary>
    public const int LineLength = 44;

    public GameNotices? _notices;
    public UIText? _warningText;
    public SceneObject? _warningStrip;
    public UIText? _stopText;
    public SceneObject? _stopPanel;

    /// <summary>Builds the panel on a canvas of its own that draws above the game's.</summary>
    public static NoticePanel Create(GameHost host, GameNotices notices)
    {
        var canvas = Canvas.Create(host, "Notices", c => c.SortOrder = 1000);
        var strip = UIRect.CreateChild(canvas.Rect, "Warnings", r =>
        {
            // Along the bottom edge, under the buttons and clear of the level bar and the titles; presses pass through.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(0f, 210f);
        });
        strip.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Color = new Color(0.55f, 0.12f, 0.08f, 0.92f);
            i.RaycastTarget = false;
        });
        var warning = UIRect.CreateChild(strip, "Text", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.FontSize = 40f;
            t.Color = Color.White;
            t.RichText = false;
        });

        var stop = UIRect.CreateChild(canvas.Rect, "Stop", r => r.Stretch());
        stop.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0.06f, 0.06f, 0.08f, 0.96f)); // takes the presses
        var stopText = UIRect.CreateChild(stop, "Text", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.FontSize = 44f;
            t.Color = new Color(1f, 0.8f, 0.75f);
            t.RichText = false;
        });
        return canvas.SceneObject.AddComponent<NoticePanel>(p =>
        {
            p._notices = notices;
            p._warningText = warning;
            p._warningStrip = strip.SceneObject;
            p._stopText = stopText;
            p._stopPanel = stop.SceneObject;
        });
    }

    protected override void OnEnable()
    {
        if (_notices is null) return;
        _notices.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_notices is not null) _notices.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (_notices is null) return;
        var texts = _notices.Warnings;
        var wrapped = new string[texts.Count];
        for (var i = 0; i < wrapped.Length; i++) wrapped[i] = Wrap(texts[i]);
        var warnings = string.Join("\n", wrapped);
        if (_warningText is not null)
        {
            _warningText.Text = warnings;
            var lines = warnings.Count(static c => c == '\n') + 1;
            _warningStrip?.GetComponent<UIRect>()?.SizeDelta = new Vector2(0f, lines * _warningText.FontSize * 1.3f + 40f);
        }
        _warningStrip?.SetActive(warnings.Length > 0 && _notices.Stop is null);
        if (_stopText is not null) _stopText.Text = _notices.Stop is { } stop ? "THE GAME CANNOT GO ON\n\n" + Wrap(stop) : "";
        _stopPanel?.SetActive(_notices.Stop is not null);
    }

    /// <summary>Breaks text into lines of at most <see cref="LineLength"/> characters at spaces (longer words stay whole).</summary>
    public static string Wrap(string text)
    {
        var result = new StringBuilder();
        var line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > LineLength)
            {
                result.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                result.Append(' ');
                line++;
            }
            result.Append(word);
            line += word.Length;
        }
        return result.ToString();
    }
}
