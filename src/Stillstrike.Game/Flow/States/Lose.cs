using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow.States;

/// <summary>The lost level's screen; leaving it saves and reloads the same level, from its start or from the sector of the death.</summary>
public sealed class Lose : ResultState
{
    public Lose(GameHost host, IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData, LevelLoader levelLoader,
        GameSettings gameSettings, CameraSelector cameraSelector, LevelProvider levelProvider, BaseAnalytic analytics,
        PlayerCurrency playerCurrency)
        : base(GameStates.Lose, MenuType.Lose, host, stateSwitcher, menuSwitcher, saveData, levelLoader, gameSettings, cameraSelector,
            levelProvider, analytics, playerCurrency)
    {
    }

    protected override void ReportResult() => _analytics.OnGameFail(_levelProvider.Level, _levelProvider.Step);

    protected override Task LoadFollowingLevel() => _levelLoader.ReloadLevel();

    /// <summary>Banks the round and restarts the level from its first sector.</summary>
    public override void NextGame()
    {
        _saveData.saveDataWrapper.LevelCompletedStep = 0;
        _playerCurrency.AddRoundCurrencyToSummary();
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>().AsTask(), "Lose.NextGame");
    }

    /// <summary>Reloads the level to resume at the sector of the death; nothing is banked.</summary>
    public override void Continue()
    {
        var sectors = Sectors;
        _saveData.saveDataWrapper.LevelCompletedStep = sectors.LevelSectorsCount - sectors.ActiveSectorsCount;
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>().AsTask(), "Lose.Continue");
    }
}
