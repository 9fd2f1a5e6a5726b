using System.Collections.Concurrent;
using System.Reflection;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>
/// Finds, once per component type and operation name, the parameterless instance method (public or not,
/// declared on the type or a base) that an animation event calls, as a delegate bound to the method itself (no
/// code is compiled for it: an expression tree compiled per receiver cost a level's first build about 10 ms).
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Component>?> Cache = new();

    public static Action<Component>? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Type, key.Name));

    private static Action<Component>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags))
            {
                if (method.Name != name || method.GetParameters().Length != 0 || method.IsGenericMethodDefinition) continue;
                var wrap = method.ReturnType == typeof(void)
                    ? OnComponentOfType.MakeGenericMethod(type)
                    : OnComponentReturningOfType.MakeGenericMethod(type, method.ReturnType);
                return (Action<Component>)wrap.Invoke(null, [method])!;
            }
        }
        return null;
    }

    private static readonly MethodInfo OnComponentOfType =
        typeof(AnimationEventReceivers).GetMethod(nameof(OnComponent), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly MethodInfo OnComponentReturningOfType =
        typeof(AnimationEventReceivers).GetMethod(nameof(OnComponentReturning), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<Component> OnComponent<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)component);
    }

    /// <summary>An operation that returns something: the event drops the result.</summary>
    private static Action<Component> OnComponentReturning<T, TResult>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return component => call((T)component);
    }
}
