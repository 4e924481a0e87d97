using System.Reflection;
using Zorvane.Lua.Binding;
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Binds a host class under a global name; members keep their C# names.</summary>
    public void Bind(Type type, string globalName) => Bind(type, globalName, LuaNaming.Host);

    /// <summary>
    /// Binds a type under a global name with a naming style; <paramref name="renames"/> maps
    /// C# member names to other script names (`CurrentTime` → "time").
    /// </summary>
    public void Bind(Type type, string globalName, LuaNaming naming, IReadOnlyDictionary<string, string>? renames = null)
        => Bind(type, globalName, naming, renames, []);

    /// <summary>
    /// As above, with helper classes whose extension methods become instance methods of the type
    /// and whose other static methods join its class table (non-generic forms of generic engine calls).
    /// </summary>
    public void Bind(Type type, string globalName, LuaNaming naming, IReadOnlyDictionary<string, string>? renames, params Type[] extensions)
    {
        ThrowIfClosed();
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(globalName);
        var scriptName = globalName[(globalName.LastIndexOf('.') + 1)..];
        TypeBinding.Declare(type, scriptName, naming, renames, extensions);
        Binder.BindGlobal(L, type, globalName);
    }

    /// <summary>
    /// Compiles the call wrappers of the methods named <paramref name="members"/> (every overload;
    /// "New" for the constructors) of a bound type now, on the calling thread, instead of each on
    /// its first call from a script. The wrappers are process-wide, so a start-up thread can
    /// prepare what the first scripts call while the main thread does other work. Call it after the
    /// type was bound (a binding declared differently later is built anew, without them). Names
    /// the type does not have are passed over.
    /// </summary>
    public static void PrepareCalls(Type type, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        TypeBinding.Get(type).PrepareCalls(members);
    }

    /// <summary>Binds every type of the assembly marked [LuaClass("Name")], with host naming.</summary>
    public void BindAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (!t.ContainsGenericParameters && t.GetCustomAttribute<LuaClassAttribute>() is { } attr)
                Bind(t, attr.Name);
        }
    }

    /// <summary>
    /// Opens a native module: calls open(L) in protected mode and stores the table it returns
    /// as package.loaded[name], so require(name) finds it.
    /// </summary>
    public void OpenModule(string name, delegate* unmanaged[Cdecl]<IntPtr, int> open) => OpenModule(name, open, false);

    /// <summary>As above; with <paramref name="setGlobal"/> the module table is also the global of that name ("bit").</summary>
    public void OpenModule(string name, delegate* unmanaged[Cdecl]<IntPtr, int> open, bool setGlobal)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_pushcfunction_light(L, &Trampolines.Traceback, 0);
        lua_pushcclosure(L, open, 0);
        LuaMarshal.PushString(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
            throw PopError(top);
        StoreLoaded(name);
        if (setGlobal)
        {
            lua_pushvalue(L, -1);
            Binding.Binder.SetGlobalPath(L, name);
        }
        lua_settop(L, top);
    }

    /// <summary>Stores a global value (a host object, a number, a string...).</summary>
    public void SetGlobal(string dottedName, object? value)
    {
        ThrowIfClosed();
        PushObject(L, value);
        Binding.Binder.SetGlobalPath(L, dottedName);
    }

    /// <summary>package.loaded[name] = value on top of the stack (left on the stack).</summary>
    private void StoreLoaded(string name)
    {
        // The loaded-modules table itself, from the registry: the global "package" is the
        // scripts' to replace, and a raw read of a field of a non-table would crash.
        if (lua_rawgetfield(L, LUA_REGISTRYINDEX, "_LOADED\0"u8) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            throw new InvalidOperationException("the loaded-modules table is missing");
        }
        LuaMarshal.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
