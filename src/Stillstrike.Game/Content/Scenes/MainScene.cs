using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Hud;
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
    public required Canvas Canvas { get; init; }
    public required Joystick Joystick { get; init; }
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
        cameraObject.AddComponent<CameraBrain>(b => b.BlendSeconds = 0f);

        // Both look down the level (+z) from behind the player; the selection activates one of them.
        var perspective = VirtualCameraAt(scene, "CM Perspective", new Vector3(0f, 15f, -9f), c => c.Lens.FieldOfView = 50f);
        var orthographic = VirtualCameraAt(scene, "CM Orthographic", new Vector3(0f, 20f, -12f), c => c.Lens.OrthographicSize = 10f);
        orthographic.SceneObject.SetActive(false);
        var selector = systems.AddComponent<CameraSelector>(s =>
        {
            s._camera = camera;
            s._perspective = perspective;
            s._orthographic = orthographic;
            s.cameras = new[] { perspective, orthographic };
            s.cameraFollowDamping = 0.6f;
        });

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var joystick = Joystick.Create(canvas.Rect);
        NoticePanel.Create(scene.Host, GameNotices.Of(scene.Host));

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
            Canvas = canvas,
            Joystick = joystick,
        };
    }

    /// <summary>
    /// How far ahead of the player (along +z) the cameras aim, so the player stands in the lower part of
    /// the portrait view and the room ahead, where the enemies are, fills the rest.
    /// </summary>
    public const float CameraLookAhead = 4f;

    private static VirtualCamera VirtualCameraAt(Scene scene, string name, Vector3 offset, Action<VirtualCamera> lens)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = offset;
        obj.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 0f, CameraLookAhead) - offset, Vector3.UnitY);
        return obj.AddComponent<VirtualCamera>(c =>
        {
            c.FollowOffset = offset;
            lens(c);
        });
    }
}
