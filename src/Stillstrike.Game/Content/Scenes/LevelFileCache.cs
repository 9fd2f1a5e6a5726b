namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// The validated definitions of one host's level files, kept per file content: a level played again reads its file
/// and, when the text is what was validated before, builds from the definition already checked instead of parsing
/// and flood-filling it again in the loading frame. A changed file is checked anew; a refused one is never kept, so
/// it is refused with the same message at every load. <see cref="PrepareInBackground"/> checks the files on a worker
/// thread ahead of their first load.
/// </summary>
public sealed class LevelFileCache
{
    private readonly Func<string, bool> _templateExists;
    private readonly Dictionary<string, (string Text, LevelDefinition Level)> _byPath = new();
    private Task<Prepared[]>? _preparing;

    private readonly record struct Prepared(string Path, string Text, LevelDefinition Level);

    public LevelFileCache(Func<string, bool> templateExists) => _templateExists = templateExists;

    /// <summary>
    /// Reads and checks the files on a worker thread against the template ids given (a copy the worker owns). A load
    /// uses what the worker has finished and never waits for it; a file the worker refused is left to the load, which
    /// refuses it (or, with templates added since, accepts it) on the main thread as before.
    /// </summary>
    public Task PrepareInBackground(IReadOnlyList<string> paths, IEnumerable<string> templateIds)
    {
        var known = new HashSet<string>(templateIds, StringComparer.Ordinal);
        var files = paths.ToArray();
        return _preparing = Task.Run(() =>
        {
            var done = new List<Prepared>(files.Length);
            foreach (var path in files)
            {
                try
                {
                    var text = LevelFile.ReadText(path);
                    done.Add(new Prepared(path, text, LevelFile.Parse(Path.GetFileName(path), text, known.Contains)));
                }
                catch (LevelFileException)
                {
                }
            }
            return done.ToArray();
        });
    }

    /// <summary>Whether a definition of the file is kept (it may still be found stale when loaded).</summary>
    public bool Holds(string path) => _byPath.ContainsKey(path);

    public LevelDefinition Load(string path)
    {
        TakePrepared();
        var text = LevelFile.ReadText(path);
        if (_byPath.TryGetValue(path, out var kept) && kept.Text == text) return kept.Level;
        var level = LevelFile.Parse(Path.GetFileName(path), text, _templateExists);
        _byPath[path] = (text, level);
        return level;
    }

    private void TakePrepared()
    {
        if (_preparing is not { IsCompleted: true } preparing) return;
        _preparing = null;
        if (!preparing.IsCompletedSuccessfully) return;
        foreach (var p in preparing.Result) _byPath.TryAdd(p.Path, (p.Text, p.Level));
    }
}
