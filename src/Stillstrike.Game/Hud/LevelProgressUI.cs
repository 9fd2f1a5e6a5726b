/*
 * Drives the level bar from the events of the level's sectors. Setup subscribes, sets the slider's
 * range and restores saved progress; after that enemy deaths move the fill, completed sectors
 * light markers, and the level's completion lights the next badge. The markers wait in a list that
 * LightNextStep empties from the left.
 */
using System.Globalization;
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>
/// The play screen's level bar: current and next level numbers, a fill of one unit per sector that
/// moves by fractions as enemies die, and a marker at each boundary between sectors that lights up
/// when the sector before it is cleared.
/// </summary>
public sealed class LevelProgressUI : Component
{
    public SaveData _saveData = null!;
    public ObjectTemplate _stepTemplate = null!;
    public UIRect _stepsParent = null!;
    public LevelIndexUI _currentLevel = null!;
    public LevelIndexUI _nextLevel = null!;
    public UIText _currentLevelText = null!;
    public UIText _nextLevelText = null!;
    public UISlider _progressSlider = null!;
    private LevelSectorsProvider? _levelSectorsProvider;
    private List<LevelStepUI> _levelSteps = new();

    /// <summary>The markers not yet lit, left to right.</summary>
    public IReadOnlyList<LevelStepUI> PendingSteps => _levelSteps;

    public void Setup(LevelProvider levelProvider)
    {
        // Checked before anything is subscribed or drawn, so a call made too early changes
        // nothing.
        var sectors = levelProvider.LevelSectorsProvider
            ?? throw new InvalidOperationException("The level bar was set up before the level's sectors.");
        _levelSectorsProvider = sectors;
        sectors.OnSectorComplete += OnSectorCompleted;
        sectors.OnLevelComplete += OnLevelCompleted;
        if (sectors.CurrentSector is { } current) current.OnSectorEnemyDied += SectorEnemyDied;
        var record = _saveData.saveDataWrapper;
        _progressSlider.WholeNumbers = false;
        // One unit per sector: with 5 sectors and 2 completed, the bar starts at 2 of 5.
        _progressSlider.MaxValue = sectors.LevelSectorsCount;
        _progressSlider.Value = record.LevelCompletedStep;
        _currentLevelText.Text = record.Level.ToString(CultureInfo.InvariantCulture);
        _nextLevelText.Text = (record.Level + 1).ToString(CultureInfo.InvariantCulture);
        SetupLevelSteps(levelProvider);
        _currentLevel.Activate();
        _nextLevel.Deactivate();
    }

    public void SetupLevelSteps(LevelProvider levelProvider)
    {
        var children = _stepsParent.Transform.Children;
        // Runs backwards so the indexes still to visit stay valid if destroying a child shortens
        // the list.
        for (var i = children.Count - 1; i >= 0; i--) Host.Destroy(children[i].SceneObject);
        _levelSteps = new List<LevelStepUI>();
        var n = levelProvider.LevelSectorsProvider?.LevelSectorsCount ?? 0;
        // Only inner boundaries get a marker: 4 sectors give three, at 0.25, 0.5 and 0.75; none or
        // one sector gives none.
        for (var i = 1; i < n; i++)
        {
            var marker = Host.Instantiate(_stepTemplate, parent: _stepsParent.Transform).GetComponent<LevelStepUI>()
                ?? throw new InvalidOperationException($"The step template '{_stepTemplate.Name}' has no LevelStepUI.");
            var anchor = new Vector2((float)i / n, 0.5f);
            marker.Rect.SetAnchor(anchor);
            _levelSteps.Add(marker);
        }
        // More cleared sectors than markers (a resume point past the end) lights what exists.
        var lit = Math.Min(_saveData.saveDataWrapper.LevelCompletedStep, _levelSteps.Count);
        for (var i = 0; i < lit; i++) LightNextStep();
    }

    private void LightNextStep()
    {
        if (_levelSteps.Count == 0) return;
        // Markers were added left to right, so the first in the list is the next boundary;
        // removing it keeps PendingSteps to the unlit ones.
        _levelSteps[0].StepComplete();
        _levelSteps.RemoveAt(0);
    }

    public void SectorEnemyDied(Levels.Enemy enemy)
    {
        var sector = _levelSectorsProvider?.CurrentSector;
        // A count of zero would make the step below infinite.
        if (sector is null || sector.EnemiesCount == 0) return;
        // With EnemiesCount at 4, each death adds 0.25, and four deaths fill the sector's unit.
        _progressSlider.Value += 1f / sector.EnemiesCount;
    }

    public void OnSectorCompleted(LevelSector completedSector, LevelSector currentSector)
    {
        LightNextStep();
        // Setup joined only the sector current at that time, so each following one is joined here
        // or its deaths would not move the bar.
        currentSector.OnSectorEnemyDied += SectorEnemyDied;
    }

    public void OnLevelCompleted() => _nextLevel.Activate();
}
