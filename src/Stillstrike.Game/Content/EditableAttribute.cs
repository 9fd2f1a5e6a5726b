namespace Stillstrike.Game.Content;

/// <summary>
/// A field a level designer sets: templates and level files may set it by name ("Health._health"),
/// public or private. Numbers set from a level file must lie within <see cref="Min"/> and <see cref="Max"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditableAttribute : Attribute
{
    /// <summary>Bounds for numbers that say nothing narrower: far beyond any tuning, well inside what arithmetic survives.</summary>
    public const double DefaultLimit = 1e6;

    public double Min { get; set; } = -DefaultLimit;

    public double Max { get; set; } = DefaultLimit;
}
