using System.Collections.Concurrent;
using System.Reflection;

namespace Stillstrike.Engine.Core;

/// <summary>The hooks a component type overrides; the engine only dispatches to those.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnTriggerEnter = 1 << 6,
    OnCollisionEnter = 1 << 7,
    OnDisable = 1 << 8,
    OnDestroy = 1 << 9,
    OnApplicationQuit = 1 << 10,
    OnApplicationPause = 1 << 11,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        foreach (var hook in Enum.GetValues<ComponentHooks>())
        {
            if (hook == ComponentHooks.None) continue;
            var method = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                hooks |= hook;
            }
        }
        return hooks;
    }
}
