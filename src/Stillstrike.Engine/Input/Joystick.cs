using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;

namespace Stillstrike.Engine.Input;

/// <summary>
/// An on-screen joystick. Its object's rectangle is the touch area (a transparent graphic takes the
/// presses; anything drawn above it, such as a button, keeps them). A press shows <see cref="Base"/>
/// where the pointer went down (when <see cref="Floating"/>) and raises <see cref="PointerClicked"/>;
/// dragging moves <see cref="Handle"/>; <see cref="Direction"/> is the handle's offset divided by
/// <see cref="BaseRadius"/>, at most 1 long, zero inside the dead zone; releasing returns it to zero.
/// While the pointer is not down on it, the keyboard (WASD, arrows) and the gamepad's left stick drive
/// the same direction. x is right and y is up on the screen.
/// </summary>
public sealed class Joystick : Component, IPointerHandler
{
    /// <summary>Default top of the touch area made by <see cref="Create"/>, as a fraction of the parent's height.</summary>
    public const float DefaultAreaTop = 0.6f;

    private float _baseRadius = 150f;
    private float _deadZone = 0.1f;
    private Vector2 _center;
    private UIRect? _area;

    /// <summary>Raised on each press of the pointer on the joystick's area.</summary>
    public event Action? PointerClicked;

    /// <summary>The current direction: x right, y up, length at most 1.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>The pointer is down on the joystick.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>The ring shown under the handle; a child of the area.</summary>
    public UIRect? Base { get; set; }

    /// <summary>The knob that follows the pointer; a child of <see cref="Base"/>, anchored at its centre.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>The base shows only while pressed, at the press point; otherwise it stays where it is placed.</summary>
    public bool Floating { get; set; } = true;

