using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Finds component types by the names templates use: the plain class name ("Image") or the full
/// name. Types from every loaded assembly count, so host components work in templates too.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    /// <summary>Registers a name explicitly (wins over the search; for renamed or ambiguous types).</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        s_registered[name] = type;
        s_cache.Clear();
    }

    public static Type? Find(string name)
    {
        if (s_registered.TryGetValue(name, out var t)) return t;
        return s_cache.GetOrAdd(name, Search);
    }

    /// <summary>The name written for a type: its plain name unless that is ambiguous.</summary>
    public static string NameOf(Type type) => Find(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    private static Type? Search(string name)
    {
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
                if (type.FullName == name) return type;
                // Engine types win a tie on the plain name; otherwise the first found.
                if (type.Name == name && (found is null || type.Assembly == typeof(Component).Assembly)) found = type;
            }
        }
        return found;
    }
}
