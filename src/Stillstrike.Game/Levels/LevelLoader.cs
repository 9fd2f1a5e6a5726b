using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Levels;

/// <summary>
/// Loads the current level's scene next to the main scene, reloads it, or replaces it with the next level's,
/// reshuffling the catalogue at the start of each pass from the second on. A load that failed leaves no
/// level scene; the next reload or load simply tries again, so a retry reports the real cause again.
/// </summary>
public sealed class LevelLoader : Component
{
    public SaveData? _saveData;

    /// <summary>The loaded level's number as counted by this run; congruent to the save's level modulo the catalogue size.</summary>
    public int saveDataLevel;

    private Scene? _levelScene;

    private int levelsCount => Levels?.Count ?? 0;

    public int CurrentLevel => Save.saveDataWrapper.Level;

    /// <summary>The loaded level scene, once a load has completed.</summary>
    public Scene? LevelScene => _levelScene;

    private SaveData Save => _saveData ?? throw new InvalidOperationException($"{nameof(LevelLoader)} has no save data set.");

    private LevelsData Catalogue => Save.saveDataWrapper.levelsData ?? throw new InvalidOperationException("The save record has no level catalogue.");

    private List<LevelInfo>? Levels => Save.saveDataWrapper.levelsData?.LevelInfos;

    /// <summary>Build index of a level's scene: entry (level − 1) mod n, or the fallback entry's scene when the catalogue is empty.</summary>
    public int GetSceneBuildIndex(int level)
    {
        var n = levelsCount;
        return n > 0 ? Levels![SaveData.LevelIndex(level, n)].levelSceneIndex : Catalogue.Default.levelSceneIndex;
    }

    public async Task FirstLaunch()
    {
        var n = levelsCount;
        saveDataLevel = n > 0 ? SaveData.LevelIndex(CurrentLevel, n) + 1 : CurrentLevel;
        await LoadLevelScene(GetSceneBuildIndex(saveDataLevel));
    }

    public async Task ReloadLevel()
    {
        var index = GetSceneBuildIndex(saveDataLevel);
        if (BeginUnload(index) is { } unload) await WaitFor(unload);
        await LoadLevelScene(index);
        SettleHeap();
    }

    public async Task LoadNextLevel()
    {
        var unload = BeginUnload(GetSceneBuildIndex(saveDataLevel));
        if (Save.saveDataWrapper.Level < SaveData.MaxLevel) Save.saveDataWrapper.Level += 1;
        saveDataLevel += 1;
        TryShuffleLevelsList();
        if (unload is not null) await WaitFor(unload);
        await LoadLevelScene(GetSceneBuildIndex(saveDataLevel));
        SettleHeap();
    }

    /// <summary>
    /// Full collections run by <see cref="SettleHeap"/>, so that one the load itself asked for can be told from one
    /// the heap called for in the same frame.
    /// </summary>
    public int SettleCollections { get; private set; }

    /// <summary>
    /// A full collection while the level is still loading: a load leaves megabytes of dead and freshly promoted
    /// objects, and left alone the full collection they call for comes during play. The programs run without the
    /// background collector, so it ends within the load's frame rather than in the fade after it.
    /// </summary>
    private void SettleHeap()
    {
        var before = GC.CollectionCount(2);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        SettleCollections += GC.CollectionCount(2) - before;
    }

    /// <summary>Reshuffles at the first level of a new pass when armed; arms the flag within a pass.</summary>
    public void TryShuffleLevelsList()
    {
        var level = CurrentLevel;
        var n = levelsCount;
        if (n == 0) return;
        var catalogue = Catalogue;
        if (level > 1 && level % n == 1 && catalogue.needShuffle)
        {
            catalogue.needShuffle = false;
            catalogue.LevelInfos.Shuffle(Host.Random);
            Save.saveDataWrapper.ShuffleCount += 1;
            Save.Save();
        }
        if (level >= 2 && level % n >= 2 && !catalogue.needShuffle) catalogue.needShuffle = true;
    }

    /// <summary>Starts unloading the level scene; null when none is loaded (its load failed).</summary>
    private SceneOperation? BeginUnload(int buildIndex)
    {
        var scene = _levelScene is { IsLoaded: true } s && s.BuildIndex == buildIndex ? s : Host.Scenes.GetSceneByBuildIndex(buildIndex);
        return scene is null ? null : Host.Scenes.UnloadSceneAsync(scene);
    }

    private async Task LoadLevelScene(int buildIndex)
    {
        if (!Host.Scenes.BuildList.Contains(buildIndex))
        {
            throw Halt(new InvalidOperationException(
                $"The level catalogue names scene {buildIndex}, which is not in the build list ({Host.Scenes.BuildList.Count} scenes)."));
        }
        _levelScene = null;
        var op = Host.Scenes.LoadSceneAsync(buildIndex, LoadSceneMode.Additive);
        await WaitFor(op);
        if (op.Error is not null)
        {
            throw Halt(new InvalidOperationException(RefusedMessage(buildIndex, op.Error), op.Error));
        }
        // The scene just loaded is the second of the loaded scenes; the main scene is the first.
        _levelScene = op.Scene!;
        Host.Scenes.SetActiveScene(_levelScene);
    }

    /// <summary>What the player and the log are told when a level scene cannot be built.</summary>
    public static string RefusedMessage(int buildIndex, Exception error) => $"Level scene {buildIndex} was refused: {error.Message}";

    /// <summary>Without its level the game cannot go on: the player is told, then the loading routine ends.</summary>
    private Exception Halt(Exception ex)
    {
        GameNotices.Of(Host).Halt(ex.Message);
        return ex;
    }

    private async Task WaitFor(SceneOperation op)
    {
        while (!op.IsDone) await Host.Routines.NextFrame();
    }
}
