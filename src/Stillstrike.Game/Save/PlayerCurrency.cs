using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Save;

/// <summary>The currency earned this round, banked into the save record by the result screens.</summary>
public sealed class PlayerCurrency : Component
{
    /// <summary>Raised after every increase; the argument is the new round total.</summary>
    public event Action<int>? OnAddRoundCurrency;

    public SaveData? _saveData;

    public int EarnedRoundCurrency { get; set; }

    public void ApplyToRoundCurrency(int amount)
    {
        EarnedRoundCurrency += amount;
        OnAddRoundCurrency?.Invoke(EarnedRoundCurrency);
    }

    /// <summary>Adds the round's currency to the banked total, saves, then clears the round.</summary>
    public void AddRoundCurrencyToSummary()
    {
        var save = _saveData ?? throw new InvalidOperationException($"{nameof(PlayerCurrency)} has no save data set.");
        save.saveDataWrapper.Currency += EarnedRoundCurrency;
        save.Save();
        EarnedRoundCurrency = 0;
    }
}
