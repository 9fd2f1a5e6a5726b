using System.Globalization;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>The prepare panel's "Level N", refreshed each time the panel is shown.</summary>
public sealed class PrepareLevelLabel : Component
{
    public SaveData? _saveData;
    public UIText? _text;

    protected override void OnEnable()
    {
        if (_saveData is null || _text is null) return;
        _text.Text = "Level " + _saveData.saveDataWrapper.Level.ToString(CultureInfo.InvariantCulture);
    }
}
