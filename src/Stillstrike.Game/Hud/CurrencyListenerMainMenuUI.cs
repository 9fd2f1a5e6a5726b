/*
 * Runs a one-second tween from the number on display to the saved currency. Awake shows the
 * initial number, subscribes to save data updates and calls the handler once itself, so the count
 * starts without waiting for an update; OnDestroy unsubscribes.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>The banked currency on the prepare screen, counting toward the saved total after every save and load.</summary>
public sealed class CurrencyListenerMainMenuUI : Component
{
    public UIText? _currencyAmountText;
    public SaveData? _saveData;
    public int _currencyAmountValue;

    private NumberLabel? _label;
    private Tween _count;

    protected override void Awake()
    {
        _label = new NumberLabel(_currencyAmountText);
        _label.Show(_currencyAmountValue);
        if (_saveData is null) return;
        _saveData.SaveDataUpdate += OnSaveDataUpdated;
        OnSaveDataUpdated(_saveData);
    }

    protected override void OnDestroy()
    {
        if (_saveData is not null) _saveData.SaveDataUpdate -= OnSaveDataUpdated;
    }

    public void OnSaveDataUpdated(SaveData saveData)
    {
        if (_saveData is null) return;
        // Stops the earlier count so two tweens never write the same number. The new one starts
        // from the value reached: stopped at 60, it counts from 60 to the new total.
        _count.Kill();
        _count = TweenSystem.Of(Host).To(() => _currencyAmountValue, SetShown, _saveData.saveDataWrapper.Currency, 1f).SetTarget(this);
    }

    private void SetShown(int value)
    {
        _currencyAmountValue = value;
        _label!.Show(value);
    }
}
