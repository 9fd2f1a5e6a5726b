using Stillstrike.Engine.Core;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>Shows the lesson (how to steer) while the first sector of the first level is played, and puts it away at the first sector change.</summary>
public sealed class FirstLevelTutorial : Component
{
    public SaveData? _saveData;
    public PlayerTransporter? _playerTransporter;
    public SceneObject? _content;

    protected override void OnEnable()
    {
        var record = _saveData?.saveDataWrapper;
        _content?.SetActive(record is { Level: 1, LevelCompletedStep: 0 });
        if (_playerTransporter is not null) _playerTransporter.OnTransitionBegin += Hide;
    }

    protected override void OnDisable()
    {
        if (_playerTransporter is not null) _playerTransporter.OnTransitionBegin -= Hide;
    }

    private void Hide() => _content?.SetActive(false);
}
