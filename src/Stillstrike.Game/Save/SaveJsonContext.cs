using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stillstrike.Game.Save;

/// <summary>
/// Compile-time serializer metadata for the save record: the first save or load of a run builds no metadata by
/// reflection (tens of milliseconds before the first frame). Template references still go through the
/// <see cref="TemplateIdConverter"/> each store adds to its options.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SaveDataWrapper))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
