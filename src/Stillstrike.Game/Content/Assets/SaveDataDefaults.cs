using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Assets;

/// <summary>The save record of a fresh installation, level catalogue included.</summary>
public static class SaveDataDefaults
{
    public static SaveDataWrapper Create(TemplateLibrary templates)
    {
        var player = templates.Find(GameTemplates.PlayerId) ?? throw new InvalidOperationException("The player template is not in the library.");
        return new SaveDataWrapper
        {
            Level = 1,
            levelsData = new LevelsData
            {
                needShuffle = true,
                Default = new LevelInfo { levelSceneIndex = 1, cameraType = CameraType.Perspective, player = player },
                LevelInfos =
                {
                    new LevelInfo { levelSceneIndex = 1, cameraType = CameraType.Perspective, player = player },
                    new LevelInfo { levelSceneIndex = 2, cameraType = CameraType.Orthographic, player = player },
                    new LevelInfo { levelSceneIndex = 3, cameraType = CameraType.Perspective, player = player },
                },
            },
        };
    }
}
