using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Routines;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Feedback;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow.States;

/// <summary>
/// A level being played: sector transitions at each cleared sector, then after a pause the win or
/// the lose state. Only the first result that arrives counts; later ones are ignored until the
/// state starts again. A level completed while a transition fades takes over that transition's
/// sector change: the change is reported at once (the sector left, the sector entered) and the
/// black moment then swaps nothing, as there is no sector left to play.
/// </summary>
public sealed class Game : GameState
{
    private readonly MenuSwitcher _menuSwitcher;
    private readonly GameSettings _gameSettings;
    private readonly CameraSelector _cameraSelector;
    private readonly LevelProvider _levelProvider;
    private readonly BaseAnalytic _analytics;
    private readonly Joystick _joystick;
    private readonly PlayerCurrency _playerCurrency;
    private readonly LevelProgressUI _levelProgressUI;
    private readonly PlayerTransporter _playerTransporter;
    private readonly VibrationActivator _vibrationActivator;
    private readonly PlayerKillsRecorder _playerKillsRecorder;
    private readonly SaveData _saveData;
    private readonly PlayerProvider _playerProvider;
    private bool _resultPending;

    /// <summary>The sector number the running transition leaves, or 0 when no sector change is due.</summary>
    private int _sectorLeaving;

    public Game(GameHost host, IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData,
        CameraSelector cameraSelector, GameSettings gameSettings, LevelProvider levelProvider, PlayerProvider playerProvider,
        BaseAnalytic analytics, Joystick joystick, PlayerCurrency playerCurrency, LevelProgressUI levelProgressUI,
        PlayerTransporter playerTransporter, VibrationActivator vibrationActivator, PlayerKillsRecorder playerKillsRecorder)
        : base(host, stateSwitcher)
    {
        _menuSwitcher = menuSwitcher;
        _gameSettings = gameSettings;
        _cameraSelector = cameraSelector;
        _levelProvider = levelProvider;
        _analytics = analytics;
        _joystick = joystick;
        _playerCurrency = playerCurrency;
        _levelProgressUI = levelProgressUI;
        _playerTransporter = playerTransporter;
        _vibrationActivator = vibrationActivator;
        _playerKillsRecorder = playerKillsRecorder;
        _saveData = saveData;
        _playerProvider = playerProvider;
        // The level's last kill starts one of these in play: their boxes and watcher are made now.
        PooledRoutineBuilder.Reserve(typeof(Game), 1);
        host.Routines.ReserveDetached(1);
    }

    private LevelSectorsProvider Sectors => _levelProvider.SetUpSectors;

    private Player Player => _playerProvider.Player
        ?? throw new InvalidOperationException("Play started before a player was spawned.");

    public override Task Start()
    {
        _stateSwitcher.SetState((int)GameStates.Game);
        _menuSwitcher.OpenMenu(MenuType.Game);
        _resultPending = false;
        _sectorLeaving = 0;
        _saveData.saveDataWrapper.PlayerGameCount += 1;
        _saveData.Save();
        _levelProgressUI.Setup(_levelProvider);
        Sectors.OnLevelComplete += CompleteLevel;
        Sectors.OnSectorComplete += OnSectorComplete;
        _cameraSelector.EnableDamping();
        _analytics.OnGameStart(_levelProvider.Level, _levelProvider.Step);
        _playerTransporter.OnTransitionFadeIn += OnChangeSector;
        Player.OnGameStateBegin();
        Player.Health.OnDie += OnPlayerDied;
        // Only the sector current now earns currency; sectors reached by transition do not.
        Sectors.CurrentSector!.OnSectorEnemyDied += OnEnemyDied;
        return Task.CompletedTask;
    }

    public override Task Stop()
    {
        Sectors.OnLevelComplete -= CompleteLevel;
        Sectors.OnSectorComplete -= OnSectorComplete;
        _playerTransporter.OnTransitionFadeIn -= OnChangeSector;
        Player.Health.OnDie -= OnPlayerDied;
        Player.OnGameStateEnd();
        return Task.CompletedTask;
    }

    public override void StartGame() { }

    public override void NextGame() { }

    public override void Continue() { }

    public override void CompleteLevel()
    {
        if (_resultPending) return;
        _resultPending = true;
        if (_sectorLeaving > 0) ReportSectorChange();
        _host.Routines.RunDetached(WinRoutine(), "Game.CompleteLevel");
    }

    public override void FailLevel()
    {
        if (_resultPending) return;
        _resultPending = true;
        _host.Routines.RunDetached(LoseRoutine(), "Game.FailLevel");
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask WinRoutine()
    {
        // The level is won: a grenade still in the air must not kill the player under the win screen. The player's
        // death handler is left till the state stops: a result is pending, so it does nothing, and taking it off the
        // death event here would rebuild that event's handler list in the frame of the last kill.
        Player.Health.SetImmutable(true);
        await _host.Routines.Delay(RoutineScheduler.ToMilliseconds(_gameSettings.delayBeforeWin));
        await _stateSwitcher.SwitchState<Win>();
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask LoseRoutine()
    {
        await _host.Routines.Delay(RoutineScheduler.ToMilliseconds(_gameSettings.delayBeforeLose));
        await _stateSwitcher.SwitchState<Lose>();
    }

    private void OnSectorComplete(LevelSector completedSector, LevelSector currentSector)
    {
        // Once the level is lost (or won), no transition carries the player on; a sector cleared before the
        // running transition's black moment needs none of its own, as that moment moves to the current sector.
        if (_resultPending || _sectorLeaving > 0) return;
        _sectorLeaving = _levelProvider.Step - 1;
        _host.Routines.RunDetached(SectorTransition(), "Game.OnSectorComplete");
    }

    private async Task SectorTransition()
    {
        // A death during the transition does not lose the level.
        Player.Health.OnDie -= OnPlayerDied;
        _levelProvider.SetVisibleHiddenEnemies(false);
        await _playerTransporter.StartTransition(Player, Sectors.CurrentSector!.startPoint!);
    }

    private void OnChangeSector()
    {
        // Already reported by the level's completion, which left no sector to move the player into.
        if (_sectorLeaving == 0) return;
        _host.Destroy(Player.SceneObject);
        ReportSectorChange();
        var sector = Sectors.CurrentSector!;
        var player = _playerProvider.SetupPlayer(sector.startPoint!.Transform.Position, _joystick, Sectors);
        _cameraSelector.Initialization(_saveData, player.Transform);
        _vibrationActivator.Subscribe(player, sector, null);
        Player.OnGameStateBegin();
        Player.Health.OnDie += OnPlayerDied;
        _playerKillsRecorder.Subscribe(sector);
        _levelProvider.SetVisibleHiddenEnemies(true);
    }

    private void ReportSectorChange()
    {
        var left = _sectorLeaving;
        _sectorLeaving = 0;
        _analytics.OnGameComplete(_levelProvider.Level, left);
        _saveData.saveDataWrapper.PlayerGameCount += 1;
        _analytics.OnGameStart(_levelProvider.Level, Math.Min(_levelProvider.Step, Sectors.LevelSectorsCount));
    }

    private void OnEnemyDied(Enemy enemy)
    {
        if (enemy.TryGetComponent<Currency>(out var currency)) _playerCurrency.ApplyToRoundCurrency(currency.Value);
    }

    private void OnPlayerDied(SceneObject victim, SceneObject? killer) => FailLevel();
}
