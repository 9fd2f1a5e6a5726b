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
    OnDrawOverlay = 1 << 12,
}

internal static class ComponentHookTable
{
    // Hooks kept as int under a lock: the framework's precompiled Dictionary<Type, int> serves, where a concurrent
    // dictionary over the enum was compiled at every start. Filled as component types are first added.
    private static readonly Dictionary<Type, int> Cache = new();
    private static readonly (ComponentHooks Hook, string Name)[] Hooks = Named();

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return (ComponentHooks)known;
        }
        var hooks = Compute(type);
        lock (Cache) Cache[type] = (int)hooks;
        return hooks;
    }

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        foreach (var (hook, name) in Hooks)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                hooks |= hook;
            }
        }
        return hooks;
    }

    private static (ComponentHooks, string)[] Named()
    {
        var all = Enum.GetValues<ComponentHooks>();
        var named = new (ComponentHooks, string)[all.Length - 1];
        var n = 0;
        foreach (var hook in all)
        {
            if (hook != ComponentHooks.None) named[n++] = (hook, hook.ToString());
        }
        return named;
    }
}
