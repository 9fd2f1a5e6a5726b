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

    protected override void ReportResult() => _analytics.OnGameComplete(_levelProvider.Level, Sectors.LevelSectorsCount);

    protected override void BeforeSave() => _saveData.saveDataWrapper.LevelCompletedStep = 0;

    protected override Task LoadFollowingLevel() => _levelLoader.LoadNextLevel();

    /// <summary>Banks the round and counts the level's sectors as won, then prepares the next level.</summary>
    public override void NextGame()
    {
        var record = _saveData.saveDataWrapper;
        record.LevelCompletedStep = 0;
        record.CompletedSectors += Sectors.LevelSectorsCount;
        _playerCurrency.AddRoundCurrencyToSummary();
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>(), "Win.NextGame");
    }

    /// <summary>Straight on into the next level; the round currency carries over unbanked.</summary>
    public override void Continue() => _host.Routines.RunDetached(PrepareAndPlay(), "Win.Continue");

    private async Task PrepareAndPlay()
    {
        await _stateSwitcher.SwitchState<Prepare>();
        await _stateSwitcher.SwitchState<Game>();
    }
}
