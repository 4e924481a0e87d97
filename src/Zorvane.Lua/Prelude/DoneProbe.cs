/*
 * Answers whether an object is done by looking up or building a delegate for its runtime type,
 * then calling it.
 */
using System.Linq.Expressions;
using System.Reflection;
using Zorvane.Lua.Marshalling;

namespace Zorvane.Lua.Prelude;

/// <summary>Reads a boolean IsDone property of any type, through a getter compiled once per type.</summary>
internal static class DoneProbe
{
    /// <summary>
    /// A type without a usable property is cached as null, so reflection is not repeated for it,
    /// yet each IsDone call on it still throws.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, bool>?> Probes = new();

    public static bool IsDone(object o)
    {
        var probe = Probes.GetOrAdd(o.GetType(), Make)
            ?? throw new InvalidOperationException($"{LuaTypeNames.Of(o.GetType())} has no IsDone property to wait on");
        return probe(o);
    }

    private static Func<object, bool>? Make(Type t)
    {
        var p = t.GetProperty("IsDone", BindingFlags.Public | BindingFlags.Instance);
        if (p == null || p.PropertyType != typeof(bool) || p.GetMethod == null)
            return null;
        var o = Expression.Parameter(typeof(object));
        // The cast cannot fail because IsDone keys the cache by the object's exact runtime type.
        var body = Expression.Property(Expression.Convert(o, t), p);
        return Expression.Lambda<Func<object, bool>>(body, o).Compile();
    }
}
