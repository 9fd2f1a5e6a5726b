using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Stillstrike.Game.Save;

/// <summary>
/// Reads a save record field by field, so one value of the wrong type costs only that value: a field that does not
/// read keeps the value of a newly made record, a list entry that does not read is left out, and each is noted
/// with its path. The fields read are the ones the serializer writes (its metadata for the type: public fields and
/// <see cref="JsonIncludeAttribute"/> ones), under their own names; absent and unknown keys behave as with the serializer.
/// </summary>
internal static class SaveRecordReader
{
    public static T Read<T>(JsonElement element, JsonSerializerOptions options, List<string> unreadable) where T : class, new() =>
        (T)ReadRecord(element, options.GetTypeInfo(typeof(T)), options, unreadable, "")!;

    private static object? ReadRecord(JsonElement element, JsonTypeInfo info, JsonSerializerOptions options, List<string> unreadable, string at)
    {
        var record = info.CreateObject!();
        foreach (var field in info.Properties)
        {
            if (field.Set is not { } set || !element.TryGetProperty(field.Name, out var value)) continue;
            var path = at.Length == 0 ? field.Name : at + "." + field.Name;
            if (TryRead(value, field.PropertyType, options, unreadable, path, out var read)) set(record, read);
        }
        return record;
    }

    private static bool TryRead(JsonElement value, Type type, JsonSerializerOptions options, List<string> unreadable, string path, out object? read)
    {
        if (RecordInfo(type, options) is { } record)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                read = null;
                return true;
            }
            if (value.ValueKind != JsonValueKind.Object)
            {
                unreadable.Add($"{path} is {Describe(value)}, not an object; left as new");
                read = null;
                return false;
            }
            read = ReadRecord(value, record, options, unreadable, path);
            return true;
        }
        if (ListItemType(type) is { } item && RecordInfo(item, options) is not null)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                read = null;
                return true;
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                unreadable.Add($"{path} is {Describe(value)}, not an array; left as new");
                read = null;
                return false;
            }
            var list = (IList)options.GetTypeInfo(type).CreateObject!();
            var i = 0;
            foreach (var entry in value.EnumerateArray())
            {
                if (TryRead(entry, item, options, unreadable, $"{path}[{i}]", out var e) && e is not null) list.Add(e);
                i++;
            }
            read = list;
            return true;
        }
        try
        {
            read = value.Deserialize(type, options);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            unreadable.Add($"{path} is {Describe(value)}, which does not read as {Describe(type)}; left as new");
            read = null;
            return false;
        }
    }

    // The save's own nested records: classes of this assembly that the serializer reads member by member.
    private static JsonTypeInfo? RecordInfo(Type type, JsonSerializerOptions options)
    {
        if (!type.IsClass || type.Assembly != typeof(SaveRecordReader).Assembly) return null;
        var info = options.GetTypeInfo(type);
        return info.Kind == JsonTypeInfoKind.Object && info.CreateObject is not null ? info : null;
    }

    private static Type? ListItemType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private static string Describe(Type type) =>
        type == typeof(int) ? "a whole number" : type == typeof(bool) ? "true or false" : type.IsEnum ? $"a {type.Name} value" : $"a {type.Name}";
}
