/*
 * Lets scripts read and change a type's defaults table, its decode hook, the option switches and
 * the set of types in use, and converts between bytes and hex text. Lua calls a thin unmanaged
 * entry, which hands its Do method to Run; a negative count means that an error message is on the
 * stack, and DeferredError raises it once the managed body has ended. Bodies that need the shared
 * PbState reach it through the closure's upvalue. Changes here that can make cached defaults
 * stale, namely some options and a swap of type sets, finish with PbDefaults.Reset.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>Defaults, hooks, options and the hex helpers of "pb".</summary>
public static unsafe partial class PbModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L)
    {
        int n = Run(L, &DoDefaults);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>pb.defaults(type) gives the defaults table; a second argument replaces it (nil drops it).</summary>
    private static int DoDefaults(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "defaults");
        // Counted before anything is pushed, so that an explicit nil (top is 2) can be told from a
        // missing argument (top is 1).
        int top = lua_gettop(L);
        // Pushed before the replacement is stored, so a call that sets new defaults still returns
        // the table fetched here.
        PbDefaults.PushTable(L, s, t);
        if (top >= 2)
        {
            int v = lua_type(L, 2);
            if (v != LUA_TNIL && v != LUA_TTABLE)
                throw PbLua.ArgError(2, "defaults", $"table expected, got {PbLua.TypeName(L, 2)}");
            lua_pushvalue(L, 2);
            PbDefaults.Store(L, s, t);
            lua_settop(L, -2);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr L)
    {
        int n = Run(L, &DoHook);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>pb.hook(type[, f]): gives the decode hook of the type; a second argument sets it (nil removes it).</summary>
    private static int DoHook(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType t = CheckMessage(L, s, 1, "hook");
        int top = lua_gettop(L);
        if (top >= 2 && lua_type(L, 2) is not (LUA_TNIL or LUA_TFUNCTION))
            throw PbLua.ArgError(2, "hook", $"function expected, got {PbLua.TypeName(L, 2)}");
        s.PushSlot(L, PbState.HooksSlot);
        int hooks = lua_gettop(L);
        // The current hook is read first and stays below the key and value that lua_rawset pops,
        // so it is on top again at the return. Entries are keyed by the type's full name, and
        // storing nil deletes the entry.
        PbLua.PushString(L, t.FullName);
        lua_rawget(L, hooks);
        if (top >= 2)
        {
            PbLua.PushString(L, t.FullName);
            lua_pushvalue(L, 2);
            lua_rawset(L, hooks);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L)
    {
        int n = Run(L, &DoOption);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoOption(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        string name = PbLua.CheckString(L, 1, "option");
        // Set applies the switch while it checks the name, so an unknown name changes nothing and
        // becomes an argument error.
        if (!s.Options.Set(name))
            throw PbLua.ArgError(1, "option", $"invalid option '{name}'");
        // Cached defaults tables hold enum names or numbers (and 64-bit texts) as the options said
        // when they were built; other options leave them, and tables the script stored, alone.
        if (name.StartsWith("enum_", StringComparison.Ordinal) || name.StartsWith("int64_", StringComparison.Ordinal))
            PbDefaults.Reset(L, s);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        int n = Run(L, &DoToHex);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoToHex(IntPtr L)
    {
        byte* p = PbLua.CheckBytes(L, 1, "tohex", out int len);
        // Two digits for each byte and a space between bytes need 3 * len - 1 characters: the
        // bytes 10 and 255 give "0A FF". Empty input gives an empty string.
        var sb = new StringBuilder(len * 3);
        for (int i = 0; i < len; i++)
        {
            if (i > 0)
                sb.Append(' ');
            sb.Append(p[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        PbLua.PushString(L, sb.ToString());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(IntPtr L)
    {
        int n = Run(L, &DoFromHex);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFromHex(IntPtr L)
    {
        string text = PbLua.CheckString(L, 1, "fromhex");
        var bytes = new List<byte>(text.Length / 2);
        // Holds the first digit of a pair until its partner arrives; -1 means that no digit is
        // waiting.
        int high = -1;
        foreach (char c in text)
        {
            // Skipped characters leave a waiting digit in place, so "0A ff", "0Aff" and "0 A f f"
            // all give the same two bytes.
            if (!Uri.IsHexDigit(c))
                continue;
            int v = Convert.ToInt32(c.ToString(), 16);
            if (high < 0)
            {
                high = v;
                continue;
            }
            // For "7B", high is 7 and v is 11, so 7 << 4 | 11 gives 123. A digit still waiting
            // when the text ends adds no byte.
            bytes.Add((byte)(high << 4 | v));
            high = -1;
        }
        PbLua.PushBytes(L, bytes.ToArray());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int State(IntPtr L)
    {
        int n = Run(L, &DoState);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>
    /// pb.state() gives the set of types in use as a pb.State handle; pb.state(handle) puts that
    /// set in use and pb.state(nil) a new empty one, each giving the previous set's handle.
    /// </summary>
    private static int DoState(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        int top = lua_gettop(L);
        PbDatabase? next = null;
        // The argument is checked before any change, so a bad handle raises an error and leaves
        // the current set in use.
        if (top >= 1)
            next = lua_type(L, 1) == LUA_TNIL ? new PbDatabase() : CheckHandle(L, s, 1);
        // Must come before Swap, which changes the set in use; afterwards the result would be a
        // handle to the new set.
        PushHandle(L, s, s.Db);
        if (next is not null)
        {
            s.Swap(next);
            PbDefaults.Reset(L, s);
        }
        return 1;
    }

    private static void PushHandle(IntPtr L, PbState s, PbDatabase db)
    {
        // Lua memory cannot own a managed reference, so the userdata holds only an integer id that
        // PbState maps to the database. The id is written before the metatable is attached, so
        // __gc finds it filled in.
        int* id = (int*)lua_newuserdatauv(L, sizeof(int), 0);
        *id = s.AddHandle(db);
        s.PushSlot(L, PbState.HandleMetatableSlot);
        lua_setmetatable(L, -2);
    }

    private static PbDatabase CheckHandle(IntPtr L, PbState s, int arg)
    {
        PbDatabase? db = null;
        // Only a userdata whose metatable is the very table kept in the slot is read as an id;
        // another library's userdata could have a different layout. lua_getmetatable pushes
        // nothing when it returns 0, so the two pops belong inside this branch.
        if (lua_type(L, arg) == LUA_TUSERDATA && lua_getmetatable(L, arg) != 0)
        {
            s.PushSlot(L, PbState.HandleMetatableSlot);
            if (lua_rawequal(L, -1, -2) != 0)
                db = s.Handle(*(int*)lua_touserdata(L, arg));
            lua_settop(L, -3);
        }
        // A wrong type, a foreign userdata and an id with no database all end in the same argument
        // error.
        return db ?? throw PbLua.ArgError(arg, "state", $"pb.State expected, got {PbLua.TypeName(L, arg)}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReleaseHandle(IntPtr L)
    {
        int n = Run(L, &DoReleaseHandle);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>
    /// Lua calls this as the handle's __gc with the handle as argument 1. For a value that is not a
    /// userdata the pointer is null and nothing is dropped.
    /// </summary>
    private static int DoReleaseHandle(IntPtr L)
    {
        // During lua_close the database may be gone already: nothing left to drop then.
        if (lua_touserdata(L, 1) is var p && p != null && PbState.TryFromUpvalue(L) is { } s)
            s.DropHandle(*(int*)p);
        return 0;
    }
}
