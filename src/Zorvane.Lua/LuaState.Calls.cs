using System.Text;
using Zorvane.Lua.Binding;
using Zorvane.Lua.Loading;
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

public sealed unsafe partial class LuaState
{
    private const string TracebackMarker = "\nstack traceback:";

    /// <summary>Registry reference of the prelude's dotted-name resolver.</summary>
    internal int ResolverRef;

    /// <summary>Runs a chunk of Lua text; gives back its results. Errors throw <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ThrowIfClosed();
        return DoBytes(Encoding.UTF8.GetBytes(code), "@" + chunkName);
    }

    /// <summary>Runs a script through the file loader ("Main.lua", "a/b", "a.b").</summary>
    public object?[] DoFile(string name)
    {
        ThrowIfClosed();
        var bytes = loader.ReadFile(name) ?? throw new LuaScriptException($"cannot open {name}: no such script in the search paths or bundles", name, 0, "");
        return DoBytes(bytes, LuaFileLoaderNames.ChunkName(name));
    }

    /// <summary>require(name) from the host; gives back the module value.</summary>
    public object? Require(string name)
    {
        var results = CallGlobal("require", name);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>The function at a dotted path ("CtrlManager.Close"), or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        try
        {
            if (!Resolve(dottedName) || lua_type(L, -1) != LUA_TFUNCTION)
                return null;
            return ToLuaFunction(L, -1);
        }
        finally
        {
            lua_settop_unchecked(L, top);
        }
    }

    /// <summary>The table at a dotted path, or null.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        try
        {
            if (!Resolve(dottedName) || lua_type(L, -1) != LUA_TTABLE)
                return null;
            return ToLuaTable(L, -1);
        }
        finally
        {
            lua_settop_unchecked(L, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted path with the arguments and gives back all its results;
    /// null (nothing called, a log line) when no such function exists.
    /// </summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        if (!Resolve(dottedName) || lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop_unchecked(L, top);
            ErrorLog($"Lua function {dottedName} does not exist");
            return null;
        }
        return CallOnStack(top, args ?? []);
    }

    internal object?[] CallReference(int reference, object?[] args)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_pushcfunction_light(l, &Trampolines.Traceback, 0);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        return CallPrepared(top, args);
    }

    internal double CallReference(int reference, double a, double b)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_pushcfunction_light(l, &Trampolines.Traceback, 0);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        lua_pushnumber(l, a);
        lua_pushnumber(l, b);
        LuaScriptException error;
        depth++;
        try
        {
            if (lua_pcall(l, 2, 1, top + 1) == LUA_OK)
            {
                var r = lua_tonumberx(l, -1, null);
                lua_settop_unchecked(l, top);
                return r;
            }
            error = PopError(top);
        }
        finally
        {
            Leave();
        }
        throw error;
    }

    internal TResult? CallTyped<T1, T2, TResult>(int reference, T1 a, T2 b)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_pushcfunction_light(l, &Trampolines.Traceback, 0);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        try
        {
            PushValue(l, a);
            PushValue(l, b);
        }
        catch
        {
            lua_settop_unchecked(l, top);
            throw;
        }
        LuaScriptException error;
        depth++;
        try
        {
            if (lua_pcall(l, 2, 1, top + 1) == LUA_OK)
            {
                TResult? r;
                if (typeof(TResult) == typeof(double))
                    r = (TResult)(object)lua_tonumberx(l, -1, null);
                else if (lua_type(l, -1) <= LUA_TNIL)
                    r = default;
                else
                    r = LuaValue<TResult>.Read(this, l, -1);
                lua_settop_unchecked(l, top);
                return r;
            }
            error = PopError(top);
        }
        catch (LuaArgumentException e)
        {
            lua_settop_unchecked(l, top);
            throw new InvalidCastException("script call-back result: " + e.Message, e);
        }
        finally
        {
            Leave();
        }
        throw error;
    }

    internal T? CallReference<T>(int reference, object?[] args)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_pushcfunction_light(L, &Trampolines.Traceback, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        PushArgs(top, args);
        depth++;
        try
        {
            if (lua_pcall(L, args.Length, 1, top + 1) != LUA_OK)
                throw PopError(top);
            return lua_type(L, -1) <= LUA_TNIL ? default : LuaValue<T>.Read(this, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException("script call-back result: " + e.Message, e);
        }
        finally
        {
            if (!IsClosed)
                lua_settop_unchecked(L, top);
            Leave();
        }
    }

    /// <summary>Calls a global function by name (no lookup through tables).</summary>
    internal object?[] CallGlobal(string name, params object?[] args)
    {
        ThrowIfClosed();
        var top = lua_gettop(L);
        lua_pushglobaltable(L);
        LuaMarshal.PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        return CallOnStack(top, args);
    }

    /// <summary>Calls the function on top of the stack (above <paramref name="top"/>) with a traceback handler.</summary>
    private object?[] CallOnStack(int top, object?[] args)
    {
        lua_pushcfunction_light(L, &Trampolines.Traceback, 0);
        lua_insert(L, top + 1);
        return CallPrepared(top, args);
    }

    /// <summary>Stack above <paramref name="top"/>: handler, function. Pushes the arguments, calls, collects all results.</summary>
    private object?[] CallPrepared(int top, object?[] args)
    {
        var l = L;
        PushArgs(top, args);
        LuaScriptException error;
        depth++;
        try
        {
            if (lua_pcall(l, args.Length, LUA_MULTRET, top + 1) == LUA_OK)
            {
                var n = lua_gettop(l) - top - 1;
                if (n == 0)
                {
                    lua_settop_unchecked(l, top);
                    return [];
                }
                var results = new object?[n];
                for (var i = 0; i < n; i++)
                    results[i] = ToObject(l, top + 2 + i);
                lua_settop_unchecked(l, top);
                return results;
            }
            error = PopError(top);
        }
        finally
        {
            Leave();
        }
        throw error;
    }

    /// <summary>Pushes call arguments; on a value that cannot cross, restores the stack to <paramref name="top"/> and throws.</summary>
    private void PushArgs(int top, object?[] args)
    {
        var l = L;
        // A C function or the host always has LUA_MINSTACK (20) free slots; beyond that, ask.
        if (args.Length > 16 && lua_checkstack(l, args.Length + 4) == 0)
        {
            lua_settop_unchecked(l, top);
            throw new InvalidOperationException("too many arguments for a Lua call");
        }
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is double d)
                    lua_pushnumber(l, d);
                else
                    PushObject(l, args[i]);
            }
        }
        catch
        {
            lua_settop_unchecked(l, top);
            throw;
        }
    }

    private object?[] DoBytes(byte[] code, string chunkName)
    {
        var top = lua_gettop(L);
        if (Prelude.Prelude.LoadChunk(L, code, chunkName) != LUA_OK)
            throw PopError(top);
        return CallOnStack(top, []);
    }

    /// <summary>Pushes the value at a dotted path (in protected mode: tables may have __index); false when absent.</summary>
    private bool Resolve(string dottedName)
    {
        var top = lua_gettop(L);
        lua_pushcfunction_light(L, &Trampolines.Traceback, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ResolverRef);
        LuaMarshal.PushString(L, dottedName);
        int status;
        depth++;
        try
        {
            status = lua_pcall(L, 1, 1, top + 1);
        }
        finally
        {
            depth--;
        }
        if (status != LUA_OK)
            throw PopError(top);
        lua_remove(L, top + 1);
        return lua_type(L, -1) > LUA_TNIL;
    }

    /// <summary>Turns the error value on top of the stack into an exception and restores the stack.</summary>
    internal LuaScriptException PopError(int top)
    {
        if (IsClosed)
            return new LuaScriptException("the Lua state was closed during the call", "", 0, "");
        string text;
        if (lua_type(L, -1) is LUA_TSTRING or LUA_TNUMBER)
            text = LuaMarshal.ToStringRaw(L, -1);
        else
            text = "(error object is a " + LuaMarshal.TypeName(L, -1) + " value)";
        lua_settop_unchecked(L, top);
        var cut = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        var message = cut >= 0 ? text[..cut] : text;
        var traceback = cut >= 0 ? text[(cut + 1)..] : "";
        return LuaScriptException.FromLuaMessage(message, traceback);
    }
}
