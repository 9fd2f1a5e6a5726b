using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Cameras;

/// <summary>One screen shake on the host's shared shaker, with the four numbers set on this component.</summary>
public sealed class CameraShakeProvider : Component
{
    [Editable] public float magnitude = 2f;
    [Editable] public float roughness = 2f;
    [Editable] public float fadeInTime = 0.1f;
    [Editable] public float fadeOutTime = 1f;

    public void Shake() => CameraShaker.Of(Host).Shake(magnitude, roughness, fadeInTime, fadeOutTime);
}
