using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, optionally
/// whole numbers, shown by <see cref="FillImage"/>, whose fill amount follows the value's fraction.
/// Sliders are for display unless <see cref="Interactable"/>, when pressing and dragging on the slider's
/// rectangle sets the value from the pointer's horizontal place.
/// </summary>
public sealed class UISlider : Component, IPointerHandler
{
    private float _min;

    public UISlider()
    {
        ValueGetter = () => Value;
        ValueSetter = v => Value = v;
    }

    /// <summary>The value's accessors, made once so that a value tween allocates nothing.</summary>
    internal Func<float> ValueGetter { get; }

    internal Action<float> ValueSetter { get; }
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UIImage? _fill;

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; }

    public UIImage? FillImage
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateFill();
        }
    }

    public float MinValue
    {
        get => _min;
        set
        {
            Finite(value, nameof(MinValue));
            _min = value;
            SetValue(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            Finite(value, nameof(MaxValue));
            _max = value;
            SetValue(_value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers (halves to even) when on.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValue(_value, true);
        }
    }

    /// <summary>The value, kept between the bounds (and whole when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            Finite(value, nameof(NormalizedValue));
            SetValue(_min + (_max - _min) * Math.Clamp(value, 0f, 1f), true);
        }
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    protected internal override void Awake() => UpdateFill();

    private void SetValue(float value, bool notify)
    {
        Finite(value, nameof(Value));
        var clamped = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value)
        {
            UpdateFill();
            return;
        }
        _value = clamped;
        UpdateFill();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private void UpdateFill()
    {
        if (_fill is not null) _fill.FillAmount = NormalizedValue;
    }

    private void Finite(float value, string what)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"{what} of slider \"{SceneObject?.Name}\" must be finite, not {value}.", what);
    }

    private void FollowPointer(in PointerEvent e)
    {
        var rect = UIRect.Of(SceneObject);
        if (!rect.ScreenToLocalPoint(e.Position, out var local)) return;
        var b = rect.LocalBounds;
        if (b.Width <= 0f) return;
        NormalizedValue = (local.X - b.Min.X) / b.Width;
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (Interactable) FollowPointer(e);
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        if (Interactable) FollowPointer(e);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerCancel()
    {
    }
}
