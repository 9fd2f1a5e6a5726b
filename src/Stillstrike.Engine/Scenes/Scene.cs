using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Scenes;

/// <summary>A loaded scene: a name, its build index (-1 for scenes made at run time) and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>True once built and until unloaded; objects of a scene still being built stay dormant.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Makes an object at this scene's root.</summary>
    public SceneObject CreateObject(string name) => Host.CreateObjectInScene(name, this);

    internal void AddRoot(SceneObject obj)
    {
        if (_roots.Contains(obj)) return;
        _roots.Add(obj);
        obj.SetSceneOfRoot(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
