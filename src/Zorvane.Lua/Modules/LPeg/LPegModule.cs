/*
 * Builds the module table and the metatable that patterns share, and forms the boundary between
 * the Lua C API and the managed code behind it. Open runs OpenImpl, which registers one unmanaged
 * entry point for each library function and operator. Each entry point hands its managed body to
 * Guard, which catches any exception, turns it into a Lua error value and raises it only after the
 * managed frames have unwound. The bodies live mostly in Builders, MatchCall and Locale, with a
 * few small ones here. They share one contract: arguments start at stack slot 1 and the return
 * value is the number of results left on top.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// The "lpeg" module: parsing-expression-grammar patterns for scripts, with the API of the
/// well-known LPeg 1.0 module. Load it with luaL_requiref(L, "lpeg", &amp;LPegModule.Open, 0).
/// </summary>
public static unsafe class LPegModule
{
    /// <summary>
    /// Reported to scripts by the version function through VersionOf.
    /// </summary>
    public const string Version = "1.0.2";

    /// <summary>Builds and returns the module table (luaopen_lpeg).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        // The outcome is carried out of the try block in a flag, so that Raise runs after the
        // catch has finished. A managed exception must not escape an UnmanagedCallersOnly method,
        // so every failure becomes a string on the Lua stack first.
        bool ok;
        try
        {
            ok = OpenImpl(L);
        }
        catch (Exception e)
        {
            LuaValues.PushString(L, "lpeg: cannot open: " + e.Message);
            ok = false;
        }
        // On success the module table is on top of the stack and is the single result; on failure
        // the top holds the message pushed in the catch.
        return ok ? 1 : DeferredError.Raise(L);
    }

    /// <summary>
    /// Leaves the module table on top of the stack. Both table indexes are taken with lua_gettop
    /// and are therefore absolute, so they stay valid while closures and strings are pushed above
    /// them.
    /// </summary>
    private static bool OpenImpl(IntPtr L)
    {
        // Lua does not grow its stack by itself for pushes made through the API, so room for the
        // two tables and the temporary keys and values is reserved up front.
        lua_checkstack(L, 8);
        PatternValues.NewMetatable(L);
        int mt = lua_gettop(L);
        // tostring(p) reads "userdata: 0x..." as with the C module
        LuaValues.PushString(L, "__name"u8);
        // A raw set with a nil value removes the key, so the metatable ends up without a __name
        // entry.
        lua_pushnil(L);
        lua_rawset(L, mt);
        // Operators on patterns are dispatched through these metamethods; __gc leads to
        // PatternValues.Release when Lua collects a pattern.
        Set(L, mt, "__gc", &CGc);
        Set(L, mt, "__mul", &CMul);
        Set(L, mt, "__add", &CAdd);
        Set(L, mt, "__sub", &CSub);
        Set(L, mt, "__pow", &CPow);
        Set(L, mt, "__len", &CLen);
        Set(L, mt, "__unm", &CUnm);
        Set(L, mt, "__div", &CDiv);

        // The 32 is only a size hint for the hash part, so adding functions beyond it costs a
        // rehash and nothing else.
        lua_createtable(L, 0, 32);
        int lib = lua_gettop(L);
        Set(L, lib, "P", &CP);
        Set(L, lib, "R", &CR);
        Set(L, lib, "S", &CS);
        Set(L, lib, "V", &CV);
        Set(L, lib, "B", &CB);
        Set(L, lib, "C", &CC);
        Set(L, lib, "Carg", &CCarg);
        Set(L, lib, "Cb", &CCb);
        Set(L, lib, "Cc", &CCc);
        Set(L, lib, "Cf", &CCf);
        Set(L, lib, "Cg", &CCg);
        Set(L, lib, "Cmt", &CCmt);
        Set(L, lib, "Cp", &CCp);
        Set(L, lib, "Cs", &CCs);
        Set(L, lib, "Ct", &CCt);
        Set(L, lib, "locale", &CLocale);
        Set(L, lib, "match", &CMatch);
        Set(L, lib, "setmaxstack", &CSetMaxStack);
        Set(L, lib, "type", &CType);
        Set(L, lib, "version", &CVersion);
        Set(L, lib, "ptree", &CPTree);
        Set(L, lib, "pcode", &CPCode);

        // methods of patterns are the module's functions (p:match(s), p:C() ...)
        lua_pushvalue(L, lib);
        // The metatable sits below the library table, and its __index now refers to the same table
        // that is returned. A function that a script later adds to the module is therefore also
        // reachable as a method on patterns.
        LuaValues.SetField(L, mt, "__index");

        // Makes the module table the top value, as Open returns just one result and Lua takes
        // results from the top. The metatable below it is discarded by the return.
        lua_settop(L, lib);
        return true;
    }

    /// <summary>
    /// The table index must be absolute: the closure is pushed before the field is set, which would
    /// shift what a negative index refers to.
    /// </summary>
    private static void Set(IntPtr L, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        lua_pushcclosure(L, f, 0);
        LuaValues.SetField(L, table, name);
    }

    /// <summary>Runs a C function's managed body; a failure is raised after the body has unwound.</summary>
    private static int Guard(IntPtr L, delegate*<IntPtr, int> f, string name)
    {
        // A body reports success with a count of zero or more, which leaves -1 free to mark a
        // caught failure.
        int results;
        try
        {
            results = f(L);
        }
        catch (Exception e)
        {
            // The exception becomes a Lua error value here, while its details are still at hand;
            // name is the function name available for the message.
            Errors.Push(L, e, name);
            results = -1;
        }
        // Raise stays outside the try and catch so that no managed body or handler is still active
        // when control leaves for Lua.
        return results >= 0 ? results : DeferredError.Raise(L);
    }

    /// <summary>
    /// Pushes a Lua function doing t[k] with metamethods, for use under lua_pcall (a Lua function, so
    /// that an error in a metamethod never unwinds through managed frames).
    /// </summary>
    internal static void PushProtectedGet(IntPtr L) => ProtectedGet.PushGetter(L);

    /// <summary>
    /// Runs as the __gc metamethod, where Lua passes the dying userdata in slot 1.
    /// </summary>
    private static int Gc(IntPtr L)
    {
        PatternValues.Release(L, 1);
        return 0;
    }

    /// <summary>
    /// A value that is not a pattern gives nil instead of an error, so scripts can use this as a
    /// test on any value.
    /// </summary>
    private static int TypeOf(IntPtr L)
    {
        if (PatternValues.IsPattern(L, 1)) LuaValues.PushString(L, "pattern"u8);
        else lua_pushnil(L);
        return 1;
    }

    private static int VersionOf(IntPtr L)
    {
        LuaValues.PushString(L, Version);
        return 1;
    }

    /// <summary>
    /// The argument goes through ToNode, so values that can be converted to a pattern are accepted
    /// too. The constants collected on the way are dropped after printing, since no pattern is
    /// created.
    /// </summary>
    private static int PTree(IntPtr L)
    {
        var k = new Constants();
        Console.Out.Write(Dump.Tree(PatternValues.ToNode(L, 1, k)));
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// Unlike PTree, this needs an actual pattern in slot 1, because Compile reads rule names from
    /// the user value of that slot. The compiled program is stored in p.Code, so a later match
    /// reuses it instead of compiling again.
    /// </summary>
    private static int PCode(IntPtr L)
    {
        var p = PatternValues.TryGet(L, 1) ?? throw new LPegArgException(1, PatternValues.MetaName, typeError: true);
        Console.Out.Write(Dump.Code(p.Code ??= MatchCall.Compile(L, p.Tree)));
        Console.Out.Flush();
        return 0;
    }

    /// <summary>
    /// Guard takes a pointer to a function with the Lua state as its sole parameter, so these
    /// wrappers fix the extra argument that tells the shared builders apart.
    /// </summary>
    private static int C(IntPtr L) => Builders.Simple(L, CaptureKind.Simple);
    private static int Cs(IntPtr L) => Builders.Simple(L, CaptureKind.Subst);
    private static int Ct(IntPtr L) => Builders.Simple(L, CaptureKind.Table);
    private static int Cf(IntPtr L) => Builders.WithFunction(L, matchTime: false);
    private static int Cmt(IntPtr L) => Builders.WithFunction(L, matchTime: true);

    // Each C function runs its managed body under a catch and raises failures as deferred errors.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CP(IntPtr L) => Guard(L, &Builders.P, "P");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CR(IntPtr L) => Guard(L, &Builders.R, "R");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CS(IntPtr L) => Guard(L, &Builders.S, "S");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CV(IntPtr L) => Guard(L, &Builders.V, "V");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CB(IntPtr L) => Guard(L, &Builders.B, "B");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CC(IntPtr L) => Guard(L, &C, "C");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCarg(IntPtr L) => Guard(L, &Builders.Carg, "Carg");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCb(IntPtr L) => Guard(L, &Builders.Cb, "Cb");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCc(IntPtr L) => Guard(L, &Builders.Cc, "Cc");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCf(IntPtr L) => Guard(L, &Cf, "Cf");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCg(IntPtr L) => Guard(L, &Builders.Cg, "Cg");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCmt(IntPtr L) => Guard(L, &Cmt, "Cmt");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCp(IntPtr L) => Guard(L, &Builders.Cp, "Cp");
    /// <summary>
    /// Easily confused with CS: this one leads to the Cs wrapper and CaptureKind.Subst, whereas CS
    /// is the entry point for the library's S function.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCs(IntPtr L) => Guard(L, &Cs, "Cs");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CCt(IntPtr L) => Guard(L, &Ct, "Ct");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CLocale(IntPtr L) => Guard(L, &Locale.Fill, "locale");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CMatch(IntPtr L) => Guard(L, &MatchCall.Match, "match");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CSetMaxStack(IntPtr L) => Guard(L, &MatchCall.SetMaxStack, "setmaxstack");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CType(IntPtr L) => Guard(L, &TypeOf, "type");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CVersion(IntPtr L) => Guard(L, &VersionOf, "version");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CPTree(IntPtr L) => Guard(L, &PTree, "ptree");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CPCode(IntPtr L) => Guard(L, &PCode, "pcode");
    /// <summary>
    /// Metamethods are reached through operators and have no library function name, so they pass a
    /// question mark as the name for error messages.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CMul(IntPtr L) => Guard(L, &Builders.Seq, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CAdd(IntPtr L) => Guard(L, &Builders.Choice, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CSub(IntPtr L) => Guard(L, &Builders.Diff, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CPow(IntPtr L) => Guard(L, &Builders.Pow, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CLen(IntPtr L) => Guard(L, &Builders.And, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CUnm(IntPtr L) => Guard(L, &Builders.Not, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CDiv(IntPtr L) => Guard(L, &Builders.Div, "?");
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CGc(IntPtr L) => Guard(L, &Gc, "?");
}
