using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;

namespace Stillstrike.Game.Hud;

/// <summary>A picture of a joystick whose handle mirrors the real one's, for the first level's lesson.</summary>
public sealed class FakeJoystick : Component
{
    public UIRect? _realJoystickHandle;
    public UIRect? _handle;

    protected override void Update()
    {
        if (_realJoystickHandle is null || _handle is null) return;
        _handle.AnchoredPosition = _realJoystickHandle.AnchoredPosition;
    }
}
