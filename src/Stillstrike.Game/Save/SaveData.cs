using System.Globalization;
using System.Text.Json;
using Stillstrike.Engine.Storage;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Save;

/// <summary>
/// The one save data store. Before <see cref="Initialize"/> its record is the set of defaults for a fresh
/// installation; afterwards it is what "save_data.json" in the data folder held. The game reads and writes
/// the record in memory and calls <see cref="Save"/> only at fixed moments of play.
/// </summary>
public sealed class SaveData
{
    private const string SaveFileName = "save_data.json";

    private readonly DataStorage _storage;
    private readonly EngineLog _log;
    private readonly TemplateLibrary _templates;
    private readonly JsonSerializerOptions _pretty;
    private readonly JsonSerializerOptions _compact;

    // The asset's own record: the source of the fallback player and of a catalogue missing from the file.
    private readonly SaveDataWrapper _assetRecord;

    /// <summary>Raised at the end of every completed <see cref="Save"/> and every <see cref="Load"/>.</summary>
    public event Action<SaveData>? SaveDataUpdate;

    /// <summary>The live record.</summary>
    public SaveDataWrapper saveDataWrapper;

    private string defaultSettings = "";

    public SaveData(DataStorage storage, EngineLog log, TemplateLibrary templates, SaveDataWrapper defaults)
    {
        _storage = storage;
        _log = log;
        _templates = templates;
        _assetRecord = defaults;
        saveDataWrapper = defaults;
        _pretty = CreateOptions(indented: true, new TemplateIdConverter(templates));
        _compact = CreateOptions(indented: false, new TemplateIdConverter(templates));
    }

    public string saveFileName => SaveFileName;

    public string path => DataStorage.PathCombine(_storage.DataFolder, SaveFileName);

    /// <summary>Loads the save file when there is one, otherwise writes the record as the first save file.</summary>
    /// <remarks>
    /// A file that cannot be used is moved aside and the defaults are written in its place; if it cannot even be
    /// moved, nothing is written so that it is never silently overwritten.
    /// </remarks>
    public void Initialize()
    {
        if (LoadIfPresent() == LoadOutcome.Absent) Save();
    }

    /// <summary>
    /// Loads the save file if it exists and is sound. A file that cannot be read or parsed is moved aside
    /// (never overwritten) and the record stays as it was.
    /// </summary>
    public LoadOutcome LoadIfPresent()
    {
        if (!_storage.Exists(path)) return LoadOutcome.Absent;
        try
        {
            Load();
            return LoadOutcome.Loaded;
        }
        catch (SaveFileException ex)
        {
            return SetAside(ex.Message) ? LoadOutcome.Absent : LoadOutcome.Unusable;
        }
    }

