namespace Stillstrike.Engine.Scenes;

/// <summary>Builds a scene's objects. Throwing refuses the load; the half-built scene is discarded.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The scenes a game can load, addressed by build index (their order here) and by name.</summary>
public sealed class SceneBuildList
{
    private readonly List<(string Name, SceneBuilder Build)> _entries = new();

    public int Count => _entries.Count;

    /// <summary>Adds a scene and returns its build index.</summary>
    public int Add(string name, SceneBuilder build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already in the build list.", nameof(name));
        _entries.Add((name, build));
        return _entries.Count - 1;
    }

    public int IndexOf(string name) => _entries.FindIndex(e => e.Name == name);

    public string NameOf(int buildIndex) => _entries[buildIndex].Name;

    public bool Contains(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count;

    internal SceneBuilder BuilderOf(int buildIndex) => _entries[buildIndex].Build;
}
