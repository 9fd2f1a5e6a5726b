using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>
/// Finds, once per component type and operation name, the parameterless instance method (public or not,
/// declared on the type or a base) that an animation event calls, as a compiled delegate.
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
                var component = Expression.Parameter(typeof(Component), "component");
                var call = Expression.Call(Expression.Convert(component, type), method);
                return Expression.Lambda<Action<Component>>(call, component).Compile();
            }
        }
        return null;
    }
}
