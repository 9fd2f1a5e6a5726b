using System.Text.Json;
using System.Text.Json.Serialization;
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Storage;

namespace Stillstrike.Game.Audio;

/// <summary>
/// The player's sound switches, kept in their own small file beside the save file (which keeps its keys).
/// A missing file is a fresh installation: everything on. A file that cannot be read is logged and replaced
/// by the defaults on the next change.
/// </summary>
public sealed class SoundSettings
{
    public const string FileName = "sound_settings.json";

    public bool SoundEnabled { get; set; } = true;

    public bool MusicEnabled { get; set; } = true;

    public bool Muted { get; set; }

    public static string PathIn(DataStorage storage) => storage.PathInData(FileName);

    public static SoundSettings Load(DataStorage storage, EngineLog log)
    {
        var path = PathIn(storage);
        if (!storage.Exists(path)) return new SoundSettings();
        try
        {
            return JsonSerializer.Deserialize(storage.ReadAllText(path), SoundSettingsJsonContext.Default.SoundSettings)
                ?? throw new JsonException("the file holds null");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Write(AudioService.LogPrefix + $"{FileName} could not be read ({ex.Message}); using the default sound settings");
            return new SoundSettings();
        }
    }

    public void Save(DataStorage storage) => storage.WriteAllTextSafe(PathIn(storage), JsonSerializer.Serialize(this, SoundSettingsJsonContext.Default.SoundSettings));
}

/// <summary>Compile-time serializer metadata for the sound settings, so reading them at start builds none by reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SoundSettings))]
internal sealed partial class SoundSettingsJsonContext : JsonSerializerContext;
