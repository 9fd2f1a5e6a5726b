/*
 * Turns number-key presses into writes to the scaler's _timeScale, which the scaler applies in its
 * own Update, and rewrites the label only when the speed or pause state differs from what it last
 * showed.
 */
using System.Globalization;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Scenery;

/// <summary>Number keys 1 to 5 pick the speed of a <see cref="ManualTimeScaler"/>; a label shows the speed and whether it is paused.</summary>
public sealed class TimeScaleHotkeys : Component
{
    public static readonly float[] Speeds = { 0.1f, 0.25f, 0.5f, 1f, 2f };
    /// <summary>
    /// Paired with Speeds by index, so both arrays must keep the same length and order: Alpha3 at
    /// index 2 picks 0.5.
    /// </summary>
    private static readonly Key[] Keys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

    public ManualTimeScaler? _scaler;
    public UIText? _label;
    /// <summary>
    /// Matches no entry of Speeds, so a scaler at a preset gets its label written on the first
    /// update.
    /// </summary>
    private float _shownScale = -1f;
    private bool _shownPause;

    protected override void Update()
    {
        if (_scaler is null) return;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Host.Input.WasKeyPressed(Keys[i])) _scaler._timeScale = Speeds[i];
        }
        if (_label is null || (_shownScale == _scaler._timeScale && _shownPause == _scaler._onPause)) return;
        _shownScale = _scaler._timeScale;
        _shownPause = _scaler._onPause;
        var speed = _shownScale.ToString("0.##", CultureInfo.InvariantCulture);
        _label.Text = _shownPause ? $"PAUSED (x{speed}) - SPACE resumes" : $"SPEED x{speed} - keys 1-5, SPACE pauses, F3 boxes";
    }
}
