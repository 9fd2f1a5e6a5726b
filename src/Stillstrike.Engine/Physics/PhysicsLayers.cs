namespace Stillstrike.Engine.Physics;

/// <summary>
/// The 32 named layers of the game, a project setting shared by every running game. Layer 0 is
/// "Default"; the game names the others once at start. A name may be given again to the same layer
/// (harmless), but never to two layers, and a named layer keeps its name.
/// Masks are bit sets: bit n set means layer n is included.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[0] = DefaultName;
        return names;
    }

    /// <summary>Names <paramref name="layer"/>; defining the same name at the same layer again does nothing.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer name must not be empty.", nameof(name));
        lock (Gate)
        {
            var current = Names[layer];
            if (current == name) return;
            if (current is not null) throw new InvalidOperationException($"Layer {layer} is already named \"{current}\"; cannot rename it to \"{name}\".");
            for (var i = 0; i < Count; i++)
            {
                if (Names[i] == name) throw new InvalidOperationException($"Layer name \"{name}\" is already used by layer {i}.");
            }
            Names[layer] = name;
        }
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (var i = 0; i < Count; i++)
            {
                if (Names[i] == name) return i;
            }
        }
        return -1;
    }

    /// <summary>The name of <paramref name="layer"/>, or an empty string for an unnamed layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask of the named layers. An unknown name is an error, so that a typo never silently empties a mask.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named \"{name}\".", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask holding just <paramref name="layer"/>.</summary>
    public static int MaskOf(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        return 1 << layer;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
