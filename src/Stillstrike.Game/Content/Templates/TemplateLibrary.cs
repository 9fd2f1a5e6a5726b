using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The object templates of the game by stable id, for save files and level files.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, ObjectTemplate> _byId = new(StringComparer.Ordinal);

    public TemplateLibrary(params ObjectTemplate[] templates)
    {
        foreach (var t in templates) Add(t);
    }

    public IEnumerable<string> Ids => _byId.Keys;

    public void Add(ObjectTemplate template)
    {
        if (!_byId.TryAdd(template.Id, template))
        {
            throw new ArgumentException($"Two templates share the id \"{template.Id}\".", nameof(template));
        }
    }

    public ObjectTemplate? Find(string id) => _byId.GetValueOrDefault(id);
}
