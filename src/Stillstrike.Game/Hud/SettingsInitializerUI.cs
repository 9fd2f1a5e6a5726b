using Stillstrike.Engine.Core;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>Shows the one haptics button that offers the opposite of the current setting.</summary>
public sealed class SettingsInitializerUI : Component
{
    public SaveData? _saveData;
    public SceneObject? _vibrationEnableBtn;
    public SceneObject? _vibrationDisableBtn;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var on = _saveData?.saveDataWrapper.VibrationsEnabled ?? false;
        _vibrationEnableBtn?.SetActive(!on);
        _vibrationDisableBtn?.SetActive(on);
    }
}
