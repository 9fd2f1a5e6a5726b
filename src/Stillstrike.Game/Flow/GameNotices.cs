using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Flow;

/// <summary>
/// What the player must be told about the run itself rather than the play: a problem that stops the game (a level
/// that was refused) and standing warnings (progress cannot be saved). One per host; the notice panel shows them
/// and the headless runner exits on a stop.
/// </summary>
public sealed class GameNotices
{
    private readonly List<KeyValuePair<string, string>> _warnings = new();

    public static GameNotices Of(GameHost host) => host.GetService(static _ => new GameNotices());

    /// <summary>Why the game cannot go on, once something stopped it; the first stop is kept.</summary>
    public string? Stop { get; private set; }

    /// <summary>The standing warnings, oldest first.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            // A loop, not a query: the query's iterator over these pairs would be compiled at run time in the first frame.
            var texts = new string[_warnings.Count];
            for (var i = 0; i < texts.Length; i++) texts[i] = _warnings[i].Value;
            return texts;
        }
    }

    public event Action? Changed;

    /// <summary>The game cannot go on; the message names what went wrong.</summary>
    public void Halt(string message)
    {
        if (Stop is not null) return;
        Stop = message;
        Changed?.Invoke();
    }

    /// <summary>Sets the warning kept under <paramref name="key"/>, or removes it when <paramref name="text"/> is null.</summary>
    public void Warn(string key, string? text)
    {
        var i = _warnings.FindIndex(w => w.Key == key);
        if (i >= 0 && _warnings[i].Value == text) return;
        if (i < 0 && text is null) return;
        if (i >= 0) _warnings.RemoveAt(i);
        if (text is not null) _warnings.Insert(i >= 0 ? i : _warnings.Count, new(key, text));
        Changed?.Invoke();
    }
}
