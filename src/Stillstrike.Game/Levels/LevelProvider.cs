using Stillstrike.Engine.Core;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Levels;

/// <summary>The main scene's way to the sectors of whatever level is loaded.</summary>
public sealed class LevelProvider : Component
{
    public SaveData? _saveData;

    private LevelSectorsProvider? _levelSectorsProvider;

    private bool _showHiddenEnemies = true;

    public int Level => SaveDataOrThrow.saveDataWrapper.Level;

    /// <summary>The 1-based number of the sector being played; the sector count + 1 once all are complete.</summary>
    public int Step => (_levelSectorsProvider?.CompleteSectorCount ?? 0) + 1;

    public LevelSectorsProvider? LevelSectorsProvider => _levelSectorsProvider;

    /// <summary>The sectors of the level set up last, for code that runs only once a level is prepared.</summary>
    public LevelSectorsProvider SetUpSectors => _levelSectorsProvider
        ?? throw new InvalidOperationException("The level's sectors are not set up yet: that happens when the prepare state starts.");

    public bool ShowHiddenEnemies => _showHiddenEnemies;

    /// <summary>Finds the loaded level's sectors provider and sets its sectors up from the resume point.</summary>
    public void Setup()
    {
        _levelSectorsProvider = FindFirstObjectByType<LevelSectorsProvider>()
            ?? throw new InvalidOperationException("No loaded scene holds a LevelSectorsProvider; is a level loaded?");
        _levelSectorsProvider.SetupSectors(SaveDataOrThrow);
    }

    public void SetVisibleHiddenEnemies(bool visible) => _showHiddenEnemies = visible;

    private SaveData SaveDataOrThrow => _saveData ?? throw new InvalidOperationException($"{nameof(LevelProvider)} has no save data set.");
}
