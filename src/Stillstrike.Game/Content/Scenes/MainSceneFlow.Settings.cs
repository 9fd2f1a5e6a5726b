/*
 * Builds the settings panel and the button that opens it, then returns both with the switches for
 * the rest of the flow to use. The buttons are made first and handed to two components on the
 * panel, SoundSwitchesUI for sound and music and SettingsInitializerUI for haptics with the save
 * data. Opening and closing only toggle the panel object's active state.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Save;
using static Stillstrike.Game.Hud.HudWidgets;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>The settings panel (haptics, sound and music switches) and the button that opens it.</summary>
public static partial class MainSceneFlow
{
    private static SettingsPanelParts SettingsPanel(UIRect canvas, SaveData save)
    {
        // A child of the canvas, not of the panel, so it stays active while the panel is hidden
        // and can open it.
        var open = Button(canvas, "Settings Button", "SETTINGS", new Vector2(0.86f, 0.97f), Secondary, large: false, size: new Vector2(250f, 80f), fontSize: 36f);
        var panel = UIRect.CreateChild(canvas, "Settings Panel", r =>
        {
            r.SetAnchor(new Vector2(0.5f, 0.55f));
            r.SizeDelta = new Vector2(860f, 1060f);
        });
        panel.SceneObject.AddComponent<UIImage>(i => i.Color = new Color(0.1f, 0.1f, 0.14f, 0.95f));
        Label(panel, "Title", "SETTINGS", new Vector2(0.5f, 0.88f), 80, Paper);
        // The two haptics buttons share one spot, so only one should show at a time. Their
        // captions give the current state, not the action: the button that enables haptics reads
        // OFF.
        var enable = Button(panel, "Haptics Enable Button", "HAPTICS: OFF", new Vector2(0.5f, 0.68f), Secondary, large: true);
        var disable = Button(panel, "Haptics Disable Button", "HAPTICS: ON", new Vector2(0.5f, 0.68f), Accent, large: true);
        var sound = Button(panel, "Sound Button", "SOUND: ON", new Vector2(0.5f, 0.51f), Accent, large: true);
        var music = Button(panel, "Music Button", "MUSIC: ON", new Vector2(0.5f, 0.34f), Accent, large: true);
        var close = Button(panel, "Close Button", "CLOSE", new Vector2(0.5f, 0.13f), Secondary, large: false);
        panel.SceneObject.AddComponent<SoundSwitchesUI>(s =>
        {
            s._soundButton = sound;
            s._musicButton = music;
        });
        var switcher = panel.SceneObject.AddComponent<SettingsInitializerUI>(s =>
        {
            s._saveData = save;
            s._vibrationEnableBtn = enable.SceneObject;
            s._vibrationDisableBtn = disable.SceneObject;
        });
        var panelObject = panel.SceneObject;
        open.OnClick.AddListener(() => panelObject.SetActive(true));
        close.OnClick.AddListener(() => panelObject.SetActive(false));
        // Hidden last, once its children, components and listeners are in place; the open button's
        // listener activates it again.
        panelObject.SetActive(false);
        return new SettingsPanelParts
        {
            Panel = panelObject,
            OpenButton = open,
            CloseButton = close,
            VibrationEnableButton = enable,
            VibrationDisableButton = disable,
            SoundButton = sound,
            MusicButton = music,
            Initializer = switcher,
        };
    }
}
