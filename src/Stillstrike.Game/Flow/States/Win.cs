using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow.States;

/// <summary>The won level's screen; leaving it saves and loads the next level.</summary>
public sealed class Win : ResultState
{
    public Win(GameHost host, IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData, LevelLoader levelLoader,
        GameSettings gameSettings, CameraSelector cameraSelector, LevelProvider levelProvider, BaseAnalytic analytics,
        PlayerCurrency playerCurrency)
        : base(GameStates.Win, MenuType.Win, host, stateSwitcher, menuSwitcher, saveData, levelLoader, gameSettings, cameraSelector,
            levelProvider, analytics, playerCurrency)
    {
    }

    // "Next" can be pressed again after the next level failed to load: the win is counted and the level
    // advanced once per visit, and a retry loads the level already chosen.
    private bool _sectorsCounted;
    private bool _levelAdvanced;

    public override Task Start()
    {
        _sectorsCounted = false;
        _levelAdvanced = false;
        return base.Start();
    }

    protected override void ReportResult() => _analytics.OnGameComplete(_levelProvider.Level, Sectors.LevelSectorsCount);

    protected override void BeforeSave() => _saveData.saveDataWrapper.LevelCompletedStep = 0;

    protected override Task LoadFollowingLevel()
    {
        if (_levelAdvanced) return _levelLoader.ReloadLevel();
        _levelAdvanced = true;
        return _levelLoader.LoadNextLevel();
    }

    /// <summary>Banks the round and counts the level's sectors as won, then prepares the next level.</summary>
    public override void NextGame()
    {
        var record = _saveData.saveDataWrapper;
        record.LevelCompletedStep = 0;
        if (!_sectorsCounted)
        {
            _sectorsCounted = true;
            record.CompletedSectors += Sectors.LevelSectorsCount;
        }
        _playerCurrency.AddRoundCurrencyToSummary();
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>().AsTask(), "Win.NextGame");
    }

    /// <summary>Straight on into the next level; the round currency carries over unbanked.</summary>
    public override void Continue() => _host.Routines.RunDetached(PrepareAndPlay(), "Win.Continue");

    private async Task PrepareAndPlay()
    {
        await _stateSwitcher.SwitchState<Prepare>();
        await _stateSwitcher.SwitchState<Game>();
    }
}
