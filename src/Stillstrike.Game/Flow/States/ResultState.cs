using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow.States;

/// <summary>
/// What the win and lose screens share: on entry they show their panel, hold the camera still and
/// report the result; on leaving they save and load the level that comes next. Only the player's
/// next and continue requests mean something here.
/// </summary>
public abstract class ResultState : GameState
{
    private readonly GameStates _stateNumber;
    private readonly MenuType _menuType;
    private readonly CameraSelector _cameraSelector;
    protected readonly MenuSwitcher _menuSwitcher;
    protected readonly SaveData _saveData;
    protected readonly LevelLoader _levelLoader;
    protected readonly GameSettings _gameSettings;
    protected readonly LevelProvider _levelProvider;
    protected readonly BaseAnalytic _analytics;
    protected readonly PlayerCurrency _playerCurrency;

    protected ResultState(GameStates stateNumber, MenuType menuType, GameHost host, IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher,
        SaveData saveData, LevelLoader levelLoader, GameSettings gameSettings, CameraSelector cameraSelector,
        LevelProvider levelProvider, BaseAnalytic analytics, PlayerCurrency playerCurrency)
        : base(host, stateSwitcher)
    {
        _stateNumber = stateNumber;
        _menuType = menuType;
        _menuSwitcher = menuSwitcher;
        _saveData = saveData;
        _levelLoader = levelLoader;
        _gameSettings = gameSettings;
        _cameraSelector = cameraSelector;
        _levelProvider = levelProvider;
        _analytics = analytics;
        _playerCurrency = playerCurrency;
    }

    protected LevelSectorsProvider Sectors => _levelProvider.SetUpSectors;

    public override Task Start()
    {
        _stateSwitcher.SetState((int)_stateNumber);
        _menuSwitcher.OpenMenu(_menuType);
        _cameraSelector.DisableDamping();
        ReportResult();
        return Task.CompletedTask;
    }

    public override async Task Stop()
    {
        BeforeSave();
        _saveData.Save();
        await LoadFollowingLevel();
    }

    /// <summary>Tells analytics how the level ended.</summary>
    protected abstract void ReportResult();

    /// <summary>Last changes to the save record before it is written on leaving.</summary>
    protected virtual void BeforeSave() { }

    /// <summary>Loads the level played after this screen.</summary>
    protected abstract Task LoadFollowingLevel();

    public override void StartGame() { }

    public override void CompleteLevel() { }

    public override void FailLevel() { }
}
