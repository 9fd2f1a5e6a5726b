using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.UI;

/// <summary>How a canvas turns its reference resolution into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area fits on the screen: scale = min(width ratio, height ratio); the other axis gains room.</summary>
    Fit,

    /// <summary>Scale by the width ratio only.</summary>
    MatchWidth,

    /// <summary>Scale by the height ratio only.</summary>
    MatchHeight,

    /// <summary>One canvas unit per pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree. Its object's <see cref="UIRect"/> always covers the screen; lengths below it
/// are canvas units, scaled so that <see cref="ReferenceResolution"/> (1080 × 1920, portrait) fits the
/// screen. Canvases draw in <see cref="SortOrder"/> (higher on top), then in the order they were enabled.
/// A canvas below another canvas is laid out as a plain rectangle of its parent.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Fit;
    private int _sortOrder;

    internal int SettingsVersion { get; private set; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentException($"Reference resolution of canvas \"{Name}\" must be positive, not {value}.", nameof(value));
            }
            if (_referenceResolution == value) return;
            _referenceResolution = value;
            SettingsVersion++;
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode == value) return;
            _scaleMode = value;
            SettingsVersion++;
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>The canvas's own rectangle, the parent of its top-level elements.</summary>
    public UIRect Rect => UIRect.Of(SceneObject);

    /// <summary>Pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(Host.Screen.Width, Host.Screen.Height);

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Pixels per canvas unit for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        var sx = width / _referenceResolution.X;
        var sy = height / _referenceResolution.Y;
        return _scaleMode switch
        {
            CanvasScaleMode.MatchWidth => sx,
            CanvasScaleMode.MatchHeight => sy,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>Makes a root object carrying a canvas (and its rectangle) in the active scene.</summary>
    public static Canvas Create(GameHost host, string name = "Canvas", Action<Canvas>? init = null)
    {
        var obj = host.CreateObject(name);
        obj.AddComponent<UIRect>();
        return obj.AddComponent(init);
    }

    protected internal override void Awake() => UIRect.Of(SceneObject);

    protected internal override void OnEnable() => UISystem.Of(Host).AddCanvas(this);

    protected internal override void OnDisable() => UISystem.Of(Host).RemoveCanvas(this);
}
