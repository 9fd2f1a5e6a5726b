using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Hud;

/// <summary>The currency earned in the level, counting up on the play screen from 0 each time it is shown; it counts on real time, so slow motion does not slow it.</summary>
public sealed class CurrencyListenerUI : Component
{
    public PlayerCurrency? _playerCurrency;
    public UIText? _currencyAmountText;
    public int _currencyAmountValue;

    private NumberLabel? _label;
    private Tween _count;
    private Func<int>? _shown;
    private Action<int>? _show;

    // The count-up a kill starts, and the one it turns: both are alive until the tweens next tidy up.
    private const int CountTweens = 2;

    protected override void Awake() => TweenSystem.Of(Host).Reserve(CountTweens);

    protected override void OnDestroy() => TweenSystem.Of(Host).Release(CountTweens);

    protected override void OnEnable()
    {
        // Made before play, so a count-up allocates nothing.
        _shown ??= () => _currencyAmountValue;
        _show ??= SetShown;
        UIRect.Of(SceneObject).MarkLayoutForRebuild();
        if (_playerCurrency is not null) _playerCurrency.OnAddRoundCurrency += OnRoundCurrencyAdd;
        _count.Kill();
        _currencyAmountValue = 0;
        (_label ??= new NumberLabel(_currencyAmountText)).Show(0);
    }

    protected override void OnDisable()
    {
        if (_playerCurrency is not null) _playerCurrency.OnAddRoundCurrency -= OnRoundCurrencyAdd;
    }

    public void OnRoundCurrencyAdd(int playerCurrencyValue)
    {
        // A new total turns the count from wherever it has got to.
        _count.Kill();
        _count = TweenSystem.Of(Host).To(_shown ??= () => _currencyAmountValue, _show ??= SetShown, playerCurrencyValue, 0.5f)
            .SetUpdate(TweenUpdate.Unscaled)
            .SetTarget(this);
    }

    private void SetShown(int value)
    {
        _currencyAmountValue = value;
        _label!.Show(value);
    }
}
