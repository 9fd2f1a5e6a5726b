using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow;

/// <summary>The won level's screen; leaving it saves and loads the next level.</summary>
public sealed class Win : GameState
{
    private readonly MenuSwitcher _menuSwitcher;
    private readonly SaveData _saveData;
    private readonly LevelLoader _levelLoader;
    private readonly GameSettings _gameSettings;
    private readonly CameraSelector _cameraSelector;
    private readonly BaseAnalytic _analytics;
    private readonly PlayerCurrency _playerCurrency;
    private readonly LevelProvider _levelProvider;
    private readonly GameHost _host;

    public Win(IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData, LevelLoader levelLoader,
        GameSettings gameSettings, CameraSelector cameraSelector, LevelProvider levelProvider, BaseAnalytic analytics,
        PlayerCurrency playerCurrency)
        : base(stateSwitcher)
    {
        _menuSwitcher = menuSwitcher;
        _saveData = saveData;
        _levelLoader = levelLoader;
        _gameSettings = gameSettings;
        _cameraSelector = cameraSelector;
        _analytics = analytics;
        _playerCurrency = playerCurrency;
        _levelProvider = levelProvider;
        _host = GameHost.Current;
    }

    public override Task Start()
    {
        _stateSwitcher.SetState((int)GameStates.Win);
        _menuSwitcher.OpenMenu(MenuType.Win);
        _cameraSelector.DisableDamping();
        _analytics.OnGameComplete(_levelProvider.Level, Sectors.LevelSectorsCount);
        return Task.CompletedTask;
    }

    public override async Task Stop()
    {
        _saveData.saveDataWrapper.LevelCompletedStep = 0;
        _saveData.Save();
        await _levelLoader.LoadNextLevel();
    }

    private LevelSectorsProvider Sectors => _levelProvider.SetUpSectors;

    public override void StartGame() { }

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

    public override void CompleteLevel() { }

    public override void FailLevel() { }
}
