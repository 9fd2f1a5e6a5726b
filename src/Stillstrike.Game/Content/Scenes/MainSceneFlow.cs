using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Feedback;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.Menus;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>What the game flow adds to the main scene; tests and the pilot reach the panels through it.</summary>
public sealed class MainSceneFlowParts
{
    public required GameBehaviour Driver { get; init; }
    public required MenuSwitcher Menus { get; init; }
    public required Menu PreparePanel { get; init; }
    public required Menu GamePanel { get; init; }
    public required Menu LosePanel { get; init; }
    public required Menu WinPanel { get; init; }
    public required UIButton StartButton { get; init; }
    public required UIButton WinNextButton { get; init; }
    public required UIButton WinContinueButton { get; init; }
    public required UIButton LoseRetryButton { get; init; }
    public required UIButton LoseContinueButton { get; init; }
    public required UIText PrepareLevelText { get; init; }
    public required SettingsPanelParts Settings { get; init; }
    public required BaseAnalytic Analytics { get; init; }
    public required VibrationActivator Vibration { get; init; }
    public required PlayerTransporter Transporter { get; init; }
    public required LevelProgressUI Progress { get; init; }
    public required Joystick Joystick { get; init; }

    /// <summary>The play panel's area below the level bar, for the in-play HUD.</summary>
    public required UIRect HudRoot { get; init; }

    public AutoplayPilot? Pilot { get; init; }
}

/// <summary>The settings panel: a button that opens it, the haptics switch and a close button.</summary>
public sealed class SettingsPanelParts
{
    public required SceneObject Panel { get; init; }
    public required UIButton OpenButton { get; init; }
    public required UIButton CloseButton { get; init; }
    public required UIButton VibrationEnableButton { get; init; }
    public required UIButton VibrationDisableButton { get; init; }
    public required SettingsInitializerUI Initializer { get; init; }
}

/// <summary>
/// The game flow's part of the main scene: the driver, the four panels, the fade panel, the level
/// bar, the settings panel, haptics, analytics and, with autoplay, the pilot. Portrait layout on the
/// canvas's 1080 × 1920 reference.
/// </summary>
public static class MainSceneFlow
{
    private static readonly Color Accent = new(0.98f, 0.8f, 0.2f, 1f);
    private static readonly Color Secondary = new(0.86f, 0.88f, 0.92f, 1f);
    private static readonly Color Ink = new(0.09f, 0.09f, 0.12f, 1f);
    private static readonly Color Paper = Color.White;

