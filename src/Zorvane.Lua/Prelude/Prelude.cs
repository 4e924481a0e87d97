/*
 * Prepares a new Lua state by running embedded Lua chunks that receive host functions through one
 * helpers table. Install sets the two globals, fills that table and hands it to each chunk as its
 * argument through Run, which keeps the chunk's results as registry references on the LuaState.
 * The callbacks run later, when Lua code calls them, and find their LuaState again from the raw
 * pointer. Each catches managed exceptions, pushes them as Lua errors and leaves through
 * DeferredError, so no exception crosses the native frames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Binding;
using Zorvane.Lua.Loading;
using Zorvane.Lua.Marshalling;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Prelude;

/// <summary>
/// Installs what every state has before any script runs: the host globals (typeof, IsNull),
/// the 5.1 compatibility layer, the loader hooks, script routines and the frame events.
/// </summary>
internal static unsafe class Prelude
{
    public static void Install(LuaState s, IntPtr L)
    {
        lua_pushcfunction_light(L, &Trampolines.TypeOf, 0);
        Binding.Binder.SetGlobalPath(L, "typeof");
        lua_pushcfunction_light(L, &Trampolines.IsNull, 0);
        Binding.Binder.SetGlobalPath(L, "IsNull");

        lua_newtable(L);
        // Held as an absolute index, since Run pushes further values above the table while it
        // still has to find it.
        var helpers = lua_gettop(L);
        SetHelper(L, helpers, "print", &Print);
        SetHelper(L, helpers, "report", &Report);
        SetHelper(L, helpers, "searcher", &Searcher);
        SetHelper(L, helpers, "loadfile", &LoadFile);
        SetHelper(L, helpers, "isdone", &IsDone);
        SetHelper(L, helpers, "clock", &Clock);
        SetHelper(L, helpers, "hostpairs", &Trampolines.Pairs);

        s.ResolverRef = Run(s, L, "compat51", helpers, 1)[0];
        s.RoutineTickRef = Run(s, L, "routines", helpers, 1)[0];
        s.BeatRefs = Run(s, L, "beats", helpers, 3);
        // Empties the whole stack, not just the helpers table, so a caller must not keep values of
        // its own there across Install.
        lua_settop(L, 0);
    }

    /// <summary>Loads a chunk with the BOM a text editor may have left stripped; pushes the function or the error.</summary>
    public static int LoadChunk(IntPtr L, byte[] code, string chunkName)
    {
        // Lua's buffer loader does not skip a BOM itself and would report it as a syntax error.
        // For the bytes EF BB BF 78 the offset is 3 and only the last byte is compiled.
        var offset = code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? 3 : 0;
        // Mode "t" accepts source text only; a precompiled chunk fails to load and leaves an error
        // message. The array is pinned just for this call, which compiles the bytes before it
        // returns.
        fixed (byte* p = code)
            return luaL_loadbufferx(L, p + offset, (nuint)(code.Length - offset), chunkName, "t");
    }

    /// <summary>
    /// Runs one embedded chunk with the helpers table as its argument and gives registry references
    /// to its results, in the order the chunk returned them. A missing resource, a load error or a
    /// runtime error throws.
    /// </summary>
    private static int[] Run(LuaState s, IntPtr L, string name, int helpers, int results)
    {
        using var stream = typeof(Prelude).Assembly.GetManifestResourceStream("Zorvane.Lua.Prelude." + name + ".lua")
            ?? throw new InvalidOperationException("missing prelude " + name);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        var top = lua_gettop(L);
        // The handler goes in first, at top + 1, below the chunk and its argument, because
        // lua_pcall needs a message handler slot that the call itself does not consume.
        lua_pushcfunction_light(L, &Trampolines.Traceback, 0);
        if (LoadChunk(L, ms.ToArray(), "=" + name) != LUA_OK)
            throw s.PopError(top);
        lua_pushvalue(L, helpers);
        if (lua_pcall(L, 1, results, top + 1) != LUA_OK)
            throw s.PopError(top);
        var refs = new int[results];
        // luaL_ref pops the top value, which is the last result, so the array is filled backwards:
        // with three results, refs[2] is taken first. A result the chunk did not return arrives as
        // nil and gets LUA_REFNIL.
        for (var i = results - 1; i >= 0; i--)
            refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        // Removes the message handler, the one value still above top.
        lua_settop(L, top);
        return refs;
    }

    /// <summary>
    /// The table index must be absolute: after the push, -1 would name the function instead of the
    /// table.
    /// </summary>
    private static void SetHelper(IntPtr L, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcfunction_light(L, fn, 0);
        lua_setfield(L, table, name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(IntPtr L)
    {
        try
        {
            LuaState.FromPointer(L)!.Print(LuaMarshal.ReadString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        // Reached only after the catch block has ended. The error is raised as the function
        // returns, so no longjmp passes over a live managed frame.
        return DeferredError.Raise(L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Report(IntPtr L)
    {
        try
        {
            LuaState.FromPointer(L)!.ErrorLog(LuaMarshal.ReadString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>package.searchers[2]: the chunk of a required module, or why it was not found.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var name = LuaMarshal.ReadString(L, 1) ?? "";
            var bytes = s.Loader.ReadFile(name);
            if (bytes == null)
            {
                // A searcher that returns a string has not failed: require collects the text and
                // moves on to the next searcher.
                LuaMarshal.PushString(L, s.Loader.DescribeSearch(name));
                return 1;
            }
            var chunk = LuaFileLoaderNames.ChunkName(name);
            if (LoadChunk(L, bytes, chunk) == LUA_OK)
            {
                // The second value is what require passes to the loader along with the module
                // name; here it is the chunk name without its first character.
                LuaMarshal.PushString(L, chunk[1..]);
                return 2;
            }
            // the syntax error message is on top of the stack
            LuaMarshal.PushString(L, $"error loading module '{name}':\n\t");
            // Moves the prefix below the syntax message, so that lua_concat joins them in reading
            // order.
            lua_insert(L, -2);
            lua_concat(L, 2);
            return DeferredError.Raise(L);
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>loadfile(name) through the loader: the chunk, or nil and a message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            var name = LuaMarshal.ReadString(L, 1) ?? "";
            var bytes = s.Loader.ReadFile(name);
            if (bytes == null)
            {
                lua_pushnil(L);
                LuaMarshal.PushString(L, $"cannot open {name}" + s.Loader.DescribeSearch(name));
                return 2;
            }
            if (LoadChunk(L, bytes, LuaFileLoaderNames.ChunkName(name)) == LUA_OK)
                return 1;
            // A syntax error is returned as nil plus message, not raised as in Searcher; the
            // insert puts nil under the message already on the stack.
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>clock(lastTime, lastFrame): the routines' time source, or the last step's values when there is none.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clock(IntPtr L)
    {
        try
        {
            var c = LuaState.FromPointer(L)!.Coroutines;
            if (c.Clock is { } clock)
            {
                var (time, frame) = clock();
                lua_pushnumber(L, time);
                lua_pushinteger(L, frame);
            }
            else
            {
                // Hands the caller's own two arguments back, so without a clock time stands at the
                // last step.
                lua_pushvalue(L, 1);
                lua_pushvalue(L, 2);
            }
            return 2;
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }

    /// <summary>coroutine.www's poll: the IsDone (or isDone) of any bound object or table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsDone(IntPtr L)
    {
        try
        {
            var s = LuaState.FromPointer(L)!;
            if (lua_type(L, 1) == LUA_TTABLE)
            {
                // raw reads: a metamethod error must not unwind through this frame
                LuaMarshal.PushString(L, "IsDone");
                // Only an absent or nil IsDone falls through to isDone. With IsDone = false the
                // type is LUA_TBOOLEAN (1), above LUA_TNIL (0), so false is returned as it is.
                if (lua_rawget(L, 1) <= LUA_TNIL)
                {
                    lua_pop(L, 1);
                    LuaMarshal.PushString(L, "isDone");
                    lua_rawget(L, 1);
                }
                // The table's value goes back unconverted, nil when neither key is set.
                return 1;
            }
            var o = s.Translator.GetObject(L, 1) ?? throw new InvalidOperationException("coroutine.www needs a request object");
            lua_pushboolean(L, DoneProbe.IsDone(o) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            Trampolines.PushError(L, e, null);
        }
        return DeferredError.Raise(L);
    }
}
