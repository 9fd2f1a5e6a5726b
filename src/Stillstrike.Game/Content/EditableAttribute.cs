namespace Stillstrike.Game.Content;

/// <summary>
/// A field a level designer sets: templates and level files may set it by name ("Health._health"),
/// public or private.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditableAttribute : Attribute
{
}