    public static MainSceneFlowParts Build(Scene scene, MainSceneParts parts, GameContent content, GameOptions options)
    {
        var save = content.SaveData;
        var host = scene.Host;
        var root = scene.CreateObject("Flow");

        var analyticsObject = host.CreateObject("Analytics", root.Transform);
        var levelReport = analyticsObject.AddComponent<LevelReportCustomEvents>(u =>
        {
            u._save = save;
            u._levelProvider = parts.LevelProvider;
        });
        var designReport = analyticsObject.AddComponent<DesignReportCustomEvents>(u => u._save = save);
        var analytics = analyticsObject.AddComponent<BaseAnalytic>(a => a._units = new List<AnalyticUnit> { levelReport, designReport });
        analyticsObject.AddComponent<AttributionAnalytics>();

        // The joystick comes first under the canvas, so every panel and button is drawn above its touch area.
        var canvasRect = parts.Canvas.Rect;
        var joystick = parts.Joystick;

        var prepare = Panel(canvasRect, "Prepare Panel", MenuType.Prepare, backdrop: new Color(0f, 0f, 0f, 0.25f));
        var levelText = Label(prepare.Rect, "Level", "Level 1", new Vector2(0.5f, 0.78f), 120, Paper);
        Label(prepare.Rect, "Hint", "Run to each sector's exit to clear it.", new Vector2(0.5f, 0.7f), 46, Paper);
        var startButton = ButtonAt(prepare.Rect, "Start Button", "START", new Vector2(0.5f, 0.24f), Accent, large: true);

        var play = Panel(canvasRect, "Game Panel", MenuType.Game, backdrop: null);
        var progress = ProgressBar(play.Rect, save);
        var hud = UIRect.CreateChild(play.Rect, "HUD", r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0.88f);
            r.SizeDelta = Vector2.Zero;
        });

        var win = Panel(canvasRect, "Win Panel", MenuType.Win, backdrop: new Color(0.05f, 0.1f, 0.08f, 0.6f));
        Label(win.Rect, "Title", "LEVEL COMPLETE", new Vector2(0.5f, 0.68f), 100, Accent);
        var winNext = ButtonAt(win.Rect, "Next Button", "NEXT", new Vector2(0.5f, 0.32f), Accent, large: true);
        var winContinue = ButtonAt(win.Rect, "Continue Button", "CONTINUE", new Vector2(0.5f, 0.2f), Secondary, large: false);

        var lose = Panel(canvasRect, "Lose Panel", MenuType.Lose, backdrop: new Color(0.12f, 0.03f, 0.03f, 0.6f));
        Label(lose.Rect, "Title", "YOU FELL", new Vector2(0.5f, 0.68f), 100, new Color(1f, 0.45f, 0.4f, 1f));
        var loseRetry = ButtonAt(lose.Rect, "Retry Button", "RETRY", new Vector2(0.5f, 0.32f), Accent, large: true);
        var loseContinue = ButtonAt(lose.Rect, "Continue Button", "CONTINUE", new Vector2(0.5f, 0.2f), Secondary, large: false);

        var menus = canvasRect.SceneObject.AddComponent<MenuSwitcher>(m => m.menuItems = new[] { prepare.Menu, play.Menu, lose.Menu, win.Menu });
        // Every panel waits hidden until its state opens it, so booting never flashes them all at once.
        menus.CloseAllMenu();

        var settings = SettingsPanel(canvasRect, save);

        var fadeRect = UIRect.CreateChild(canvasRect, "Fade Panel", r => r.Stretch());
        var fadeImage = fadeRect.SceneObject.AddComponent<UIRawImage>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        fadeRect.SceneObject.SetActive(false);
        var fadeText = Label(canvasRect, "Fade Text", "NEXT SECTOR", new Vector2(0.5f, 0.5f), 90, Paper).SceneObject;
        fadeText.SetActive(false);
        var transporter = root.AddComponent<PlayerTransporter>(t =>
        {
            t._fadeImage = fadeImage;
            t._fadeText = fadeText;
        });

        var vibration = root.AddComponent<VibrationActivator>(v =>
        {
            v._saveData = save;
            v._uiButtons = new[] { startButton, winNext, winContinue, loseRetry, loseContinue, settings.OpenButton, settings.CloseButton };
        });
        settings.VibrationEnableButton.OnClick.AddListener(vibration.EnableVibrations);
        settings.VibrationDisableButton.OnClick.AddListener(vibration.DisableVibrations);
        // After the switch has changed, the pressed button hands over to its twin.
        settings.VibrationEnableButton.OnClick.AddListener(settings.Initializer.Refresh);
        settings.VibrationDisableButton.OnClick.AddListener(settings.Initializer.Refresh);

        var driver = root.AddComponent<GameBehaviour>(d =>
        {
            d._saveData = save;
            d._gameSettings = new GameSettings();
            d._levelLoader = parts.LevelLoader;
            d._cameraSelector = parts.CameraSelector;
            d._levelProvider = parts.LevelProvider;
            d._playerProvider = parts.PlayerProvider;
            d._analytics = analytics;
            d._vibrationActivator = vibration;
            d._playerCurrency = parts.PlayerCurrency;
            d._killsRecorder = parts.KillsRecorder;
            d._playerTransporter = transporter;
            d._levelProgress = progress;
            d._joystick = joystick;
        });
        root.AddComponent<GameSoundBindings>(b =>
        {
            b._driver = driver;
            b._transporter = transporter;
            b._currency = parts.PlayerCurrency;
        });
        startButton.OnClick.AddListener(driver.StartGame);
        winNext.OnClick.AddListener(driver.NextGame);
        winContinue.OnClick.AddListener(driver.Continue);
        loseRetry.OnClick.AddListener(driver.NextGame);
        loseContinue.OnClick.AddListener(driver.Continue);
        prepare.Rect.SceneObject.AddComponent<PrepareLevelLabel>(l =>
        {
            l._saveData = save;
            l._text = levelText;
        });

        AutoplayPilot? pilot = null;
        if (options.Autoplay)
        {
            pilot = root.AddComponent<AutoplayPilot>(p =>
            {
                p._joystick = joystick;
                p._levelProvider = parts.LevelProvider;
                p._playerProvider = parts.PlayerProvider;
                p._playerTransporter = transporter;
                p._buttons = new[] { startButton, winNext, loseRetry };
            });
        }

        return new MainSceneFlowParts
        {
            Driver = driver,
            Menus = menus,
            PreparePanel = prepare.Menu,
            GamePanel = play.Menu,
            LosePanel = lose.Menu,
            WinPanel = win.Menu,
            StartButton = startButton,
            WinNextButton = winNext,
            WinContinueButton = winContinue,
            LoseRetryButton = loseRetry,
            LoseContinueButton = loseContinue,
            PrepareLevelText = levelText,
            Settings = settings,
            Analytics = analytics,
            Vibration = vibration,
            Transporter = transporter,
            Progress = progress,
            Joystick = joystick,
            HudRoot = hud,
            Pilot = pilot,
        };
    }

    private static (UIRect Rect, Menu Menu) Panel(UIRect canvas, string name, MenuType type, Color? backdrop)
    {
        var rect = UIRect.CreateChild(canvas, name, r => r.Stretch());
        if (backdrop is { } color)
        {
            // Shade only, so presses outside the buttons still reach the joystick beneath.
            rect.SceneObject.AddComponent<UIRawImage>(i =>
            {
                i.Color = color;
                i.RaycastTarget = false;
            });
        }
        return (rect, rect.SceneObject.AddComponent<Menu>(m => m.type = type));
    }

    private static UIText Label(UIRect parent, string name, string text, Vector2 anchor, float size, Color color)
    {
        var rect = UIRect.CreateChild(parent, name, r =>
        {
            r.SetAnchor(anchor);
            r.SizeDelta = new Vector2(1000f, size * 1.3f);
        });
        return rect.SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = TextAlignment.MiddleCenter;
            t.OutlineColor = Ink;
            t.OutlineWidth = size >= 80f ? 4f : 0f;
        });
    }

    private static UIButton ButtonAt(UIRect parent, string name, string label, Vector2 anchor, Color color, bool large,
        Vector2? size = null, float? fontSize = null)
    {
        var rect = UIRect.CreateChild(parent, name, r =>
        {
            r.SetAnchor(anchor);
            r.SizeDelta = size ?? (large ? new Vector2(620f, 170f) : new Vector2(480f, 120f));
        });
        var image = rect.SceneObject.AddComponent<UIImage>(i => i.Color = color);
        UIRect.CreateChild(rect, "Label", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
        {
            t.Text = label;
            t.FontSize = fontSize ?? (large ? 76f : 56f);
            t.Color = Ink;
        });
        var button = rect.SceneObject.AddComponent<UIButton>(b => b.TargetGraphic = image);
        rect.SceneObject.AddComponent<ButtonSound>();
        return button;
    }

    internal static LevelProgressUI ProgressBar(UIRect panel, SaveData save)
    {
        var bar = UIRect.CreateChild(panel, "Level Progress", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 0.905f));
            r.SizeDelta = new Vector2(860f, 110f);
        });
        var track = UIRect.CreateChild(bar, "Track", r =>
        {
            r.AnchorMin = new Vector2(0.12f, 0.35f);
            r.AnchorMax = new Vector2(0.88f, 0.65f);
            r.SizeDelta = Vector2.Zero;
        });
        track.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0.12f, 0.12f, 0.16f, 0.85f));
        var fillRect = UIRect.CreateChild(track, "Fill", r => r.Stretch());
        var fill = fillRect.SceneObject.AddComponent<UIImage>(i => i.Color = Accent);
        var slider = track.SceneObject.AddComponent<UISlider>(s => s.FillImage = fill);
        var steps = UIRect.CreateChild(track, "Steps", r => r.Stretch());

        LevelIndexUI Badge(string name, float x, out UIText number)
        {
            var badge = UIRect.CreateChild(bar, name, r =>
            {
                r.SetAnchor(new Vector2(x, 0.5f));
                r.SizeDelta = new Vector2(104f, 104f);
            });
            var image = badge.SceneObject.AddComponent<UIImage>(i => i.Shape = UIImageShape.Ellipse);
            number = UIRect.CreateChild(badge, "Number", r => r.Stretch()).SceneObject.AddComponent<UIText>(t =>
            {
                t.Text = "1";
                t.FontSize = 52f;
                t.Color = Ink;
            });
            return badge.SceneObject.AddComponent<LevelIndexUI>(b => b._imageFill = image);
        }

        var current = Badge("Current Level", 0.06f, out var currentText);
        var next = Badge("Next Level", 0.94f, out var nextText);
        return bar.SceneObject.AddComponent<LevelProgressUI>(p =>
        {
            p._saveData = save;
            p._stepTemplate = StepTemplate;
            p._stepsParent = steps;
            p._currentLevel = current;
            p._nextLevel = next;
            p._currentLevelText = currentText;
            p._nextLevelText = nextText;
            p._progressSlider = slider;
        });
    }

    /// <summary>A boundary marker of the level bar: a dark dot with a light core; lit, it turns yellow and loses the core.</summary>
    public static readonly ObjectTemplate StepTemplate = new("ui_level_step", "Level Step", root =>
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(46f, 46f));
        var background = root.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = Ink;
        });
        var core = UIRect.CreateChild(rect, "Fill", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(24f, 24f);
        });
        var fillImage = core.SceneObject.AddComponent<UIImage>(i =>
        {
            i.Shape = UIImageShape.Ellipse;
            i.Color = Secondary;
        });
        root.AddComponent<LevelStepUI>(s =>
        {
            s._rect = rect;
            s._background = background;
            s._fillImage = fillImage;
        });
    });

    private static SettingsPanelParts SettingsPanel(UIRect canvas, SaveData save)
    {
        var open = ButtonAt(canvas, "Settings Button", "SETTINGS", new Vector2(0.86f, 0.97f), Secondary, large: false, size: new Vector2(250f, 80f), fontSize: 36f);
        var panel = UIRect.CreateChild(canvas, "Settings Panel", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 0.55f));
            r.SizeDelta = new Vector2(860f, 720f);
        });
        panel.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0.1f, 0.1f, 0.14f, 0.95f));
        Label(panel, "Title", "SETTINGS", new Vector2(0.5f, 0.84f), 80, Paper);
        var enable = ButtonAt(panel, "Haptics Enable Button", "HAPTICS: OFF", new Vector2(0.5f, 0.52f), Secondary, large: true);
        var disable = ButtonAt(panel, "Haptics Disable Button", "HAPTICS: ON", new Vector2(0.5f, 0.52f), Accent, large: true);
        var close = ButtonAt(panel, "Close Button", "CLOSE", new Vector2(0.5f, 0.18f), Secondary, large: false);
        var switcher = panel.SceneObject.AddComponent<SettingsInitializerUI>(s =>
        {
            s._saveData = save;
            s._vibrationEnableBtn = enable.SceneObject;
            s._vibrationDisableBtn = disable.SceneObject;
        });
        var panelObject = panel.SceneObject;
        open.OnClick.AddListener(() => panelObject.SetActive(true));
        close.OnClick.AddListener(() => panelObject.SetActive(false));
        panelObject.SetActive(false);
        return new SettingsPanelParts
        {
            Panel = panelObject,
            OpenButton = open,
            CloseButton = close,
            VibrationEnableButton = enable,
            VibrationDisableButton = disable,
            Initializer = switcher,
        };
    }
}
