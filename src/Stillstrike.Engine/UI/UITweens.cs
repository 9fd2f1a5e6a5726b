using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Engine.UI;

/// <summary>Tweens of UI elements, on their own host; the element is the tweens' target (kill, rewind by it).</summary>
public static class UITweens
{
    /// <summary>Tweens the graphic's colour to <paramref name="end"/> (fades, flashes).</summary>
    public static Tween TweenColor(this UIGraphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return TweenSystem.Of(graphic.Host).To(graphic.ColorGetter, graphic.ColorSetter, end, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the slider's value to <paramref name="end"/>; each step raises its value-changed event.</summary>
    public static Tween TweenValue(this UISlider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return TweenSystem.Of(slider.Host).To(slider.ValueGetter, slider.ValueSetter, end, duration).SetTarget(slider);
    }
}
