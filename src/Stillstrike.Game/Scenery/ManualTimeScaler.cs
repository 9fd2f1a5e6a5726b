using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Scenery;

/// <summary>
/// A test control of the game's speed: while active it sets the time scale every frame, to 0 while paused
/// (its key toggles that) and to <see cref="_timeScale"/> otherwise, with the physics step scaled along. A scale of 0
/// leaves the step as it was, since a step of no length would never end the physics catch-up.
/// </summary>
public sealed class ManualTimeScaler : Component
{
    public const float BaseStep = 0.02f;

    [Editable] public float _timeScale = 1f;
    [Editable] public Key _pauseKey = Key.Space;
    [Editable] public bool _onPause;

    protected override void Update()
    {
        if (Host.Input.WasKeyPressed(_pauseKey)) _onPause = !_onPause;
        var time = Host.Time;
        if (_onPause)
        {
            time.TimeScale = 0f;
            return;
        }
        var scale = float.IsFinite(_timeScale) ? MathF.Max(0f, _timeScale) : 1f;
        time.TimeScale = scale;
        var step = scale * BaseStep;
        if (step > 0f) time.FixedDeltaTime = step;
    }
}
