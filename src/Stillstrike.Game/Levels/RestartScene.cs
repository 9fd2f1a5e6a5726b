using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;

namespace Stillstrike.Game.Levels;

/// <summary>Reloads the active scene by name, replacing all loaded scenes; for a UI control.</summary>
public sealed class RestartScene : Component
{
    public void ReloadScene() => Host.Scenes.LoadSceneAsync(Host.Scenes.ActiveScene.Name, LoadSceneMode.Single);
}
