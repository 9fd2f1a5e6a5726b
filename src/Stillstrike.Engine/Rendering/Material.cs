using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>How a surface is shaded: a base colour, an optional texture, lit or unlit.</summary>
public sealed class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = "_Color";

    public Material(Color baseColor, string name = "material")
    {
        BaseColor = baseColor;
        Name = name;
    }

    public string Name { get; }

    public Color BaseColor { get; set; }

    /// <summary>Path of an image file to map over the surface, or null.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Unlit surfaces ignore the light (UI-like markers, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn blended by alpha, after opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material Copy() => new(BaseColor, Name + " (copy)") { TexturePath = TexturePath, Unlit = Unlit, Transparent = Transparent };
}

/// <summary>
/// Per-renderer overrides of shader properties: colours under "_BaseColor" or "_Color", and per-instance
/// vector arrays (r, g, b, a) under the same names for instanced drawing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(2);
    private Dictionary<string, Vector4[]>? _vectorArrays;

    public void SetColor(string property, Color color) => _colors[property] = color;

    public bool TryGetColor(string property, out Color color) => _colors.TryGetValue(property, out color);

    /// <summary>Keeps a reference to <paramref name="values"/>: later changes to the array show in later draws.</summary>
    public void SetVectorArray(string property, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        (_vectorArrays ??= new Dictionary<string, Vector4[]>(1))[property] = values;
    }

    public bool TryGetVectorArray(string property, [NotNullWhen(true)] out Vector4[]? values)
    {
        values = null;
        return _vectorArrays is not null && _vectorArrays.TryGetValue(property, out values);
    }

    public void Clear()
    {
        _colors.Clear();
        _vectorArrays?.Clear();
    }

    public bool IsEmpty => _colors.Count == 0 && (_vectorArrays is null || _vectorArrays.Count == 0);
}
