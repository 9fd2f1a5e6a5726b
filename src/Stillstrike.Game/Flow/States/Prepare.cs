/*
 * Entering this state checks the saved resume point, sets up the level's sectors and spawns the
 * player at the current sector's start point. The camera, vibration, kill recorder and analytics
 * are then given what was set up. After that the state is idle until StartGame switches to the
 * play state, which relies on the player spawned here. The other requests do nothing.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Feedback;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Flow.States;

/// <summary>Readies a freshly loaded level: sectors set up, player placed, camera and feedback hooked up; waits for start.</summary>
public sealed class Prepare : GameState
{
    private readonly MenuSwitcher _menuSwitcher;
    private readonly SaveData _saveData;
    private readonly CameraSelector _cameraSelector;
    private readonly LevelProvider _levelProvider;
    private readonly PlayerProvider _playerProvider;
    private readonly BaseAnalytic _analytics;
    private readonly Joystick _joystick;
    private readonly VibrationActivator _vibrationActivator;
    private readonly PlayerKillsRecorder _playerKillsRecorder;
    /// <summary>
    /// Emptied again after each count, so this state keeps no references to a level's sectors
    /// between visits.
    /// </summary>
    private readonly List<LevelSector> _sectorsBuffer = new();

    public Prepare(GameHost host, IStateSwitcher<BaseState> stateSwitcher, MenuSwitcher menuSwitcher, SaveData saveData,
        CameraSelector cameraSelector, LevelProvider levelProvider, PlayerProvider playerProvider, BaseAnalytic analytics,
        Joystick joystick, VibrationActivator vibrationActivator, PlayerKillsRecorder playerKillsRecorder)
        : base(host, stateSwitcher)
    {
        _menuSwitcher = menuSwitcher;
        _saveData = saveData;
        _cameraSelector = cameraSelector;
        _levelProvider = levelProvider;
        _playerProvider = playerProvider;
        _analytics = analytics;
        _joystick = joystick;
        _vibrationActivator = vibrationActivator;
        _playerKillsRecorder = playerKillsRecorder;
    }

    public override Task Start()
    {
        _stateSwitcher.SetState((int)GameStates.Prepare);
        _menuSwitcher.OpenMenu(MenuType.Prepare);
        RestartWhenResumePointIsPastTheEnd();
        _levelProvider.Setup();
        var sectors = _levelProvider.SetUpSectors;
        // Without a current sector the start fails here, before a player is spawned, though the
        // state number and menu have already changed.
        var sector = sectors.CurrentSector
            ?? throw new InvalidOperationException($"Level {_levelProvider.Level} has no sector to start in.");
        // The player comes first because the camera and the vibration hook-up both need it, and
        // Game.Start throws when none has been spawned.
        var player = _playerProvider.SetupPlayer(sector.startPoint!.Transform.Position, _joystick, sectors);
        _cameraSelector.Initialization(_saveData, player.Transform);
        _vibrationActivator.Subscribe(player, sector, null);
        _analytics.OnPrepare(_levelProvider.Level, _levelProvider.Step);
        _playerKillsRecorder.Subscribe(sector);
        _playerKillsRecorder.ResetKills();
        return Task.CompletedTask;
    }

    /// <summary>
    /// A resume point at or past the level's last sector would leave no sector to play; such a level
    /// starts over from its first sector instead. Checked before the set-up, which may run only once per load.
    /// </summary>
    private void RestartWhenResumePointIsPastTheEnd()
    {
        var record = _saveData.saveDataWrapper;
        if (record.LevelCompletedStep <= 0) return;
        var provider = _host.FindFirstObjectByType<LevelSectorsProvider>();
        // With no sectors provider in the scene there is nothing to count, so the saved resume
        // point stays as it is.
        if (provider is null) return;
        _sectorsBuffer.Clear();
        provider.GetComponentsInChildren(_sectorsBuffer);
        var count = _sectorsBuffer.Count;
        _sectorsBuffer.Clear();
        // The step counts cleared sectors, so it must stay below the total: with 5 sectors, 4
        // resumes at the last one, while 5 falls through and is reset to 0.
        if (record.LevelCompletedStep < count) return;
        _host.Log.Write($"[STATE: Prepare] Level {record.Level} has {count} sectors but {record.LevelCompletedStep} count as cleared; starting from its first sector");
        // Changed only in memory here; the save in Game.Start writes it out.
        record.LevelCompletedStep = 0;
    }

    /// <summary>
    /// Nothing is undone on leaving, as play goes on with the player, camera and subscriptions set
    /// up in Start.
    /// </summary>
    public override Task Stop() => Task.CompletedTask;

    public override void StartGame() => _host.Routines.RunDetached(_stateSwitcher.SwitchState<Game>().AsTask(), "Prepare.StartGame");

    public override void NextGame() { }

    public override void Continue() { }

    public override void CompleteLevel() { }

    public override void FailLevel() { }
}
