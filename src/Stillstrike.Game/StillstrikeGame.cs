using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;

namespace Stillstrike.Game;

/// <summary>How a run of the game starts.</summary>
/// <param name="StartScene">Level scene to start on its own, as a designer would; null boots the main scene.</param>
/// <param name="Autoplay">Let the pilot play.</param>
public sealed record GameOptions(int? StartScene = null, bool Autoplay = false);

/// <summary>Registers the game's scenes with a host and starts the first one.</summary>
public static class StillstrikeGame
{
    public const string MainSceneName = "Main";

    public static void Install(GameHost host, GameOptions options)
    {
        host.Scenes.BuildList.Add(MainSceneName, BuildMainScene);
        host.Scenes.LoadSceneAsync(MainSceneName, LoadSceneMode.Single);
    }

    private static void BuildMainScene(Scene scene)
    {
        scene.CreateObject("Game");
    }
}
