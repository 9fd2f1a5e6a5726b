using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Players;

/// <summary>Spawns the player character from its template and hands out the one spawned last.</summary>
public sealed class PlayerProvider : Component
{
    /// <summary>Transform of the player spawned last.</summary>
    public Transform? trPlayer;

    public SaveData? _save;

    /// <summary>The template copied; when empty, the first spawn takes the current level's player from the catalogue and keeps it.</summary>
    public ObjectTemplate? _playerTemplate;

    private Player? _player;

    public Player? Player => _player;

    public Player SetupPlayer(Vector3 playerStartPosition, Joystick? joystick, LevelSectorsProvider? levelSectorsProvider)
    {
        _playerTemplate ??= TemplateOfCurrentLevel();
        var copy = Host.Instantiate(_playerTemplate, playerStartPosition, Quaternion.Identity);
        _player = copy.GetComponent<Player>()
            ?? throw new InvalidOperationException($"Template \"{_playerTemplate.Id}\" has no Player on its root.");
        _player.Setup(joystick, levelSectorsProvider);
        trPlayer = copy.Transform;
        return _player;
    }

    private ObjectTemplate TemplateOfCurrentLevel()
    {
        var save = _save ?? throw new InvalidOperationException($"{nameof(PlayerProvider)} has no save data set.");
        var infos = save.saveDataWrapper.levelsData?.LevelInfos;
        if (infos is null || infos.Count == 0) throw new InvalidOperationException("Cannot choose a player: the level catalogue is empty.");
        var info = infos[SaveData.LevelIndex(save.saveDataWrapper.Level, infos.Count)];
        return info.player ?? save.saveDataWrapper.levelsData!.Default.player
            ?? throw new InvalidOperationException($"Catalogue entry for scene {info.levelSceneIndex} has no player template, and neither has the default entry.");
    }
}
