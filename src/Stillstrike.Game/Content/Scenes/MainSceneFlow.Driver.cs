/*
 * Adds the vibration, driver, sound and autoplay components to a root object and connects them to
 * the panels' buttons. The parameters fix the order of calls: Driver needs the activator that
 * Vibration returns, and Sounds needs the driver. Button clicks reach the game through the
 * listeners that Vibration and Driver register, while Sounds and Pilot only hand references to
 * their components.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Autoplay;
using Stillstrike.Game.Feedback;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>The driver, haptics, the game's sounds and the pilot, wired to the panels' buttons.</summary>
public static partial class MainSceneFlow
{
    private static VibrationActivator Vibration(SceneObject root, SaveData save, StatePanels panels, SettingsPanelParts settings)
    {
        var vibration = root.AddComponent<VibrationActivator>(v =>
        {
            v._saveData = save;
            // The two vibration switches are left out of this list; they get their own listeners
            // below.
            v._uiButtons = new[] { panels.StartButton, panels.WinNext, panels.WinContinue, panels.LoseRetry, panels.LoseContinue, settings.OpenButton, settings.CloseButton };
        });
        settings.VibrationEnableButton.OnClick.AddListener(vibration.EnableVibrations);
        settings.VibrationDisableButton.OnClick.AddListener(vibration.DisableVibrations);
        // After the switch has changed, the pressed button hands over to its twin.
        settings.VibrationEnableButton.OnClick.AddListener(settings.Initializer.Refresh);
        settings.VibrationDisableButton.OnClick.AddListener(settings.Initializer.Refresh);
        return vibration;
    }

    /// <summary>
    /// Meant to run once per set of panels: a second call would add another driver and a second
    /// listener to each button, so one click would act on both drivers.
    /// </summary>
    private static GameBehaviour Driver(SceneObject root, MainSceneParts parts, SaveData save, BaseAnalytic analytics,
        VibrationActivator vibration, PlayerTransporter transporter, StatePanels panels)
    {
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
            d._levelProgress = panels.Progress;
            d._joystick = parts.Joystick;
        });
        // Five buttons lead to three driver methods. Next after a win and Retry after a loss both
        // call NextGame, so the driver cannot tell from the call which of the two was pressed; the
        // two Continue buttons share a method in the same way.
        panels.StartButton.OnClick.AddListener(driver.StartGame);
        panels.WinNext.OnClick.AddListener(driver.NextGame);
        panels.WinContinue.OnClick.AddListener(driver.Continue);
        panels.LoseRetry.OnClick.AddListener(driver.NextGame);
        panels.LoseContinue.OnClick.AddListener(driver.Continue);
        // The label component sits on the prepare panel's own object, not on the root, and writes
        // to the text that the panels supply.
        panels.Prepare.SceneObject.AddComponent<PrepareLevelLabel>(l =>
        {
            l._saveData = save;
            l._text = panels.LevelText;
        });
        return driver;
    }

    private static GameSoundBindings Sounds(SceneObject root, MainSceneParts parts, GameBehaviour driver, PlayerTransporter transporter) =>
        root.AddComponent<GameSoundBindings>(b =>
        {
            b._driver = driver;
            b._transporter = transporter;
            b._currency = parts.PlayerCurrency;
        });

    private static AutoplayPilot Pilot(SceneObject root, MainSceneParts parts, PlayerTransporter transporter, StatePanels panels) =>
        root.AddComponent<AutoplayPilot>(p =>
        {
            p._joystick = parts.Joystick;
            p._levelProvider = parts.LevelProvider;
            p._playerProvider = parts.PlayerProvider;
            p._playerTransporter = transporter;
            // One button for each of the prepare, win and lose screens, the same three that
            // Behaviours binds to Enter and Space. The Continue buttons are not offered to the
            // pilot, so through this list it can reach StartGame and NextGame but not Continue.
            p._buttons = new[] { panels.StartButton, panels.WinNext, panels.LoseRetry };
        });
}
