using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Assets;

/// <summary>The save record of a fresh installation, level catalogue included: every level scene in build order.</summary>
public static class SaveDataDefaults
{
    public static SaveDataWrapper Create(TemplateLibrary templates)
    {
        var player = templates.Find(GameTemplates.PlayerId) ?? throw new InvalidOperationException("The player template is not in the library.");
        var catalogue = new LevelsData
        {
            needShuffle = true,
            Default = new LevelInfo { levelSceneIndex = 1, cameraType = CameraType.Perspective, player = player },
        };
        for (var i = 0; i < StillstrikeGame.LevelSceneNames.Count; i++)
        {
            // Each level file says which camera shows it.
            var camera = LevelFile.ReadCamera(StillstrikeGame.LevelPath(StillstrikeGame.LevelSceneNames[i]));
            catalogue.LevelInfos.Add(new LevelInfo { levelSceneIndex = i + 1, cameraType = camera, player = player });
        }
        return new SaveDataWrapper { Level = 1, levelsData = catalogue };
    }
}
