using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>The result panel's earned currency and kills, filled from the values of the moment it is shown.</summary>
public sealed class LevelResultUI : Component
{
    public PlayerCurrency? _playerCurrency;
    public PlayerKillsRecorder? _playerKills;
    public UIText? _killsCountText;
    public UIText? _currencyCountText;

    protected override void OnEnable()
    {
        if (_currencyCountText is not null && _playerCurrency is not null) _currencyCountText.Text = NumberLabel.Format(_playerCurrency.EarnedRoundCurrency);
        if (_killsCountText is not null && _playerKills is not null) _killsCountText.Text = NumberLabel.Format(_playerKills.Kills);
    }
}
