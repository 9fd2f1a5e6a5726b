using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Engine.Testing;

/// <summary>
/// Fakes the entries the physics world delivers, for tests that need a trigger or collision entry without
/// staging the bodies that would make one. Delivered to the object's live components as the world would.
/// </summary>
public static class ContactEvents
{
    public static void SendTriggerEnter(this SceneObject target, Collider other)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(other);
        target.SendTriggerEnter(other);
    }

    public static void SendCollisionEnter(this SceneObject target, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.SendCollisionEnter(in collision);
    }
}
