/*
 * Answers script questions about the loaded types without changing them: it walks types and fields
 * and looks up single types, fields and enum values. Types and Fields return a step function with
 * two nils for Lua's generic for loop; each step finds its place again from the name returned
 * last, so no position is stored between steps. Returning no values ends a loop, and is also how
 * the single lookups report that nothing was found. PushTypeInfo and PushFieldInfo give the loops
 * and the single lookups the same result layout.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>The type queries of "pb": types, type, fields, field, enum.</summary>
public static unsafe partial class PbModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L)
    {
        int n = Run(L, &DoTypes);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoTypes(IntPtr L)
    {
        // The step function is a new closure and inherits no upvalues, so the state userdata is
        // passed on for PbState.FromUpvalue to find.
        lua_pushvalue(L, lua_upvalueindex(1));
        LuaNative.lua_pushcclosure(L, &NextType, 1);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextType(IntPtr L)
    {
        int n = Run(L, &DoNextType);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>The step of pb.types(): the type after the one named by the control value.</summary>
    private static int DoNextType(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        int next = 0;
        // The control value is nil on the first step, which leaves next at 0 and starts with the
        // first type.
        if (PbLua.ToString(L, 2) is { } prev)
        {
            PbType? t = s.Find(prev);
            // The loop body may have removed the type it was just given; the walk then ends, as
            // its place is lost.
            if (t is null)
                return 0;
            next = s.Order.IndexOf(t) + 1;
        }
        // IndexOf gives -1 for a type that is not in Order, which makes next 0. Without this test
        // such a step, or one with a control value that is not a string, would start again at the
        // first type.
        if (next <= 0 && lua_type(L, 2) > LUA_TNIL)
            return 0;
        return next < s.Order.Count ? PushTypeInfo(L, s.Order[next]) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        int n = Run(L, &DoTypeInfo);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoTypeInfo(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        byte* p = PbLua.CheckBytes(L, 1, "type", out int len);
        PbType? t = s.Find(p, len);
        // An unknown name gives no results here, whereas fields, field and enum raise an error
        // through CheckType.
        return t is null ? 0 : PushTypeInfo(L, t);
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        // The full name has to be the first result, because the for loop passes it back to
        // NextType as the control value.
        PbLua.PushString(L, t.FullName);
        PbLua.PushString(L, t.BaseName);
        PbLua.PushString(L, t.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L)
    {
        int n = Run(L, &DoFields);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFields(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "fields");
        lua_pushvalue(L, lua_upvalueindex(1));
        // The closure keeps the type's name as its second upvalue, since a managed PbType cannot
        // be one. NextField looks the name up at each step, so the loop ends if the type has been
        // removed meanwhile.
        PbLua.PushString(L, t.FullName);
        LuaNative.lua_pushcclosure(L, &NextField, 2);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextField(IntPtr L)
    {
        int n = Run(L, &DoNextField);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoNextField(IntPtr L)
    {
        PbState s = PbState.FromUpvalue(L);
        PbType? t = s.Find(PbLua.ToString(L, lua_upvalueindex(2)) ?? "");
        if (t is null)
            return 0;
        int next = 0;
        if (PbLua.ToString(L, 2) is { } prev)
        {
            PbField? f = t.FieldByName(prev);
            if (f is null)
                return 0;
            // Relies on Index being the field's position in t.Fields: after the field with Index 0
            // comes Fields[1], and after the last one the bounds test below ends the loop.
            next = f.Index + 1;
        }
        return next < t.Fields.Count ? PushFieldInfo(L, t.Fields[next]) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L)
    {
        int n = Run(L, &DoFieldInfo);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    private static int DoFieldInfo(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "field");
        // Only a real Lua number selects by field number; the string "3" is looked up as a name.
        PbField? f = lua_type(L, 2) == LUA_TNUMBER
            ? t.FieldByNumber((int)lua_tointegerx(L, 2, null))
            : t.FieldByName(PbLua.CheckString(L, 2, "field"));
        return f is null ? 0 : PushFieldInfo(L, f);
    }

    /// <summary>name, number, type, default, label, and for oneof members the oneof's name and index.</summary>
    private static int PushFieldInfo(IntPtr L, PbField f)
    {
        // Up to seven values are pushed below.
        lua_checkstack(L, 8);
        lua_pushlstring(L, f.NamePtr, (nuint)f.NameLength);
        lua_pushinteger(L, f.Number);
        PbLua.PushString(L, PbEncoder.FieldTypeName(f));
        // The nil keeps the fourth place filled, so that the label is the fifth result with or
        // without a default.
        if (f.DefaultText is null)
            lua_pushnil(L);
        else
            PbLua.PushString(L, f.DefaultText);
        // Packed is tested first, as a field with both flags would otherwise be reported as
        // "repeated".
        PbLua.PushString(L, f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        if (f.OneofName is null)
            return 5;
        PbLua.PushString(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(IntPtr L)
    {
        int n = Run(L, &DoEnum);
        return n >= 0 ? n : DeferredError.Raise(L);
    }

    /// <summary>
    /// Translates both ways: a number gives the name of the enum value, and a name gives its
    /// number.
    /// </summary>
    private static int DoEnum(IntPtr L)
    {
        PbType t = PbLua.CheckType(L, PbState.FromUpvalue(L), 1, "enum");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int ok;
            long v = lua_tointegerx(L, 2, &ok);
            // Without the ok test, a number with no integer form such as 1.5 would be converted to
            // 0 and give the name of the value 0.
            if (ok == 0 || t.ValueByNumber((int)v) is not { } e)
                return 0;
            lua_pushlstring(L, e.NamePtr, (nuint)e.NameLength);
            return 1;
        }
        if (!t.TryGetValue(PbLua.CheckString(L, 2, "enum"), out int n))
            return 0;
        lua_pushinteger(L, n);
        return 1;
    }
}