    /// <summary>The handle's largest offset, in canvas units; a drag this far gives a direction of length 1.</summary>
    public float BaseRadius
    {
        get => _baseRadius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentException($"Joystick base radius must be positive, not {value}.", nameof(value));
            _baseRadius = value;
        }
    }

    /// <summary>Directions shorter than this fraction of the radius read as zero.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0f && value < 1f)) throw new ArgumentException($"Joystick dead zone must be in [0, 1), not {value}.", nameof(value));
            _deadZone = value;
        }
    }

    /// <summary>Gamepad stick readings shorter than this are zero (sticks rarely rest at exactly 0).</summary>
    public float GamepadDeadZone { get; set; } = 0.2f;

    public bool KeyboardEnabled { get; set; } = true;

    public bool GamepadEnabled { get; set; } = true;

    /// <summary>
    /// A direction set by a program steering the joystick (an autoplay pilot, a test); while set and the
    /// pointer is not down it wins over keyboard and gamepad. Longer vectors are shortened to length 1.
    /// </summary>
    public Vector2? ExternalDirection { get; set; }

    /// <summary>The base is on screen now.</summary>
    public bool BaseVisible => Base is not null && Base.SceneObject.ActiveInHierarchy;

    /// <summary>The touch area: this object's rectangle.</summary>
    public UIRect Area => _area ??= UIRect.Of(SceneObject);

    /// <summary>
    /// Builds a joystick under <paramref name="parent"/>: a touch area over the lower part of it (up to
    /// <paramref name="areaTop"/> of its height), a round base and a round handle.
    /// </summary>
    public static Joystick Create(UIRect parent, string name = "Joystick", float areaTop = DefaultAreaTop, float baseRadius = 150f)
    {
        if (!(areaTop > 0f && areaTop <= 1f)) throw new ArgumentOutOfRangeException(nameof(areaTop), $"The joystick area's top must be in (0, 1], not {areaTop}.");
        var area = UIRect.CreateChild(parent, name, r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, areaTop);
            r.SizeDelta = Vector2.Zero;
        });
        area.SceneObject.AddComponent<UIRawImage>(g => g.Color = Color.Clear);

        var ring = UIRect.CreateChild(area, "Base", r =>
        {
            r.SetAnchor(Vector2.Zero);
            r.SizeDelta = new Vector2(baseRadius * 2f);
        });
        ring.SceneObject.AddComponent<UIImage>(g =>
        {
            g.Shape = UIImageShape.Ellipse;
            g.Color = new Color(1f, 1f, 1f, 0.35f);
            g.RaycastTarget = false;
        });

        var knob = UIRect.CreateChild(ring, "Handle", r =>
        {
            r.SetAnchor(new Vector2(0.5f));
            r.SizeDelta = new Vector2(baseRadius);
        });
        knob.SceneObject.AddComponent<UIImage>(g =>
        {
            g.Shape = UIImageShape.Ellipse;
            g.Color = new Color(1f, 1f, 1f, 0.8f);
            g.RaycastTarget = false;
        });

        ring.SceneObject.SetActive(false);
        return area.SceneObject.AddComponent<Joystick>(j =>
        {
            j.BaseRadius = baseRadius;
            j.Base = ring;
            j.Handle = knob;
        });
    }

    protected internal override void Awake()
    {
        if (GetComponent<UIGraphic>() is null) SceneObject.AddComponent<UIRawImage>(g => g.Color = Color.Clear);
    }

    protected internal override void OnEnable()
    {
        UISystem.Of(Host).AddJoystick(this);
        Rest();
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(Host).RemoveJoystick(this);
        Rest();
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        IsPointerDown = true;
        if (!Area.ScreenToLocalPoint(e.Position, out var press)) press = Vector2.Zero;
        if (Floating || Base is null)
        {
            _center = press;
            if (Base is not null)
            {
                PlaceBaseAt(e.Position);
                Base.SceneObject.SetActive(true);
            }
        }
        else
        {
            var baseCenter = Base.LocalToScreenPoint(Base.LocalBounds.Center);
            if (!Area.ScreenToLocalPoint(baseCenter, out _center)) _center = press;
        }
        Follow(press - _center);
        PointerClicked?.Invoke();
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        if (!IsPointerDown) return;
        if (Area.ScreenToLocalPoint(e.Position, out var local)) Follow(local - _center);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e) => Rest();

    void IPointerHandler.OnPointerCancel() => Rest();

    /// <summary>Keyboard, gamepad or a program, when the pointer is not down; called after the pointer dispatch each frame.</summary>
    internal void ReadDevices(InputState input)
    {
        if (IsPointerDown) return;
        var d = Vector2.Zero;
        if (ExternalDirection is { } external)
        {
            d = external;
        }
        else
        {
            if (KeyboardEnabled)
            {
                var x = (Held(input, Key.D, Key.Right) ? 1f : 0f) - (Held(input, Key.A, Key.Left) ? 1f : 0f);
                var y = (Held(input, Key.W, Key.Up) ? 1f : 0f) - (Held(input, Key.S, Key.Down) ? 1f : 0f);
                d = new Vector2(x, y);
            }
            if (d == Vector2.Zero && GamepadEnabled && input.GamepadPresent)
            {
                d = input.GamepadStick;
                if (!(d.Length() >= GamepadDeadZone)) d = Vector2.Zero;
            }
        }
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) d = Vector2.Zero;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        Direction = d;
        if (Handle is not null) Handle.AnchoredPosition = d * _baseRadius;
    }

    private static bool Held(InputState input, Key a, Key b) => input.IsKeyHeld(a) || input.IsKeyHeld(b);

    /// <summary>Moves the handle by an offset from the base centre (area units) and derives the direction.</summary>
    private void Follow(Vector2 offset)
    {
        var d = offset / _baseRadius;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        if (Handle is not null) Handle.AnchoredPosition = d * _baseRadius;
        Direction = d.Length() < _deadZone ? Vector2.Zero : d;
    }

    /// <summary>Puts the base's pivot at a screen point, through its parent's rectangle.</summary>
    private void PlaceBaseAt(Vector2 screen)
    {
        var parent = Base!.ParentRect;
        if (parent is null || !parent.ScreenToLocalPoint(screen, out var local)) return;
        var b = parent.LocalBounds;
        var low = b.Min + Base.AnchorMin * b.Size;
        var high = b.Min + Base.AnchorMax * b.Size;
        Base.AnchoredPosition = local - (low + (high - low) * Base.Pivot);
    }

    private void Rest()
    {
        IsPointerDown = false;
        Direction = Vector2.Zero;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        if (Floating && Base is not null && Base.SceneObject.ActiveSelf) Base.SceneObject.SetActive(false);
    }
}
