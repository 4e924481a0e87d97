/*
 * Forwards a lookup that takes a `Type` to the generic method of the same name on `GameObject`.
 * The `Component` overloads go through their owning `GameObject`, whose overloads ask `Call` for a
 * delegate and invoke it. `Call` builds that delegate by reflection and an expression tree, then
 * keeps it in the shared `Calls` cache.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using Zorvane.Engine;

namespace Zorvane.Lua.Engine;

/// <summary>
/// Type-argument forms of the engine's generic component look-ups, for the scripts:
/// `go:GetComponentInChildren(typeof(Text))`. The generic call for each type is compiled once.
/// </summary>
public static class ComponentFunctions
{
    /// <summary>
    /// The key pairs method name with component type, since one type needs a separate delegate for
    /// each lookup.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, Type), Func<GameObject, bool, object?>> Calls = new();

    public static object? GetComponentInChildren(this GameObject go, Type type, bool includeInactive = false)
        => Call(nameof(GameObject.GetComponentInChildren), type)(go, includeInactive);

    public static object? GetComponentsInChildren(this GameObject go, Type type, bool includeInactive = false)
        => Call(nameof(GameObject.GetComponentsInChildren), type)(go, includeInactive);

    public static object? GetComponentInParent(this GameObject go, Type type)
        => Call(nameof(GameObject.GetComponentInParent), type)(go, false);

    public static object? GetComponentInChildren(this Component c, Type type, bool includeInactive = false)
        => c.GameObject.GetComponentInChildren(type, includeInactive);

    public static object? GetComponentsInChildren(this Component c, Type type, bool includeInactive = false)
        => c.GameObject.GetComponentsInChildren(type, includeInactive);

    public static object? GetComponentInParent(this Component c, Type type) => c.GameObject.GetComponentInParent(type);

    private static Func<GameObject, bool, object?> Call(string name, Type type)
    {
        // Checked before the cache, so `typeof(int)` throws here and never becomes a key.
        if (type.IsValueType)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Calls.GetOrAdd((name, type), static key =>
        {
            // `Single` needs exactly one generic method of this name on `GameObject`; adding a
            // second generic overload there would make it throw.
            var method = typeof(GameObject).GetMethods().Single(m => m.Name == key.Item1 && m.IsGenericMethodDefinition).MakeGenericMethod(key.Item2);
            var go = Expression.Parameter(typeof(GameObject));
            var inactive = Expression.Parameter(typeof(bool));
            // The flag is passed on only if the generic method has one parameter; otherwise the
            // delegate ignores it.
            var args = method.GetParameters().Length == 1 ? new Expression[] { inactive } : [];
            var body = Expression.Convert(Expression.Call(go, method, args), typeof(object));
            return Expression.Lambda<Func<GameObject, bool, object?>>(body, go, inactive).Compile();
        });
    }
}
