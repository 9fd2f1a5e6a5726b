using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Save;

/// <summary>
/// All progress of the game. The save file holds these fields in the order <see cref="SaveRecordFormat"/> lists them; a key missing from
/// the file keeps the value of a newly made record.
/// </summary>
public sealed class SaveDataWrapper
{
    // Game Data; internal so the save format (SaveRecordFormat) reads and writes it under this key.
    internal int _level = 1;

    /// <summary>Sectors of the current level that count as cleared when it is next set up.</summary>
    public int LevelCompletedStep;

    public bool VibrationsEnabled;

    /// <summary>The banked currency.</summary>
    public int Currency;

    // Analytic params
    public int PlayerGameCount;

    public int ShuffleCount;

    public int CompletedSectors;

    // Levels Data
    public LevelsData? levelsData;

    /// <summary>The level number, 1-based; it keeps counting past the catalogue, which wraps it.</summary>
    public int Level
    {
        get => _level;
        set => _level = value;
    }
}
