using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game;

/// <summary>How a run of the game starts.</summary>
/// <param name="StartScene">Level scene to start on its own, as a designer would; null boots the main scene.</param>
/// <param name="Autoplay">Let the pilot play.</param>
/// <param name="DebugScene">Start in the scenery and drawing test bench instead of the game.</param>
public sealed record GameOptions(int? StartScene = null, bool Autoplay = false, bool DebugScene = false);

/// <summary>Registers the game's scenes with a host and starts the first one.</summary>
public static class StillstrikeGame
{
    public const string MainSceneName = "Main";
    public const int MainSceneBuildIndex = 0;

    /// <summary>The level scenes in build order: build index 1, 2, 3 …; each is a data file under Content/Scenes.</summary>
    public static readonly IReadOnlyList<string> LevelSceneNames = new[]
    {
        "level_01", "level_02", "level_03", "level_04", "level_05", "level_06",
        "level_07", "level_08", "level_09", "level_10", "level_11", "level_12",
    };

    /// <summary>Folder of the level files next to the program.</summary>
    public static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Scenes");

    public static string LevelPath(string sceneName) => Path.Combine(LevelFolder, sceneName + ".json");

    public static void Install(GameHost host, GameOptions options)
    {
        if (options.StartScene is { } start && (start < 1 || start > LevelSceneNames.Count))
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"There is no level scene {start}; the level scenes are 1 to {LevelSceneNames.Count}.");
        }
        var content = GameContent.For(host);
        // The sounds are made now, before the first frame, never during play.
        GameAudio.Of(host);
        RegisterScenes(host, content, options);
        if (options.DebugScene)
        {
            host.Scenes.LoadSceneAsync(DebugScene.Name, LoadSceneMode.Single);
            return;
        }
        var first = host.Scenes.LoadSceneAsync(options.StartScene ?? MainSceneBuildIndex, LoadSceneMode.Single);
        if (options.StartScene is { } scene) host.Routines.RunDetached(MainSceneIfRefused(host, first, scene), "start scene");
    }

    /// <summary>A level started on its own that is refused leaves nothing to show: stop, and show why over the main scene.</summary>
    private static async Task MainSceneIfRefused(GameHost host, SceneOperation op, int buildIndex)
    {
        while (!op.IsDone) await host.Routines.NextFrame();
        if (op.Error is null) return;
        GameNotices.Of(host).Halt(LevelLoader.RefusedMessage(buildIndex, op.Error));
        host.Scenes.LoadSceneAsync(MainSceneBuildIndex, LoadSceneMode.Single);
    }

    /// <summary>Adds the main scene (build index 0) and the level scenes to the build list.</summary>
    public static void RegisterScenes(GameHost host, GameContent content, GameOptions? options = null)
    {
        var main = host.Scenes.BuildList.Add(MainSceneName, scene => BuildMainScene(scene, content, options ?? new GameOptions()));
        if (main != MainSceneBuildIndex) throw new InvalidOperationException("The main scene must be the first of the build list.");
        var levels = new LevelFileCache(id => content.Templates.Find(id) is not null);
        var paths = LevelSceneNames.Select(LevelPath).ToArray();
        for (var i = 0; i < paths.Length; i++)
        {
            var path = paths[i];
            host.Scenes.BuildList.Add(LevelSceneNames[i], scene => LevelScene.Build(scene, levels.Load(path), content));
        }
        host.Routines.RunDetached(PrepareLevelsAfterFirstFrame(host, levels, paths, content), "prepare levels");
        // Last, so the level scenes keep their build indices.
        host.Scenes.BuildList.Add(DebugScene.Name, scene => DebugScene.Build(scene, content));
    }

    /// <summary>
    /// Checking a level costs a few milliseconds; done ahead on a worker, a level's first load only builds it. Started
    /// once the first frame is out, so it never competes with the start itself; what is loaded by then is left out.
    /// </summary>
    private static async Task PrepareLevelsAfterFirstFrame(GameHost host, LevelFileCache levels, string[] paths, GameContent content)
    {
        // Started before any frame: the first wait ends inside the first frame, the second after it.
        await host.Routines.NextFrame();
        await host.Routines.NextFrame();
        _ = levels.PrepareInBackground(paths.Where(p => !levels.Holds(p)).ToArray(), content.Templates.Ids);
    }

    private static void BuildMainScene(Scene scene, GameContent content, GameOptions options) =>
        MainSceneFlow.Build(scene, MainScene.Build(scene, content), content, options);
}
