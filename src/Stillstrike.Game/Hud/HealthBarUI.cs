using System.Globalization;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Hud;

/// <summary>
/// A health bar: the number, a bar that shows the health at once and a trailing bar behind it that follows over
/// half a second of game time. The health on enable counts as a full bar; a lethal hit raises no health change,
/// so the bar keeps its last value when its owner dies.
/// </summary>
public sealed class HealthBarUI : Component
{
    public Health? _health;
    public UIText? _healthValueText;
    public UISlider? _healthSlider;
    public UISlider? _smoothHealthSlider;
    public Color _healthColor = new(1f, 0f, 0f, 1f);
    public Color _smoothHealthColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public float _maxHealth;

    private NumberLabel? _number;
    private Tween _trail;

    private Health? _listened;

    protected override void OnEnable()
    {
        if (_health is null) return;
        InitHealth(_health.HP);
        // Listened to until destroyed, not unsubscribed on each hiding: a bar hidden at its owner's death would
        // otherwise allocate in the fight. A hidden bar ignores the changes.
        if (_listened == _health) return;
        if (_listened is not null) _listened.OnHealthChange -= OnHealthChange;
        _listened = _health;
        _health.OnHealthChange += OnHealthChange;
    }

    protected override void OnDestroy()
    {
        if (_listened is not null) _listened.OnHealthChange -= OnHealthChange;
        _listened = null;
    }

    private void OnHealthChange(float health)
    {
        if (IsActiveAndEnabled) SetHealth(health);
    }

    public void InitHealth(float health)
    {
        _maxHealth = health;
        _number ??= new NumberLabel(_healthValueText);
        foreach (var slider in (ReadOnlySpan<UISlider?>)[_healthSlider, _smoothHealthSlider])
        {
            if (slider is null) continue;
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            slider.Value = health > 0f ? 1f : 0f;
        }
        if (_healthSlider?.FillImage is { } fill) fill.Color = _healthColor;
        if (_smoothHealthSlider?.FillImage is { } smoothFill) smoothFill.Color = _smoothHealthColor;
        if (health > 0f && _healthValueText is not null)
        {
            _number.Clear();
            _healthValueText.Text = health.ToString("G7", CultureInfo.InvariantCulture);
        }
        else
        {
            // A character without health has no bar to show.
            _number.Clear();
        }
    }

    public void SetHealth(float health)
    {
        if (!(_maxHealth > 0f)) return;
        var clamped = Math.Clamp(health, 0f, _maxHealth);
        (_number ??= new NumberLabel(_healthValueText)).Show((int)MathF.Round(clamped, MidpointRounding.ToEven));
        var fraction = clamped / _maxHealth;
        if (_healthSlider is not null) _healthSlider.Value = fraction;
        if (_smoothHealthSlider is null) return;
        _trail.Kill();
        _trail = _smoothHealthSlider.TweenValue(fraction, 0.5f);
    }
}
