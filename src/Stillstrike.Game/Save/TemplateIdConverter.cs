using System.Text.Json;
using System.Text.Json.Serialization;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Save;

/// <summary>
/// Writes a template reference as its stable id and reads it back through the library. An id the
/// library does not know reads as null and is remembered, so the reader can fall back and say so.
/// </summary>
internal sealed class TemplateIdConverter : JsonConverter<ObjectTemplate>
{
    private readonly TemplateLibrary _library;

    public TemplateIdConverter(TemplateLibrary library) => _library = library;

    public List<string> UnknownIds { get; } = new();

    public override bool HandleNull => false;

    public override ObjectTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"a template reference must be a template id string, not {reader.TokenType}");
        }
        var id = reader.GetString()!;
        var found = _library.Find(id);
        if (found is null) UnknownIds.Add(id);
        return found;
    }

    public override void Write(Utf8JsonWriter writer, ObjectTemplate value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.Id);
}
