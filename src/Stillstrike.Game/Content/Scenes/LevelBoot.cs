using Stillstrike.Engine.Core;
using Stillstrike.Game.Flow;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>
/// Boots the game straight into its current level: sets up the save data, loads the level, places the player
/// at the first uncleared sector and points the cameras at it. The game flow's driver takes this over with its
/// prepare and play states.
/// </summary>
public sealed class LevelBoot : Component, IGameDriver
{
    public MainSceneParts? Parts;

    public GameContent? Content;

    /// <summary>Completes once the player stands in the level.</summary>
    public Task? Booted { get; private set; }

    protected override void Start()
    {
        Booted = Boot();
        Host.Routines.RunDetached(Booted, "boot");
    }

    private async Task Boot()
    {
        var parts = Parts ?? throw new InvalidOperationException($"{nameof(LevelBoot)} has no main scene parts.");
        var save = (Content ?? throw new InvalidOperationException($"{nameof(LevelBoot)} has no content.")).SaveData;
        save.Initialize();
        save.saveDataWrapper.LevelCompletedStep = 0;
        await parts.LevelLoader.FirstLaunch();
        parts.LevelProvider.Setup();
        var sectors = parts.LevelProvider.LevelSectorsProvider!;
        var sector = sectors.CurrentSector ?? throw new InvalidOperationException("The level has no sector to start in.");
        var player = parts.PlayerProvider.SetupPlayer(sector.startPoint!.Transform.Position, parts.Joystick, sectors);
        parts.KillsRecorder.Subscribe(sector);
        parts.KillsRecorder.ResetKills();
        parts.CameraSelector.Initialization(save, player.Transform);
        parts.CameraSelector.EnableDamping();
    }
}
