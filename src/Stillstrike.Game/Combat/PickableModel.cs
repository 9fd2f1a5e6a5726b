using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Combat;

/// <summary>A weapon's model, shown on its pickable and then in the hand, with the effects it brings along.</summary>
public sealed class PickableModel : Component
{
    public ParticleEffect? hitVFX;
    public ParticleEffect? hitEndVFX;
    public ParticleEffect? attackVFX;
    public SceneObject? trail;
}
