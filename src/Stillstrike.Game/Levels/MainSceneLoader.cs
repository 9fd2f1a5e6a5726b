using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Levels;

/// <summary>
/// Sits in every level scene. When the scene was started on its own (no game driver is loaded) it records
/// the scene's build index as the level, saves, and loads the main scene in its place.
/// </summary>
public sealed class MainSceneLoader : Component
{
    public int _mainSceneBuildIndex;

    public SaveData? _saveData;

    protected override void Awake()
    {
        if (FindFirstObjectByType<IGameDriver>() is not null) return;
        var save = _saveData ?? throw new InvalidOperationException($"{nameof(MainSceneLoader)} has no save data set.");
        // Keep what an existing save holds (currency, counters, catalogue order); only the level changes. A broken
        // file that could not be set aside is not written over: the store refuses the save itself.
        save.LoadIfPresent();
        save.saveDataWrapper.Level = Host.Scenes.ActiveScene.BuildIndex;
        save.Save();
        Host.Scenes.LoadSceneAsync(_mainSceneBuildIndex, LoadSceneMode.Single);
    }
}
