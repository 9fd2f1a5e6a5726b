namespace Stillstrike.Engine.Core;

/// <summary>
/// A stored scene object that is copied into a scene at run time. The template builds the object's
/// hierarchy, components and their field values into a fresh root each time it is copied; hooks run
/// only after the whole copy is built.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public ObjectTemplate(string id, string name, Action<SceneObject> build)
    {
        if (string.IsNullOrWhiteSpace(id)) throw new ArgumentException("A template needs a stable id.", nameof(id));
        Id = id;
        Name = name;
        _build = build;
    }

    /// <summary>Stable id, written in save files and level files.</summary>
    public string Id { get; }

    /// <summary>Name given to each copy's root.</summary>
    public string Name { get; }

    internal void BuildInto(SceneObject root) => _build(root);

    public override string ToString() => Id;
}
