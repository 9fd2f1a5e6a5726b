namespace Stillstrike.Engine.Core;

/// <summary>
/// A named place for one value per host: the slot itself is shared (a static field may hold it), the value
/// behind it belongs to each <see cref="GameHost"/>, so hosts running side by side never see each other's.
/// Unset, a host's value is <c>default</c>. Delegate values combine as events do:
/// <c>slot[host] += handler</c>.
/// </summary>
public sealed class HostSlot<T>
{
    public T this[GameHost host]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(host);
            return SlotValues.Of(host).TryGetValue(this, out var value) ? (T)value! : default!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(host);
            SlotValues.Of(host)[this] = value;
        }
    }
}

/// <summary>The values a host keeps for its slots.</summary>
internal sealed class SlotValues : Dictionary<object, object?>
{
    public static SlotValues Of(GameHost host) => host.GetService(static _ => new SlotValues());
}
