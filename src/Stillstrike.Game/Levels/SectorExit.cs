using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Levels;

/// <summary>A sector's exit trigger: anything entering it completes the sector. Restrict it through its layer.</summary>
public sealed class SectorExit : Component
{
    public event Action? OnTriggered;

    protected override void OnTriggerEnter(Collider other) => OnTriggered?.Invoke();
}
