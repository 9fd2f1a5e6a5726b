using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>A rectangle in a UI element's own units: <see cref="Min"/> is its lower-left corner (y up).</summary>
public readonly record struct UIBounds(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size * 0.5f;

    public float Width => Size.X;

    public float Height => Size.Y;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;
}

/// <summary>
/// A rectangle as drawn on the screen, in pixels (origin top left, y down): its centre, its width and
/// height, and its angle in degrees, clockwise on screen, which is how screen-space drawing calls take it.
/// </summary>
public readonly record struct UIQuad(Vector2 Center, Vector2 Size, float Angle);

/// <summary>
/// The layout rectangle of a UI element. Its place is computed from its parent's rectangle: the anchors
/// (fractions of the parent, <see cref="AnchorMin"/> to <see cref="AnchorMax"/>, y up from the bottom)
/// span a region; <see cref="SizeDelta"/> is added to that region's size; <see cref="Pivot"/> (a fraction
/// of this rectangle) is placed at the anchors' pivot point plus <see cref="AnchoredPosition"/>. The
/// transform's local rotation about z (degrees, counter-clockwise) and local scale turn and scale the
/// rectangle about its pivot and apply to its children. Lengths are canvas units: the canvas's reference
/// resolution, scaled to the screen. The transform's local position is not used.
/// </summary>
/// <remarks>
/// Layout is computed lazily and cached: a rectangle recomputes only after one of its own values, its
/// transform, its parent's layout or the screen changed, so reading it many times a frame is cheap.
/// </remarks>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f);

    private bool _dirty = true;
    private int _serial;
    private int _seenTransformVersion = -1;
    private UIRect? _seenParent;
    private int _seenParentSerial = -1;
    private bool _seenRoot;
    private int _seenScreenWidth;
    private int _seenScreenHeight;
    private int _seenCanvasVersion = -1;
    private Canvas? _canvas;
    private UIBounds _bounds;
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix3x2 _fromScreen = Matrix3x2.Identity;
    private bool _invertible = true;
    private float _scaleFactor = 1f;

    /// <summary>
    /// Places both anchors at one point just before they are read or laid out, for a rectangle that follows
    /// something (a bar over a character): nothing is computed while nothing reads the rectangle, as in a
    /// headless run. Null from it leaves the anchors where they are.
    /// </summary>
    public Func<Vector2?>? AnchorSource { get; set; }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get
        {
            PlaceFromSource();
            return _anchorMin;
        }
        set => Set(ref _anchorMin, value, nameof(AnchorMin));
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get
        {
            PlaceFromSource();
            return _anchorMax;
        }
        set => Set(ref _anchorMax, value, nameof(AnchorMax));
    }

    /// <summary>The pivot's offset from the anchors' pivot point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value, nameof(AnchoredPosition));
    }

    /// <summary>Added to the size of the anchors' region; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>The point (fraction of this rectangle) that is placed, rotated and scaled about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, nameof(Pivot));
    }

    /// <summary>Rotation about z in degrees, counter-clockwise; stored in the transform's local rotation.</summary>
    public float Rotation
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) / MathUtil.Deg2Rad;
        }
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"UI rotation of \"{Name}\" must be finite, not {value}.", nameof(value));
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Sets both anchors to one point of the parent rectangle.</summary>
    public void SetAnchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>Covers the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Asks for this rectangle and everything under it to be laid out again at the next read. Layout
    /// already follows every change it can see, so this only matters for content it cannot; it costs a
    /// flag when nothing changed.
    /// </summary>
    public void MarkLayoutForRebuild() => _dirty = true;

    // --- Computed layout ----------------------------------------------------------------

    /// <summary>The root canvas this element lies under, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            EnsureLayout();
            return _canvas;
        }
    }

    /// <summary>Pixels per canvas unit (1 outside a canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            EnsureLayout();
            return _scaleFactor;
        }
    }

    /// <summary>This rectangle in its own units, relative to its pivot.</summary>
    public UIBounds LocalBounds
    {
        get
        {
            EnsureLayout();
            return _bounds;
        }
    }

    /// <summary>Width and height in canvas units, before this element's scale.</summary>
    public Vector2 Size => LocalBounds.Size;

    /// <summary>Maps this element's own units (y up, origin at its pivot) to screen pixels (y down).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            EnsureLayout();
            return _toScreen;
        }
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>A screen pixel in this element's own units; false when the element is scaled to nothing.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        if (!_invertible)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, _fromScreen);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && _bounds.Contains(local);

    /// <summary>
    /// Screen corners in pixels, in the element's own order: lower-left, upper-left, upper-right,
    /// lower-right (as the element stands, before the screen's y flip). Exact under any rotation or scale.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetScreenCorners(LocalBounds, corners);

    /// <summary>The screen corners of a part of this element, given in its own units.</summary>
    public void GetScreenCorners(UIBounds part, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are written.", nameof(corners));
        var m = LocalToScreen;
        var min = part.Min;
        var max = part.Max;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), m);
    }

    /// <summary>The whole rectangle on screen as centre, pixel size and clockwise angle.</summary>
    public UIQuad ScreenQuad => GetScreenQuad(LocalBounds);

    /// <summary>A part of this element (in its own units) on screen as centre, pixel size and clockwise angle.</summary>
    public UIQuad GetScreenQuad(UIBounds part)
    {
        var m = LocalToScreen;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var center = Vector2.Transform(part.Center, m);
        var size = new Vector2(xAxis.Length() * part.Width, yAxis.Length() * part.Height);
        var angle = MathF.Atan2(xAxis.Y, xAxis.X) / MathUtil.Deg2Rad;
        return new UIQuad(center, size, angle);
    }

    /// <summary>Pixels per own unit along this element's x axis (canvas scale times every scale above).</summary>
    public float ScreenScale
    {
        get
        {
            var m = LocalToScreen;
            return new Vector2(m.M11, m.M12).Length();
        }
    }

    /// <summary>Pixels per own unit along this element's y axis.</summary>
    public float ScreenScaleY
    {
        get
        {
            var m = LocalToScreen;
            return new Vector2(m.M21, m.M22).Length();
        }
    }

    /// <summary>Bumped each time the layout is recomputed; lets readers cache what they derive from it.</summary>
    public int LayoutVersion
    {
        get
        {
            EnsureLayout();
            return _serial;
        }
    }

    /// <summary>The UI rectangle of the parent object, if it has one.</summary>
    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    // --- Creation helpers ---------------------------------------------------------------

    /// <summary>Makes a child UI object with a rectangle under <paramref name="parent"/>.</summary>
    public static UIRect CreateChild(UIRect parent, string name, Action<UIRect>? init = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Host.CreateObject(name, parent.Transform);
        return obj.AddComponent(init);
    }

    /// <summary>The rectangle of <paramref name="obj"/>, added when it has none.</summary>
    public static UIRect Of(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    // --- Internals ----------------------------------------------------------------------

    private void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentException($"{what} of \"{SceneObject?.Name}\" must be finite, not {value}.", what);
        }
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private void PlaceFromSource()
    {
        if (AnchorSource?.Invoke() is { } point) SetAnchor(point);
    }

    internal void EnsureLayout()
    {
        var parent = ParentRect;
        parent?.EnsureLayout();
        PlaceFromSource();
        var canvas = parent is null ? SceneObject.GetComponent<Canvas>() : null;
        var root = parent is null;
        var screen = Host.Screen;

        var stale = _dirty
            || Transform.Version != _seenTransformVersion
            || parent != _seenParent
            || root != _seenRoot
            || (parent is not null && parent._serial != _seenParentSerial)
            || (root && (screen.Width != _seenScreenWidth || screen.Height != _seenScreenHeight
                         || (canvas?.SettingsVersion ?? -2) != _seenCanvasVersion));
        if (!stale) return;

        _dirty = false;
        _seenTransformVersion = Transform.Version;
        _seenParent = parent;
        _seenRoot = root;
        _seenParentSerial = parent?._serial ?? -1;
        _seenScreenWidth = screen.Width;
        _seenScreenHeight = screen.Height;
        _seenCanvasVersion = canvas?.SettingsVersion ?? -2;

        if (canvas is not null)
        {
            // A root canvas covers the screen: canvas units scaled to pixels, y flipped to point down.
            var s = canvas.ComputeScaleFactor(screen.Width, screen.Height);
            _scaleFactor = s;
            _canvas = canvas;
            _bounds = new UIBounds(Vector2.Zero, new Vector2(screen.Width / s, screen.Height / s));
            _toScreen = new Matrix3x2(s, 0f, 0f, -s, 0f, screen.Height);
        }
        else
        {
            UIBounds parentBounds;
            Matrix3x2 parentToScreen;
            if (parent is not null)
            {
                parentBounds = parent._bounds;
                parentToScreen = parent._toScreen;
                _canvas = parent._canvas;
                _scaleFactor = parent._scaleFactor;
            }
            else
            {
                // Outside any canvas: laid out against the screen, one unit per pixel.
                parentBounds = new UIBounds(Vector2.Zero, new Vector2(screen.Width, screen.Height));
                parentToScreen = new Matrix3x2(1f, 0f, 0f, -1f, 0f, screen.Height);
                _canvas = null;
                _scaleFactor = 1f;
            }

            var anchorLow = parentBounds.Min + _anchorMin * parentBounds.Size;
            var anchorHigh = parentBounds.Min + _anchorMax * parentBounds.Size;
            var size = anchorHigh - anchorLow + _sizeDelta;
            var pivotAt = anchorLow + (anchorHigh - anchorLow) * _pivot + _anchoredPosition;
            _bounds = new UIBounds(-_pivot * size, size);

            var scale = Transform.LocalScale;
            var local = Matrix3x2.CreateScale(scale.X, scale.Y)
                * Matrix3x2.CreateRotation(Rotation * MathUtil.Deg2Rad)
                * Matrix3x2.CreateTranslation(pivotAt);
            _toScreen = local * parentToScreen;
        }

        _invertible = Matrix3x2.Invert(_toScreen, out _fromScreen);
        _serial++;
    }
}
