using System.Globalization;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Game.Cameras;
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

    // The asset's own record: the source of the fallback player and of a catalogue missing from the file.
    private readonly SaveDataWrapper _assetRecord;
    private readonly Func<int, bool> _isLevelScene;
    private readonly Func<ObjectTemplate, bool> _isPlayer;

    // Set when a broken file is in place that could not be moved aside: saving over it would lose it.
    private string? _keepFileReason;
    private bool _keepFileLogged;
    private bool _repairedOnLoad;
    private Action<Exception?>? _writeFinished;

    /// <summary>Raised at the end of every completed <see cref="Save"/> and every <see cref="Load"/>.</summary>
    public event Action<SaveData>? SaveDataUpdate;

    /// <summary>The live record.</summary>
    public SaveDataWrapper saveDataWrapper;

    private string defaultSettings = "";

    /// <summary>The highest level number a save may hold, far beyond any real play, so counting on never wraps.</summary>
    public const int MaxLevel = 1_000_000_000;

    /// <param name="isLevelScene">Which build indices a catalogue entry may name; by default any but the main scene's 0.</param>
    /// <param name="isPlayer">Which templates a catalogue entry may name as its player character; by default any.</param>
    public SaveData(DataStorage storage, EngineLog log, TemplateLibrary templates, SaveDataWrapper defaults, Func<int, bool>? isLevelScene = null,
        Func<ObjectTemplate, bool>? isPlayer = null)
    {
        _storage = storage;
        _log = log;
        _templates = templates;
        _assetRecord = defaults;
        _isLevelScene = isLevelScene ?? (static i => i >= 1);
        _isPlayer = isPlayer ?? (static _ => true);
        saveDataWrapper = defaults;
    }

    public string saveFileName => SaveFileName;

    public string path => DataStorage.PathCombine(_storage.DataFolder, SaveFileName);

    /// <summary>Why progress is not reaching the save file right now, in a few words; null while saves succeed.</summary>
    public string? SavingProblem { get; private set; }

    /// <summary>Raised when <see cref="SavingProblem"/> appears, changes or clears.</summary>
    public event Action<SaveData>? SavingProblemChanged;

    /// <summary>Reports that the data folder is unusable before any save is tried, so the player learns it at once.</summary>
    public void ReportStorageProblem(string reason) => SetSavingProblem(reason);

    /// <summary>Loads the save file when there is one, otherwise writes the record as the first save file.</summary>
    /// <remarks>
    /// A file with unreadable parts is moved aside, what could be read is kept and written in its place; a file that
    /// cannot be moved aside is never written over. Temporary files of interrupted saves are removed first.
    /// </remarks>
    public void Initialize()
    {
        _storage.SweepStaleTemporaries(path);
        var outcome = LoadIfPresent();
        // A repaired record goes back at once, so the file on disk is one the next start reads as it is.
        if (outcome == LoadOutcome.Absent || (outcome == LoadOutcome.Loaded && _repairedOnLoad)) Save();
    }

    /// <summary>
    /// Loads the save file if it exists. A file that cannot be read or parsed in full is moved aside (never
    /// overwritten); the record keeps every field that did read.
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
            if (ex.Salvaged is { } salvaged)
            {
                saveDataWrapper = salvaged;
                SaveDataUpdate?.Invoke(this);
            }
            var kept = ex.Salvaged is null ? "starting from the defaults" : "keeping the fields that read well";
            return SetAside(ex.Message, kept) ? LoadOutcome.Absent : LoadOutcome.Unusable;
        }
    }

    /// <summary>
    /// Replaces the record with the one in the save file. Throws <see cref="SaveFileException"/> for a file it cannot
    /// use in full; the exception carries what could be salvaged, if anything.
    /// </summary>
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

    /// <summary>
    /// Writes the whole record to the save file: at once, or on the storage's writer thread when it writes off the
    /// frame (the record is taken now; the file follows). A failing write is logged and leaves the previous file as
    /// it was; while a broken file that could not be moved aside is in place, nothing is written over it.
    /// </summary>
    public void Save()
    {
        _log.Write("[SAVE] Save data file path " + path);
        if (_keepFileReason is { } keep)
        {
            if (!_keepFileLogged) _log.Write($"<color=red>[SAVE] Progress is not being saved: {keep}</color>");
            _keepFileLogged = true;
            return;
        }
        _log.Write("<color=purple>[SAVE] Save data to file</color>");
        var content = SaveRecordFormat.Write(saveDataWrapper, indented: true);
        _log.Write("<color=yellow>[SAVE] " + SaveRecordFormat.Write(saveDataWrapper, indented: false) + "</color>");
        _storage.WriteAllTextSafeOffFrame(path, content, _writeFinished ??= WriteFinished);
        // Off the frame, listeners hear of the save when its record is taken, as they would at once.
        if (_storage.WritesOffFrame) SaveDataUpdate?.Invoke(this);
    }

    private void WriteFinished(Exception? failure)
    {
        if (failure is not null)
        {
            // A failed write leaves the file as it was, so whether one is there now is whether one was there before.
            var previous = _storage.Exists(path) ? "the previous file is unchanged" : "there is no save file yet";
            _log.Write($"<color=red>[SAVE] Could not write {path}: {failure.Message}; {previous}</color>");
            // The first reason given stays: the folder check's words are plainer than a failed rename's.
            SetSavingProblem(SavingProblem ?? $"{path} cannot be written ({failure.Message})");
            return;
        }
        SetSavingProblem(null);
        if (!_storage.WritesOffFrame) SaveDataUpdate?.Invoke(this);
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
    public void SerializeDefaultSaveData() => defaultSettings = SaveRecordFormat.Write(saveDataWrapper, indented: false);

    /// <summary>Restores the snapshot, if one was taken; never writes the file.</summary>
    public void DeserializeDefaultSaveData()
    {
        if (string.IsNullOrEmpty(defaultSettings)) return;
        saveDataWrapper = Parse(defaultSettings);
    }

    private SaveDataWrapper Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new SaveFileException("it is empty or not a regular file");
        JsonDocument doc;
        try
        {
            doc = SaveRecordFormat.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new SaveFileException($"it is not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SaveFileException($"it holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of a save record");
            }
            _repairedOnLoad = false;
            var unreadable = new List<string>();
            var unknownIds = new List<string>();
            var record = SaveRecordFormat.Read(doc.RootElement, _templates, unreadable, unknownIds);
            foreach (var problem in unreadable) _log.Write($"<color=orange>[SAVE] {SaveFileName}: {problem}</color>");
            Repair(record, unknownIds);
            if (unreadable.Count > 0)
            {
                var fields = unreadable.Count == 1 ? "one field does" : $"{unreadable.Count} fields do";
                throw new SaveFileException($"{fields} not read ({unreadable[0]})", salvaged: record);
            }
            return record;
        }
    }

    /// <summary>Brings values that read but cannot be played back into range, one log line each.</summary>
    private void Repair(SaveDataWrapper record, List<string> unknownIds)
    {
        if (record.Level < 1 || record.Level > MaxLevel)
        {
            var level = Math.Clamp(record.Level, 1, MaxLevel);
            Warn($"_level {record.Level} is out of range; using {level}");
            record.Level = level;
        }
        record.LevelCompletedStep = NotNegative(record.LevelCompletedStep, nameof(record.LevelCompletedStep));
        record.Currency = NotNegative(record.Currency, nameof(record.Currency));
        record.PlayerGameCount = NotNegative(record.PlayerGameCount, nameof(record.PlayerGameCount));
        record.ShuffleCount = NotNegative(record.ShuffleCount, nameof(record.ShuffleCount));
        record.CompletedSectors = NotNegative(record.CompletedSectors, nameof(record.CompletedSectors));

        var builtIn = _assetRecord.levelsData;
        if (record.levelsData is null)
        {
            Warn("has no level catalogue; using the default catalogue");
            record.levelsData = CopyCatalogue(builtIn ?? new LevelsData());
        }
        var catalogue = record.levelsData;
        catalogue.LevelInfos ??= new List<LevelInfo>();
        catalogue.LevelInfos.RemoveAll(static i => i is null);
        FillMissingPlayers(catalogue, unknownIds);
        for (var i = 0; i < catalogue.LevelInfos.Count; i++)
        {
            var info = catalogue.LevelInfos[i];
            if (!_isLevelScene(info.levelSceneIndex))
            {
                Warn($"levelsData.LevelInfos[{i}] names scene {info.levelSceneIndex}, which is not a level scene; dropping it");
                catalogue.LevelInfos.RemoveAt(i--);
                continue;
            }
            FixCamera(info, $"levelsData.LevelInfos[{i}]");
        }
        // Copied only when needed: a sound save never does, and so reads without writing anything.
        LevelsData? fallback = null;
        LevelsData? Fallback() => builtIn is null ? null : fallback ??= CopyCatalogue(builtIn);
        if (catalogue.Default is null || !_isLevelScene(catalogue.Default.levelSceneIndex))
        {
            if (catalogue.Default is not null) Warn($"levelsData.Default names scene {catalogue.Default.levelSceneIndex}, which is not a level scene; using the built-in one");
            catalogue.Default = Fallback()?.Default ?? new LevelInfo { levelSceneIndex = 1 };
        }
        FixCamera(catalogue.Default, "levelsData.Default");
        if (catalogue.LevelInfos.Count == 0 && Fallback() is { LevelInfos.Count: > 0 } builtInCopy)
        {
            Warn("the level catalogue has no playable entry; using the built-in catalogue");
            catalogue.LevelInfos = builtInCopy.LevelInfos;
        }
    }

    private void FixCamera(LevelInfo info, string entry)
    {
        if (Enum.IsDefined(info.cameraType)) return;
        Warn($"{entry}.cameraType {(int)info.cameraType} is not a camera type; using {CameraType.Perspective}");
        info.cameraType = CameraType.Perspective;
    }

    private int NotNegative(int value, string key)
    {
        if (value >= 0) return value;
        Warn($"{key} {value} is negative; using 0");
        return 0;
    }

    private void Warn(string problem)
    {
        _repairedOnLoad = true;
        _log.Write($"<color=orange>[SAVE] {SaveFileName} {problem}</color>");
    }

    private void SetSavingProblem(string? problem)
    {
        if (problem == SavingProblem) return;
        SavingProblem = problem;
        SavingProblemChanged?.Invoke(this);
    }

    private void FillMissingPlayers(LevelsData catalogue, List<string> unknownIds)
    {
        NotAPlayer(catalogue.Default, "levelsData.Default");
        for (var i = 0; i < catalogue.LevelInfos.Count; i++) NotAPlayer(catalogue.LevelInfos[i], $"levelsData.LevelInfos[{i}]");
        var fallback = catalogue.Default?.player ?? _assetRecord.levelsData?.Default.player;
        foreach (var id in unknownIds.Distinct())
        {
            _repairedOnLoad = true;
            _log.Write($"<color=orange>[SAVE] Unknown player template \"{id}\" in {SaveFileName}; using \"{fallback?.Id ?? "none"}\"</color>");
        }
        if (catalogue.Default is not null) catalogue.Default.player ??= fallback;
        foreach (var info in catalogue.LevelInfos) info.player ??= fallback;
    }

    /// <summary>A template that is not a player character (an enemy, a crate) cannot be spawned as the player: it is dropped.</summary>
    private void NotAPlayer(LevelInfo? info, string entry)
    {
        if (info?.player is not { } template || _isPlayer(template)) return;
        Warn($"{entry}.player \"{template.Id}\" is not a player character; using the default one");
        info.player = null;
    }

    private LevelsData CopyCatalogue(LevelsData source) => SaveRecordFormat.CopyCatalogue(source, _templates);

    private bool SetAside(string reason, string kept)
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
            _log.Write($"<color=red>[SAVE] {SaveFileName} is unusable: {reason}; it could not be moved aside either ({ex.Message}); {kept} without saving over it</color>");
            _keepFileReason = $"{SaveFileName} is damaged and could not be set aside ({ex.Message}), so it is kept as it is";
            SetSavingProblem(_keepFileReason);
            return false;
        }
        _log.Write($"<color=red>[SAVE] {SaveFileName} is unusable: {reason}; kept it as {Path.GetFileName(aside)} and {kept}</color>");
        return true;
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

/// <summary>The save file exists but cannot be used in full.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null, SaveDataWrapper? salvaged = null) : base(message, inner) =>
        Salvaged = salvaged;

    /// <summary>The record with every field that did read, when the file was an object at all.</summary>
    public SaveDataWrapper? Salvaged { get; }
}
