using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>A shape that takes part in collisions and queries. (Shapes and the physics bridge build on this.)</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries but does not push anything.</summary>
    public bool IsTrigger { get; set; }
}
