using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>
/// A button: a press and a release on it clicks it once; a release elsewhere does not. While pressed
/// (and the pointer is over it) its target graphic is tinted <see cref="PressedColor"/>; while not
/// interactable it is tinted <see cref="DisabledColor"/> and still takes presses without clicking, so
/// nothing beneath it gets them.
/// </summary>
public sealed class UIButton : Component, IPointerHandler
{
    private bool _interactable = true;
    private bool _held;
    private bool _over;
    private UIGraphic? _target;

    /// <summary>Click listeners, called in the order added; removed by the same (object, method) pair.</summary>
    public UIEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _held = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the button's state; the object's own graphic unless set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target != value) _target.Tint = Color.White;
            _target = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is over it now.</summary>
    public bool IsPressed => _held && _over;

    protected internal override void Awake()
    {
        _target ??= GetComponent<UIGraphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _held = false;
        ApplyTint();
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (!_interactable) return;
        _held = true;
        _over = true;
        ApplyTint();
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        _over = e.IsOverTarget;
        ApplyTint();
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        var click = _held && _interactable && e.IsOverTarget;
        _held = false;
        ApplyTint();
        if (click) OnClick.Invoke();
    }

    void IPointerHandler.OnPointerCancel()
    {
        _held = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (_target is null) return;
        _target.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
