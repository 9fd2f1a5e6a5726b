using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow;

/// <summary>The lost level's screen; leaving it saves and reloads the same level, from its start or from the sector of the death.</summary>
public sealed class Lose : GameState
{
    private readonly MenuSwitcher _menuSwitcher;
    private readonly SaveData _saveData;
    private readonly LevelLoader _levelLoader;
    private readonly GameSettings _gameSettings;
    private readonly CameraSelector _cameraSelector;
    private readonly LevelProvider _levelProvider;
    private readonly BaseAnalytic _analytics;
    private readonly PlayerCurrency _playerCurrency;
    private readonly GameHost _host;

    public Lose(IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData, LevelLoader levelLoader,
        GameSettings gameSettings, CameraSelector cameraSelector, LevelProvider levelProvider, BaseAnalytic analytics,
        PlayerCurrency playerCurrency)
        : base(stateSwitcher)
    {
        _menuSwitcher = menuSwitcher;
        _saveData = saveData;
        _levelLoader = levelLoader;
        _gameSettings = gameSettings;
        _cameraSelector = cameraSelector;
        _levelProvider = levelProvider;
        _analytics = analytics;
        _playerCurrency = playerCurrency;
        _host = GameHost.Current;
    }

    public override Task Start()
    {
        _stateSwitcher.SetState((int)GameStates.Lose);
        _menuSwitcher.OpenMenu(MenuType.Lose);
        _cameraSelector.DisableDamping();
        _analytics.OnGameFail(_levelProvider.Level, _levelProvider.Step);
        return Task.CompletedTask;
    }

    public override async Task Stop()
    {
        _saveData.Save();
        await _levelLoader.ReloadLevel();
    }

    private LevelSectorsProvider Sectors => _levelProvider.SetUpSectors;

    public override void StartGame() { }

    /// <summary>Banks the round and restarts the level from its first sector.</summary>
    public override void NextGame()
    {
        _saveData.saveDataWrapper.LevelCompletedStep = 0;
        _playerCurrency.AddRoundCurrencyToSummary();
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>(), "Lose.NextGame");
    }

    /// <summary>Reloads the level to resume at the sector of the death; nothing is banked.</summary>
    public override void Continue()
    {
        var sectors = Sectors;
        _saveData.saveDataWrapper.LevelCompletedStep = sectors.LevelSectorsCount - sectors.ActiveSectorsCount;
        _host.Routines.RunDetached(_stateSwitcher.SwitchState<Prepare>(), "Lose.Continue");
    }

    public override void CompleteLevel() { }

    public override void FailLevel() { }
}
