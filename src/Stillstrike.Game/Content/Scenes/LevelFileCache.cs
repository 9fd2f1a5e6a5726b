namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// The validated definitions of one host's level files, kept per file content: a level played again reads its file
/// and, when the text is what was validated before, builds from the definition already checked instead of parsing
/// and flood-filling it again in the loading frame. A changed file is checked anew; a refused one is never kept, so
/// it is refused with the same message at every load.
/// </summary>
public sealed class LevelFileCache
{
    private readonly Func<string, bool> _templateExists;
    private readonly Dictionary<string, (string Text, LevelDefinition Level)> _byPath = new();

    public LevelFileCache(Func<string, bool> templateExists) => _templateExists = templateExists;

    public LevelDefinition Load(string path)
    {
        var text = LevelFile.ReadText(path);
        if (_byPath.TryGetValue(path, out var kept) && kept.Text == text) return kept.Level;
        var level = LevelFile.Parse(Path.GetFileName(path), text, _templateExists);
        _byPath[path] = (text, level);
        return level;
    }
}
