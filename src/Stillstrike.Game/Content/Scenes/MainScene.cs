using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>The objects of the main scene and the references between them, as the scene holds them.</summary>
public sealed class MainSceneParts
{
    public required SceneObject Root { get; init; }
    public required LevelLoader LevelLoader { get; init; }
    public required LevelProvider LevelProvider { get; init; }
    public required PlayerProvider PlayerProvider { get; init; }
    public required PlayerCurrency PlayerCurrency { get; init; }
    public required PlayerKillsRecorder KillsRecorder { get; init; }
    public required CameraSelector CameraSelector { get; init; }
    public required RenderCamera Camera { get; init; }
    public IJoystick? Joystick { get; init; }
}

/// <summary>The main scene: the long-lived components and the camera rig. The driver is added by <see cref="StillstrikeGame"/>.</summary>
public static class MainScene
{
    public static MainSceneParts Build(Scene scene, GameContent content)
    {
        var save = content.SaveData;
        var root = scene.CreateObject("Game");
        var systems = scene.CreateObject("Systems");
        var levelLoader = systems.AddComponent<LevelLoader>(l => l._saveData = save);
        var levelProvider = systems.AddComponent<LevelProvider>(l => l._saveData = save);
        var playerProvider = systems.AddComponent<PlayerProvider>(p => p._save = save);
        var currency = systems.AddComponent<PlayerCurrency>(c => c._saveData = save);
        var kills = systems.AddComponent<PlayerKillsRecorder>();

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 14f, -9f);
        cameraObject.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var camera = cameraObject.AddComponent<RenderCamera>(c =>
        {
            c.FieldOfView = 50f;
            c.OrthographicSize = 9f;
        });
        var selector = systems.AddComponent<CameraSelector>(s =>
        {
            s._camera = camera;
            s.cameraFollowDamping = 1f;
        });

        return new MainSceneParts
        {
            Root = root,
            LevelLoader = levelLoader,
            LevelProvider = levelProvider,
            PlayerProvider = playerProvider,
            PlayerCurrency = currency,
            KillsRecorder = kills,
            CameraSelector = selector,
            Camera = camera,
        };
    }
}
