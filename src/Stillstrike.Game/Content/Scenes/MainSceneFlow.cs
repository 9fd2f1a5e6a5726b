/*
 * Assembles the game flow on top of an already built main scene and returns its parts in one
 * object. Build makes a "Flow" root object, then analytics, panels, settings and fade, then the
 * behaviours that connect them, and last the driver, its sounds and the optional pilot. Each step
 * takes what earlier steps returned, so the calls can move only as far as those arguments allow.
 * The same SaveData instance from the content is passed to the steps that need it, so they work on
 * shared state.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Analytics;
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
    /// <summary>
    /// The driver is typed only as GameBehaviour, so code that reads it from here depends on no
    /// particular driver class.
    /// </summary>
    public required GameBehaviour Driver { get; init; }
    public required MenuSwitcher Menus { get; init; }
    public required Menu PreparePanel { get; init; }
    public required Menu GamePanel { get; init; }
    public required Menu LosePanel { get; init; }
    public required Menu WinPanel { get; init; }
    public required UIButton StartButton { get; init; }
    /// <summary>
    /// Win and lose each offer two buttons; all four are made in Panels and only passed on here.
    /// </summary>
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
    /// <summary>
    /// Comes from the main scene's parts and is repeated here, so holders of this object need not
    /// keep those parts too.
    /// </summary>
    public required Joystick Joystick { get; init; }

    /// <summary>The play panel's area below the level bar, for the in-play HUD.</summary>
    public required UIRect HudRoot { get; init; }

    /// <summary>
    /// The three texts and the enemy indicators come from the Hud step, not from the panel record.
    /// </summary>
    public required UIText CoinsText { get; init; }
    public required UIText SectorKillsText { get; init; }
    public required UIText BankedCoinsText { get; init; }
    public required UIHiddenEnemies HiddenEnemies { get; init; }
    public required Cameras.CameraFeedback CameraFeedback { get; init; }

    /// <summary>
    /// Null unless the options ask for autoplay. It is the one member that is not required, so
    /// check it before use.
    /// </summary>
    public AutoplayPilot? Pilot { get; init; }
}

/// <summary>The settings panel: a button that opens it, the haptics, sound and music switches and a close button.</summary>
public sealed class SettingsPanelParts
{
    /// <summary>
    /// Inactive when first returned; the open button's listener activates it.
    /// </summary>
    public required SceneObject Panel { get; init; }
    public required UIButton OpenButton { get; init; }
    public required UIButton CloseButton { get; init; }
    /// <summary>
    /// Placed on the same spot as VibrationDisableButton, so its being present does not mean it is
    /// visible.
    /// </summary>
    public required UIButton VibrationEnableButton { get; init; }
    public required UIButton VibrationDisableButton { get; init; }
    public required UIButton SoundButton { get; init; }
    public required UIButton MusicButton { get; init; }
    public required SettingsInitializerUI Initializer { get; init; }
}

/// <summary>
/// The game flow's part of the main scene: the driver, the four panels, the fade panel, the level
/// bar, the settings panel, haptics, analytics and, with autoplay, the pilot. Portrait layout on the
/// canvas's 1080 × 1920 reference.
/// </summary>
public static partial class MainSceneFlow
{
    /// <summary>
    /// Call once for a scene whose canvas, joystick and level provider already exist in the parts.
    /// A second call would add another "Flow" object and a second set of panels to the same canvas.
    /// </summary>
    public static MainSceneFlowParts Build(Scene scene, MainSceneParts parts, GameContent content, GameOptions options)
    {
        var save = content.SaveData;
        var root = scene.CreateObject("Flow");
        // Made before the driver, which takes it as an argument.
        var analytics = Analytics(scene.Host, root, parts, save);

        // The joystick comes first under the canvas, so every panel and button is drawn above its touch area.
        var canvasRect = parts.Canvas.Rect;
        // Order under the canvas is drawing order: the state panels come first, the settings
        // button and panel above them, and the fade and its caption above both.
        var panels = Panels(canvasRect, save);
        var settings = SettingsPanel(canvasRect, save);
        var transporter = FadeAndTransporter(canvasRect, root);
        // Needs the panels and the transporter, so it follows both; its texts and indicators go
        // straight into the result.
        var hud = Hud(parts, panels, transporter, save);
        Behaviours(parts, panels, settings, transporter, save);
        var cameraFeedback = CameraEffects(parts);
        var vibration = Vibration(root, save, panels, settings);
        // Takes analytics, vibration, transporter and panels, so it comes after all four; Sounds
        // in turn needs the driver.
        var driver = Driver(root, parts, save, analytics, vibration, transporter, panels);
        Sounds(root, parts, driver, transporter);
        // Without autoplay no pilot is created at all, and the result carries null.
        var pilot = options.Autoplay ? Pilot(root, parts, transporter, panels) : null;

        return new MainSceneFlowParts
        {
            Driver = driver,
            Menus = panels.Menus,
            PreparePanel = panels.Prepare,
            GamePanel = panels.Play,
            LosePanel = panels.Lose,
            WinPanel = panels.Win,
            StartButton = panels.StartButton,
            WinNextButton = panels.WinNext,
            WinContinueButton = panels.WinContinue,
            LoseRetryButton = panels.LoseRetry,
            LoseContinueButton = panels.LoseContinue,
            PrepareLevelText = panels.LevelText,
            Settings = settings,
            Analytics = analytics,
            Vibration = vibration,
            Transporter = transporter,
            Progress = panels.Progress,
            Joystick = parts.Joystick,
            HudRoot = panels.HudRoot,
            CoinsText = hud.Coins,
            SectorKillsText = hud.Kills,
            BankedCoinsText = hud.Banked,
            HiddenEnemies = hud.Indicators,
            CameraFeedback = cameraFeedback,
            Pilot = pilot,
        };
    }

    /// <summary>
    /// Puts two reports, the analytic that lists them and the attribution component on one child
    /// object of the flow root. Only the level report needs the level provider; both reports read
    /// the shared save.
    /// </summary>
    private static BaseAnalytic Analytics(GameHost host, SceneObject root, MainSceneParts parts, SaveData save)
    {
        var analyticsObject = host.CreateObject("Analytics", root.Transform);
        var levelReport = analyticsObject.AddComponent<LevelReportCustomEvents>(u =>
        {
            u._save = save;
            u._levelProvider = parts.LevelProvider;
        });
        var designReport = analyticsObject.AddComponent<DesignReportCustomEvents>(u => u._save = save);
        // The reports must exist before this list is built. A new AnalyticUnit has to be added
        // here as well as to the object, since this list is what the analytic is given.
        var analytics = analyticsObject.AddComponent<BaseAnalytic>(a => a._units = new List<AnalyticUnit> { levelReport, designReport });
        analyticsObject.AddComponent<AttributionAnalytics>();
        return analytics;
    }
}
