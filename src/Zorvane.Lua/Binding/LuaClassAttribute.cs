namespace Zorvane.Lua.Binding;

/// <summary>
/// Marks a host type as visible to the scripts under a global name (for example "Crypt").
/// The host's binding table finds marked types by scanning its assemblies; engine types,
/// which know nothing of Lua, are registered explicitly instead.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaClassAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Keeps a public member of a bound type out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHideAttribute : Attribute;
