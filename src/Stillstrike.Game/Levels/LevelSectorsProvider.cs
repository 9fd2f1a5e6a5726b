using Stillstrike.Engine.Core;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Levels;

/// <summary>The sectors of a level in hierarchy order and the ones not yet complete.</summary>
public sealed class LevelSectorsProvider : Component
{
    /// <summary>The last active sector completed.</summary>
    public event Action? OnLevelComplete;

    /// <summary>A sector completed and another is still active: (completed, new current).</summary>
    public event Action<LevelSector, LevelSector>? OnSectorComplete;

    private LevelSector[] _levelSectors = Array.Empty<LevelSector>();

    private readonly List<LevelSector> _activeSectors = new();

    public LevelSector? CurrentSector => _activeSectors.Count > 0 ? _activeSectors[0] : null;

    public int LevelSectorsCount => _levelSectors.Length;

    public int ActiveSectorsCount => _activeSectors.Count;

    public int CompleteSectorCount => LevelSectorsCount - ActiveSectorsCount;

    public IReadOnlyList<LevelSector> LevelSectors => _levelSectors;

    /// <summary>Sets up every sector; the first <c>LevelCompletedStep</c> of them count as complete.</summary>
    public void SetupSectors(SaveData saveData)
    {
        var found = new List<LevelSector>();
        GetComponentsInChildren(found);
        _levelSectors = found.ToArray();
        if (_levelSectors.Length == 0) throw new InvalidOperationException($"Level \"{SceneObject.Scene?.Name}\" has no sectors under \"{Name}\".");

        var skip = saveData.saveDataWrapper.LevelCompletedStep;
        var k = 0;
        foreach (var sector in _levelSectors)
        {
            sector.Setup();
            if (k < skip) k++;
            else _activeSectors.Add(sector);
        }
        foreach (var sector in _levelSectors) sector.OnSectorComplete += OnSectorCompleted;
    }

    private void OnSectorCompleted(LevelSector sector)
    {
        _activeSectors.Remove(sector);
        if (_activeSectors.Count > 0) OnSectorComplete?.Invoke(sector, _activeSectors[0]);
        else OnLevelComplete?.Invoke();
    }
}
