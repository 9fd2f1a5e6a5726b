/*
 * Writes one JSON value into a field or property of a component, both found by name through
 * reflection. Apply splits the key, searches the object tree for the component, looks up the
 * member with its EditableAttribute, converts the value to the member's type and checks its
 * bounds. The write comes last, so a key or value rejected by these steps leaves the component as
 * it was. No state is kept between calls.
 */
using System.Reflection;
using System.Text.Json;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Content;

/// <summary>Sets <see cref="EditableAttribute"/> fields of a copied template by name, as a level file asks.</summary>
public static class FieldOverrides
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Applies "Component.field" = value to the first component of that type on <paramref name="root"/> or
    /// below it. Throws <see cref="ArgumentException"/> naming the key and the problem.
    /// </summary>
    public static void Apply(SceneObject root, string key, JsonElement value)
    {
        var dot = key.IndexOf('.');
        // Rejects a missing dot (-1), an empty component name (0) and an empty field name. The
        // split is at the first dot, so "A.b.c" would look for a member called "b.c".
        if (dot <= 0 || dot == key.Length - 1) throw new ArgumentException($"\"{key}\": a field is named \"Component.field\"");
        var typeName = key[..dot];
        var memberName = key[(dot + 1)..];
        var component = FindComponent(root, typeName)
            ?? throw new ArgumentException($"\"{key}\": template \"{root.TemplateId}\" has no {typeName} component");
        var type = component.GetType();
        var (valueType, editable, set) = FindMember(type, memberName)
            ?? throw new ArgumentException($"\"{key}\": {typeName} has no editable field {memberName} (editable: {string.Join(", ", EditableNames(type))})");
        var converted = Convert(value, valueType, key);
        // Only a boxed float or int is bounded; a boxed enum matches neither, so Min and Max do
        // not limit it. Both limits are inclusive.
        if (converted is float or int && System.Convert.ToDouble(converted, System.Globalization.CultureInfo.InvariantCulture) is var n
            && !(n >= editable.Min && n <= editable.Max))
        {
            throw new ArgumentException($"\"{key}\": {value.GetRawText()} is outside {editable.Min} to {editable.Max}");
        }
        set(component, converted);
    }

    /// <summary>
    /// Depth first: an object's own components come before its children, and one child's whole
    /// subtree before the next child. The name must equal the runtime type's simple name, so a base
    /// class name finds nothing.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.GetType().Name == typeName) return c;
        }
        foreach (var child in obj.Transform.Children)
        {
            var found = FindComponent(child.SceneObject, typeName);
            if (found is not null) return found;
        }
        return null;
    }

    private static (Type, EditableAttribute, Action<object, object?>)? FindMember(Type type, string name)
    {
        // Reflection on a derived type does not return private fields of its base classes, hence
        // the climb with DeclaredOnly. The most derived editable member wins.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var field = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (field?.GetCustomAttribute<EditableAttribute>() is { } onField) return (field.FieldType, onField, field.SetValue);
            var prop = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (prop?.GetCustomAttribute<EditableAttribute>() is { } onProp && prop.CanWrite) return (prop.PropertyType, onProp, prop.SetValue);
        }
        return null;
    }

    private static IEnumerable<string> EditableNames(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(Members | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<EditableAttribute>() is not null) yield return m.Name;
            }
        }
    }

    private static object Convert(JsonElement value, Type type, string key)
    {
        try
        {
            // A number such as 1e39 can read as infinity in a float, so finiteness is tested too.
            if (type == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            if (type == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) return i;
            if (type == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            if (type == typeof(string) && value.ValueKind == JsonValueKind.String) return value.GetString()!;
            if (type.IsEnum && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var e) && Enum.IsDefined(type, e)) return Enum.ToObject(type, e);
            // TryParse also accepts numeric text such as "7"; IsDefined then refuses values the
            // enum does not declare.
            if (type.IsEnum && value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), out var parsed) && Enum.IsDefined(type, parsed)) return parsed!;
        }
        catch (FormatException)
        {
        }
        throw new ArgumentException($"\"{key}\": {value.GetRawText()} is not a {type.Name}");
    }
}