    /// <summary>Replaces the record with the one in the save file. Throws <see cref="SaveFileException"/> for a file it cannot use.</summary>
    public void Load()
    {
        _log.Write("<color=purple>[SAVE] Load save data from existing file</color>");
        string text;
        try
        {
            text = _storage.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"it cannot be read ({ex.Message})", ex);
        }
        saveDataWrapper = Parse(text);
        SaveDataUpdate?.Invoke(this);
    }

    /// <summary>Writes the whole record to the save file. A failing write is logged and leaves the previous file as it was.</summary>
    public void Save()
    {
        _log.Write("[SAVE] Save data file path " + path);
        _log.Write("<color=purple>[SAVE] Save data to file</color>");
        var content = JsonSerializer.Serialize(saveDataWrapper, _pretty);
        _log.Write("<color=yellow>[SAVE] " + JsonSerializer.Serialize(saveDataWrapper, _compact) + "</color>");
        try
        {
            _storage.WriteAllTextSafe(path, content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write($"<color=red>[SAVE] Could not write {path}: {ex.Message}; the previous file is unchanged</color>");
            return;
        }
        SaveDataUpdate?.Invoke(this);
    }

    /// <summary>The catalogue entry of the current level: entry (Level − 1) mod n. Needs at least one entry.</summary>
    public LevelInfo GetCurrentLevelInfo()
    {
        var infos = saveDataWrapper.levelsData?.LevelInfos;
        if (infos is null || infos.Count == 0) throw new InvalidOperationException("The level catalogue has no entries.");
        return infos[LevelIndex(saveDataWrapper.Level, infos.Count)];
    }

    /// <summary>Index of a 1-based level number in a catalogue of <paramref name="count"/> entries.</summary>
    public static int LevelIndex(int level, int count) => (((level - 1) % count) + count) % count;

    /// <summary>Takes a compact snapshot of the record.</summary>
    public void SerializeDefaultSaveData() => defaultSettings = JsonSerializer.Serialize(saveDataWrapper, _compact);

    /// <summary>Restores the snapshot, if one was taken; never writes the file.</summary>
    public void DeserializeDefaultSaveData()
    {
        if (string.IsNullOrEmpty(defaultSettings)) return;
        saveDataWrapper = Parse(defaultSettings);
    }

    private SaveDataWrapper Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new SaveFileException("it is empty");
        var converter = new TemplateIdConverter(_templates);
        SaveDataWrapper? record;
        try
        {
            record = JsonSerializer.Deserialize<SaveDataWrapper>(text, CreateOptions(indented: false, converter));
        }
        catch (JsonException ex)
        {
            throw new SaveFileException($"it is not a valid save record ({ex.Message})", ex);
        }
        if (record is null) throw new SaveFileException("it holds no record");

        if (record.levelsData is null)
        {
            _log.Write($"<color=orange>[SAVE] {SaveFileName} has no level catalogue; using the default catalogue</color>");
            record.levelsData = CopyCatalogue(_assetRecord.levelsData ?? new LevelsData());
        }
        record.levelsData.Default ??= new LevelInfo();
        record.levelsData.LevelInfos ??= new List<LevelInfo>();
        FillMissingPlayers(record.levelsData, converter.UnknownIds);
        return record;
    }

    private void FillMissingPlayers(LevelsData catalogue, List<string> unknownIds)
    {
        var fallback = catalogue.Default.player ?? _assetRecord.levelsData?.Default.player;
        foreach (var id in unknownIds.Distinct())
        {
            _log.Write($"<color=orange>[SAVE] Unknown player template \"{id}\" in {SaveFileName}; using \"{fallback?.Id ?? "none"}\"</color>");
        }
        catalogue.Default.player ??= fallback;
        foreach (var info in catalogue.LevelInfos)
        {
            if (info is not null) info.player ??= fallback;
        }
        catalogue.LevelInfos.RemoveAll(static i => i is null);
    }

    private LevelsData CopyCatalogue(LevelsData source) =>
        JsonSerializer.Deserialize<LevelsData>(JsonSerializer.Serialize(source, _compact), _compact)!;

    private bool SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".broken-" + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = path + ".broken-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write($"<color=red>[SAVE] {SaveFileName} is unusable: {reason}; it could not be moved aside either ({ex.Message}); starting from the defaults without saving over it</color>");
            return false;
        }
        _log.Write($"<color=red>[SAVE] {SaveFileName} is unusable: {reason}; kept it as {Path.GetFileName(aside)} and starting from the defaults</color>");
        return true;
    }

    private static JsonSerializerOptions CreateOptions(bool indented, TemplateIdConverter converter)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        options.Converters.Add(converter);
        return options;
    }
}

public enum LoadOutcome
{
    /// <summary>The file was read into the record.</summary>
    Loaded,

    /// <summary>There is no usable file in place (none existed, or a broken one was moved aside).</summary>
    Absent,

    /// <summary>A broken file is in place and could not be moved aside.</summary>
    Unusable,
}

/// <summary>The save file exists but cannot be used.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner) { }
}
