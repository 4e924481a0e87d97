using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Lua.Binding;

/// <summary>
/// The script-facing shape of one host type, built once per process: its members grouped by
/// script name, each method group and accessor registered for the native closures.
/// Wrappers compile on first use, so binding a large type costs little until it is used.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();
    private static readonly ConcurrentDictionary<Type, Declaration> Declared = new();

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private TypeBinding(Type type, string scriptName, LuaNaming naming, IReadOnlyDictionary<string, string>? renames, Type[] extensions)
    {
        Type = type;
        ScriptName = scriptName;
        Naming = naming;
        Build(renames);
        foreach (var e in extensions)
            AddExtensions(e, renames);
    }

    public Type Type { get; }

    public string ScriptName { get; }

    public LuaNaming Naming { get; }

    public Dictionary<string, object> Instance { get; } = [];

    public Dictionary<string, object> Static { get; } = [];

    public Dictionary<string, MethodGroup> Operators { get; } = [];

    public MethodGroup? Constructor { get; private set; }

    public List<(string Name, long Value)> EnumValues { get; } = [];

    /// <summary>Compiles the call wrappers of every overload of the named methods ("New": the constructors).</summary>
    public void PrepareCalls(IEnumerable<string> members)
    {
        foreach (var name in members)
        {
            var group = name == "New" && Constructor is { } constructor ? constructor
                : Static.GetValueOrDefault(name) as MethodGroup ?? Instance.GetValueOrDefault(name) as MethodGroup;
            foreach (var overload in group?.Overloads ?? [])
                overload.Prepare();
        }
    }

    /// <summary>The name a bound type was given, for messages.</summary>
    public static string? ScriptNameOf(Type t) => Declared.TryGetValue(t, out var d) ? d.Name : null;

    /// <summary>Records how a type is named; a later different declaration rebuilds its binding.</summary>
    public static void Declare(Type t, string scriptName, LuaNaming naming, IReadOnlyDictionary<string, string>? renames, Type[]? extensions = null)
    {
        var entry = new Declaration(scriptName, naming, renames, extensions ?? []);
        if (Declared.TryGetValue(t, out var old) && old.Name == entry.Name && old.Naming == entry.Naming
            && ReferenceEquals(old.Renames, entry.Renames) && old.Extensions.SequenceEqual(entry.Extensions))
            return;
        Declared[t] = entry;
        Cache.TryRemove(t, out _);
    }

    public static TypeBinding Get(Type t) => Cache.GetOrAdd(t, static t =>
    {
        if (Declared.TryGetValue(t, out var d))
            return new TypeBinding(t, d.Name, d.Naming, d.Renames, d.Extensions);
        return new TypeBinding(t, Marshalling.LuaTypeNames.Of(t), DefaultNaming(t), null, []);
    });

    /// <summary>
    /// A member is named the way its declaring type is: a host component keeps its own members'
    /// C# names while the engine members it inherits read `self.gameObject`, `self.transform`.
    /// </summary>
    private LuaNaming NamingOf(MemberInfo m)
    {
        var declaring = m.DeclaringType;
        if (declaring == null || declaring == Type)
            return Naming;
        return Declared.TryGetValue(declaring, out var d) ? d.Naming : DefaultNaming(declaring);
    }

    /// <summary>Types nobody declared (results of bound members) follow their home's convention.</summary>
    private static LuaNaming DefaultNaming(Type t)
    {
        if (t.IsArray)
            return LuaNaming.Host; // array objects read `a.Length` whatever their element type
        var ns = t.Namespace ?? "";
        return ns.StartsWith("Zorvane.Engine", StringComparison.Ordinal) || ns == "System.Numerics" ? LuaNaming.Engine : LuaNaming.Host;
    }

    private void Build(IReadOnlyDictionary<string, string>? renames)
    {
        var t = Type;
        if (t.IsEnum)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add((f.Name, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }

        AddData(Instance, t.GetProperties(BindingFlags.Public | BindingFlags.Instance), renames);
        AddData(Instance, t.GetFields(BindingFlags.Public | BindingFlags.Instance), renames);
        AddData(Static, t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy), renames);
        AddData(Static, t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy), renames);
        AddMethods(Instance, t.GetMethods(BindingFlags.Public | BindingFlags.Instance), renames, hasSelf: true);
        AddMethods(Static, t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => !m.IsSpecialName), renames, hasSelf: false);

        foreach (var group in t.GetMethods(BindingFlags.Public | BindingFlags.Static)
                     .Where(m => m.IsSpecialName && OperatorNames.ContainsKey(m.Name) && Callable(m))
                     .GroupBy(m => OperatorNames[m.Name]))
            Operators[group.Key] = new MethodGroup(ScriptName, group.Key, false, group.Select(m => new Overload(m, t, false)).ToList())
            {
                MaxArgs = group.Key == "__unm" ? 1 : -1,
            };

        if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors().Where(c => !Emit.IsHidden(c) && c.GetParameters().All(p => Emit.IsVisibleType(p.ParameterType)))
                .Select(c => new Overload(c, t, false)).ToList();
            if (t.IsValueType && !ctors.Any(c => c.AcceptsCount(0)))
                ctors.Add(new Overload(null, t, false));
            if (ctors.Count > 0)
                Constructor = new MethodGroup(ScriptName, "New", false, ctors);
        }
    }

    /// <summary>
    /// Members a helper class adds: its extension methods (first parameter this type) become
    /// instance methods, its other public static methods become class-table functions.
    /// Names the type itself has keep the type's own members; a helper method of such a name joins
    /// them as a further overload when the type has none with its parameters (`rt:GetWorldCorners()`
    /// beside the type's own `GetWorldCorners(corners)`).
    /// </summary>
    private void AddExtensions(Type helper, IReadOnlyDictionary<string, string>? renames)
    {
        var methods = helper.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => !m.IsSpecialName && Callable(m)).ToList();
        bool IsExtensionOfThis(MethodInfo m) => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)
                                              && m.GetParameters()[0].ParameterType.IsAssignableFrom(Type);
        foreach (var byName in methods.Where(IsExtensionOfThis).GroupBy(m => m.Name))
        {
            var name = ScriptNames.ForMethod(byName.Key, renames);
            var added = byName.Select(m => new Overload(m, Type, true)).ToList();
            if (!Instance.TryGetValue(name, out var own))
                Instance[name] = new MethodGroup(ScriptName, name, true, added);
            else if (own is MethodGroup { HasSelf: true } group)
            {
                var extra = added.Where(a => !group.Overloads.Any(o => o.ScriptParameters.SequenceEqual(a.ScriptParameters))).ToList();
                if (extra.Count > 0)
                    Instance[name] = new MethodGroup(ScriptName, name, true, [.. group.Overloads, .. extra]);
            }
        }
        foreach (var byName in methods.Where(m => !m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)).GroupBy(m => m.Name))
        {
            var name = ScriptNames.ForMethod(byName.Key, renames);
            if (!Static.ContainsKey(name))
                Static[name] = new MethodGroup(ScriptName, name, false, byName.Select(m => new Overload(m, Type, false)).ToList());
        }
    }

    private void AddData(Dictionary<string, object> into, IEnumerable<MemberInfo> members, IReadOnlyDictionary<string, string>? renames)
    {
        // A member re-declared with 'new' shows up once per level; the most derived one wins.
        foreach (var byName in members.Where(Visible).GroupBy(m => m.Name))
        {
            var m = byName.OrderByDescending(x => Depth(x.DeclaringType)).First();
            var name = ScriptNames.ForData(m.Name, NamingOf(m), renames);
            into.TryAdd(name, new Accessor(m, name, ScriptName));
        }
    }

    private void AddMethods(Dictionary<string, object> into, IEnumerable<MethodInfo> methods, IReadOnlyDictionary<string, string>? renames, bool hasSelf)
    {
        foreach (var byName in methods.Where(m => !m.IsSpecialName && Callable(m)).GroupBy(m => m.Name))
        {
            var distinct = byName
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName + (p.IsOut ? "&out" : ""))))
                .Select(sig => sig.OrderByDescending(m => Depth(m.DeclaringType)).First())
                .Select(m => new Overload(m, Type, hasSelf))
                .ToList();
            var name = ScriptNames.ForMethod(byName.Key, renames);
            if (!into.ContainsKey(name))
                into[name] = new MethodGroup(ScriptName, name, hasSelf, distinct);
        }
    }

    private static bool Callable(MethodInfo m)
        => !m.IsGenericMethodDefinition && !Emit.IsHidden(m) && Emit.IsVisibleType(m.ReturnType)
           && m.GetParameters().All(p => Emit.IsVisibleType(p.ParameterType));

    private static bool Visible(MemberInfo m) => m switch
    {
        PropertyInfo p => p.GetIndexParameters().Length == 0 && Emit.IsVisibleType(p.PropertyType) && !Emit.IsHidden(p),
        FieldInfo f => Emit.IsVisibleType(f.FieldType) && !Emit.IsHidden(f) && !f.IsSpecialName,
        _ => false,
    };

    internal sealed record Declaration(string Name, LuaNaming Naming, IReadOnlyDictionary<string, string>? Renames, Type[] Extensions);

    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t != null; t = t.BaseType)
            d++;
        return d;
    }
}
