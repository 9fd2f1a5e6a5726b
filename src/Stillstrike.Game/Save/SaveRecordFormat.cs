/*
 * Turns a SaveDataWrapper into JSON text and back by walking tables of fields, where the Kind of a
 * field picks how its value is written and read. Writing runs from Write through WriteRecord and
 * WriteValue, which call each other for nested records; ReadRecord and TryRead mirror that for
 * reading. To load, a caller passes the root element of a document from Parse to Read and keeps
 * that document undisposed until Read returns. The static state is the tables and the parse
 * options; whatever a single read collects travels down in a Reading.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Save;

/// <summary>
/// The save file's format, written and read by hand from one list of fields per record (their order is the file's
/// key order), so a start does not build serializer metadata. Reading goes field by field: one value of the wrong
/// type costs only that value (it keeps the value of a newly made record), a list entry that does not read is left
/// out, and each is noted with its path. Absent and unknown keys are ignored. A template reference is its stable id;
/// an id the library does not know reads as null and is remembered, so the caller can fall back and say so.
/// </summary>
internal static class SaveRecordFormat
{
    /// <summary>
    /// A new member needs a case in both WriteValue and TryRead: without one it is written as null
    /// and refused on reading. A new record kind also needs its own arm in FieldsOf and NewRecord,
    /// whose last arm means LevelInfo.
    /// </summary>
    private enum Kind { Number, Flag, Camera, Template, Catalogue, Level, LevelList }

    /// <summary>
    /// Name is the JSON key for both directions, so changing it orphans the value in existing
    /// saves. Get and Set pass values boxed, and Set must cast to the type TryRead produces for
    /// that Kind.
    /// </summary>
    private readonly record struct Field(string Name, Kind Kind, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// The int and bool setters unbox without a null check; this holds because TryRead refuses null
    /// for those kinds, so Set is not called.
    /// </summary>
    private static readonly Field[] RecordFields =
    {
        new("_level", Kind.Number, r => ((SaveDataWrapper)r)._level, (r, v) => ((SaveDataWrapper)r)._level = (int)v!),
        new(nameof(SaveDataWrapper.LevelCompletedStep), Kind.Number, r => ((SaveDataWrapper)r).LevelCompletedStep, (r, v) => ((SaveDataWrapper)r).LevelCompletedStep = (int)v!),
        new(nameof(SaveDataWrapper.VibrationsEnabled), Kind.Flag, r => ((SaveDataWrapper)r).VibrationsEnabled, (r, v) => ((SaveDataWrapper)r).VibrationsEnabled = (bool)v!),
        new(nameof(SaveDataWrapper.Currency), Kind.Number, r => ((SaveDataWrapper)r).Currency, (r, v) => ((SaveDataWrapper)r).Currency = (int)v!),
        new(nameof(SaveDataWrapper.PlayerGameCount), Kind.Number, r => ((SaveDataWrapper)r).PlayerGameCount, (r, v) => ((SaveDataWrapper)r).PlayerGameCount = (int)v!),
        new(nameof(SaveDataWrapper.ShuffleCount), Kind.Number, r => ((SaveDataWrapper)r).ShuffleCount, (r, v) => ((SaveDataWrapper)r).ShuffleCount = (int)v!),
        new(nameof(SaveDataWrapper.CompletedSectors), Kind.Number, r => ((SaveDataWrapper)r).CompletedSectors, (r, v) => ((SaveDataWrapper)r).CompletedSectors = (int)v!),
        new(nameof(SaveDataWrapper.levelsData), Kind.Catalogue, r => ((SaveDataWrapper)r).levelsData, (r, v) => ((SaveDataWrapper)r).levelsData = (LevelsData?)v),
    };

    private static readonly Field[] CatalogueFields =
    {
        new(nameof(LevelsData.needShuffle), Kind.Flag, r => ((LevelsData)r).needShuffle, (r, v) => ((LevelsData)r).needShuffle = (bool)v!),
        new(nameof(LevelsData.Default), Kind.Level, r => ((LevelsData)r).Default, (r, v) => ((LevelsData)r).Default = (LevelInfo)v!),
        new(nameof(LevelsData.LevelInfos), Kind.LevelList, r => ((LevelsData)r).LevelInfos, (r, v) => ((LevelsData)r).LevelInfos = (List<LevelInfo>)v!),
    };

    private static readonly Field[] LevelFields =
    {
        new(nameof(LevelInfo.levelSceneIndex), Kind.Number, r => ((LevelInfo)r).levelSceneIndex, (r, v) => ((LevelInfo)r).levelSceneIndex = (int)v!),
        new(nameof(LevelInfo.cameraType), Kind.Camera, r => ((LevelInfo)r).cameraType, (r, v) => ((LevelInfo)r).cameraType = (CameraType)v!),
        new(nameof(LevelInfo.player), Kind.Template, r => ((LevelInfo)r).player, (r, v) => ((LevelInfo)r).player = (ObjectTemplate?)v),
    };

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(string text) => JsonDocument.Parse(text, ReadOptions);

    public static string Write(SaveDataWrapper record, bool indented) => Write(record, RecordFields, indented);

    /// <summary>A copy made through the file format, as a save and a load would make it.</summary>
    public static LevelsData CopyCatalogue(LevelsData source, TemplateLibrary templates)
    {
        // The document can be disposed on return because the records built from it hold no
        // JsonElement.
        using var doc = Parse(Write(source, CatalogueFields, indented: false));
        // No lists are passed, so refused values and unknown template ids go unreported here; a
        // template the library cannot find becomes null in the copy.
        return (LevelsData)ReadRecord(doc.RootElement, Kind.Catalogue, new Reading(templates), "");
    }

    /// <summary>Reads a record from the file's root object; what did not read is added to <paramref name="unreadable"/>.</summary>
    public static SaveDataWrapper Read(JsonElement root, TemplateLibrary templates, List<string> unreadable, List<string> unknownIds) =>
        (SaveDataWrapper)ReadRecord(root, null, new Reading(templates, unreadable, unknownIds), "");

    private static string Write(object record, Field[] fields, bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The inner block matters: disposing the writer flushes its last bytes into the buffer,
        // which is read right after.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            WriteRecord(writer, record, fields);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRecord(Utf8JsonWriter writer, object record, Field[] fields)
    {
        writer.WriteStartObject();
        foreach (var field in fields)
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.Kind, field.Get(record));
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Null references fail the guards of their own cases and fall through to the default, which
    /// writes a JSON null, so the key is still present in the file.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, Kind kind, object? value)
    {
        switch (kind)
        {
            case Kind.Number: writer.WriteNumberValue((int)value!); break;
            case Kind.Flag: writer.WriteBooleanValue((bool)value!); break;
            // Stored as the enum's number, so renumbering CameraType members would change what
            // existing saves mean.
            case Kind.Camera: writer.WriteNumberValue((int)(CameraType)value!); break;
            case Kind.Template when value is ObjectTemplate template: writer.WriteStringValue(template.Id); break;
            case Kind.Catalogue or Kind.Level when value is not null: WriteRecord(writer, value, FieldsOf(kind)); break;
            case Kind.LevelList when value is List<LevelInfo> list:
                writer.WriteStartArray();
                foreach (var info in list) WriteValue(writer, Kind.Level, info);
                writer.WriteEndArray();
                break;
            default: writer.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// Null stands for the root record, which no field holds and which therefore has no Kind.
    /// </summary>
    private static Field[] FieldsOf(Kind? record) => record switch
    {
        null => RecordFields,
        Kind.Catalogue => CatalogueFields,
        _ => LevelFields,
    };

    /// <summary>
    /// Must pair each kind with the same type as FieldsOf, since the setters cast the record to it.
    /// </summary>
    private static object NewRecord(Kind? record) => record switch
    {
        null => new SaveDataWrapper(),
        Kind.Catalogue => new LevelsData(),
        _ => new LevelInfo(),
    };

    private sealed class Reading(TemplateLibrary templates, List<string>? unreadable = null, List<string>? unknownIds = null)
    {
        public ObjectTemplate? Template(string id)
        {
            var found = templates.Find(id);
            if (found is null) unknownIds?.Add(id);
            return found;
        }

        public void Unreadable(string problem) => unreadable?.Add(problem);
    }

    /// <summary>
    /// The element must be a JSON object, as TryGetProperty throws on anything else; TryRead checks
    /// this for nested records, the caller of Read for the root.
    /// </summary>
    private static object ReadRecord(JsonElement element, Kind? record, Reading reading, string at)
    {
        var made = NewRecord(record);
        foreach (var field in FieldsOf(record))
        {
            if (!element.TryGetProperty(field.Name, out var value)) continue;
            // Builds paths such as levelsData.LevelInfos[2].player, with no leading dot at the
            // root.
            var path = at.Length == 0 ? field.Name : at + "." + field.Name;
            if (TryRead(value, field.Kind, reading, path, out var read)) field.Set(made, read);
        }
        return made;
    }

    /// <summary>
    /// True means the result is to be stored, even when it is null; false means the problem is
    /// already noted and the field keeps its initial value.
    /// </summary>
    private static bool TryRead(JsonElement value, Kind kind, Reading reading, string path, out object? read)
    {
        read = null;
        switch (kind)
        {
            case Kind.Catalogue or Kind.Level:
                if (value.ValueKind == JsonValueKind.Null) return true;
                if (value.ValueKind != JsonValueKind.Object) return Refuse(reading, $"{path} is {Describe(value)}, not an object; left as new");
                read = ReadRecord(value, kind, reading, path);
                return true;
            case Kind.LevelList:
                if (value.ValueKind == JsonValueKind.Null) return true;
                if (value.ValueKind != JsonValueKind.Array) return Refuse(reading, $"{path} is {Describe(value)}, not an array; left as new");
                var list = new List<LevelInfo>();
                var i = 0;
                foreach (var entry in value.EnumerateArray())
                {
                    // The index counts entries in the file, not in the list: if entry 1 of three
                    // is a number, entries 0 and 2 land at 0 and 1, and the note names [1]. A null
                    // entry reads as null and is dropped without a note.
                    if (TryRead(entry, Kind.Level, reading, $"{path}[{i}]", out var e) && e is LevelInfo info) list.Add(info);
                    i++;
                }
                read = list;
                return true;
            // A fraction such as 2.5 or a number beyond the int range such as 3000000000 fails
            // TryGetInt32 and ends in the default refusal.
            case Kind.Number or Kind.Camera when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n):
                // Each branch is boxed as its own type, so the camera setter receives a CameraType
                // and the number setters an int.
                read = kind == Kind.Camera ? (CameraType)n : n;
                return true;
            case Kind.Flag when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                read = value.GetBoolean();
                return true;
            case Kind.Template when value.ValueKind == JsonValueKind.Null:
                return true;
            case Kind.Template when value.ValueKind == JsonValueKind.String:
                // An unknown id still counts as read: the field is set to null, and the id goes to
                // the unknown ids rather than to the unreadable notes.
                read = reading.Template(value.GetString()!);
                return true;
            default:
                return Refuse(reading, $"{path} is {Describe(value)}, which does not read as {Describe(kind)}; left as new");
        }
    }

    /// <summary>
    /// Returns false so that a case can note the problem and fail in one expression.
    /// </summary>
    private static bool Refuse(Reading reading, string problem)
    {
        reading.Unreadable(problem);
        return false;
    }

    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        // Keeps a note short: 41 characters become the first 37 plus three dots, 40 in all.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// The last arm can name the template because record and list kinds return before TryRead
    /// reaches the call to this.
    /// </summary>
    private static string Describe(Kind kind) => kind switch
    {
        Kind.Number => "a whole number",
        Kind.Flag => "true or false",
        Kind.Camera => $"a {nameof(CameraType)} value",
        _ => $"a {nameof(ObjectTemplate)}",
    };
}
