using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// A body's or collider's handler of its transform's changes: subscribed once for the component's life (adding to
/// and removing from an event with other listeners allocates, and pooled bodies come and go in a fight), and counted
/// as a listener only while its owner is in the world (<see cref="Transform.SetListenerDormant"/>).
/// </summary>
internal struct TransformSubscription
{
    private bool _subscribed;
    private bool _listening;

    public readonly bool IsSubscribed => _subscribed;

    public void Subscribe(Transform transform, Action<Transform> handler, bool inWorld)
    {
        if (_subscribed) return;
        _subscribed = true;
        _listening = true;
        transform.Changed += handler;
        Listen(transform, inWorld);
    }

    /// <summary>Counts the handler as listening while <paramref name="inWorld"/>, dormant otherwise.</summary>
    public void Listen(Transform transform, bool inWorld)
    {
        if (!_subscribed || inWorld == _listening) return;
        _listening = inWorld;
        transform.SetListenerDormant(!inWorld);
    }
}
