using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Finds component types by the names templates use: the plain class name ("Image") or the full
/// name. Types from every loaded assembly that can hold components count, so host components work
/// in templates too.
/// </summary>
/// <remarks>
/// The names are looked up in an index of the component types, made once over the assemblies that
/// build on the engine (the engine itself and those that reference it, directly or through another
/// loaded one) and extended when more assemblies have been loaded since. The libraries and the
/// framework a process also carries (the in-process servers bring tens of thousands of types) cannot
/// hold a component, so their types are never listed.
/// </remarks>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    private static readonly object s_gate = new();
    private static readonly Assembly s_engine = typeof(Component).Assembly;
    private static readonly string s_engineName = SimpleName(s_engine);
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_seen = [];
    // Whether an assembly (by simple name) builds on the engine; decided once per name.
    private static readonly Dictionary<string, bool> s_buildsOnEngine = new(StringComparer.Ordinal);

    /// <summary>Registers a name explicitly (wins over the search; for renamed or ambiguous types).</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        s_registered[name] = type;
    }

    public static Type? Find(string name)
    {
        if (s_registered.TryGetValue(name, out var t)) return t;
        lock (s_gate)
        {
            // A name not found yet may come from an assembly loaded since the last look.
            var found = Lookup(name);
            if (found is null && IndexNewAssemblies())
                found = Lookup(name);
            return found;
        }
    }

    /// <summary>The name written for a type: its plain name unless that is ambiguous.</summary>
    public static string NameOf(Type type) => Find(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    // A full name wins over a plain one; engine types win a tie on the plain name, otherwise the first found.
    private static Type? Lookup(string name) =>
        s_byFullName.TryGetValue(name, out var full) ? full : s_byName.GetValueOrDefault(name);

    /// <summary>Adds the component types of assemblies loaded since the last call; false when there were none.</summary>
    private static bool IndexNewAssemblies()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (Array.TrueForAll(assemblies, s_seen.Contains))
            return false;
        var loaded = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (!asm.IsDynamic)
                loaded.TryAdd(SimpleName(asm), asm);
        }
        foreach (var asm in assemblies)
        {
            if (!s_seen.Add(asm))
                continue;
            if (asm.IsDynamic || !BuildsOnEngine(asm, loaded))
                continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
                if (type.FullName is { } full) s_byFullName.TryAdd(full, type);
                if (!s_byName.TryGetValue(type.Name, out var held) || (type.Assembly == s_engine && held.Assembly != s_engine))
                    s_byName[type.Name] = type;
            }
        }
        return true;
    }

    // The name up to the first comma of the full name, which the runtime keeps (GetName makes a new
    // AssemblyName from the metadata on every call, a cost that adds up over a process's assemblies).
    private static string SimpleName(Assembly asm)
    {
        var full = asm.FullName ?? "";
        var comma = full.IndexOf(',');
        return comma < 0 ? full : full[..comma];
    }

    /// <summary>
    /// True for the engine and for an assembly that references it, directly or through another
    /// loaded assembly that does: only those can declare a component.
    /// </summary>
    private static bool BuildsOnEngine(Assembly asm, Dictionary<string, Assembly> loaded)
    {
        var name = SimpleName(asm);
        if (s_buildsOnEngine.TryGetValue(name, out var known))
            return known;
        // Marked false while its references are looked at, so a reference cycle ends.
        s_buildsOnEngine[name] = false;
        var result = asm == s_engine;
        if (!result)
        {
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name == s_engineName)
                {
                    result = true;
                    break;
                }
                // A reference not loaded yet holds no type that a loaded component derives from.
                if (reference.Name != null && loaded.TryGetValue(reference.Name, out var target) && BuildsOnEngine(target, loaded))
                {
                    result = true;
                    break;
                }
            }
        }
        s_buildsOnEngine[name] = result;
        return result;
    }
}
