/*
 * Picks the host overload that a script call means and runs it. The constructor copies the
 * overloads, looks for the all-double shapes that have a shortcut, and registers the group in
 * MemberRegistry, whose index the native closures carry. Invoke counts the arguments on the Lua
 * stack and either checks the lone overload or asks Resolve, which classifies the arguments with
 * KindOf, tries the cache and otherwise scores the candidates. The chosen Overload then reads the
 * same stack slots, so resolving must leave them in place. Failures leave as LuaArgumentException,
 * which Trampolines.PushError turns into the script's error text.
 */
using System.Reflection;
using Zorvane.Lua.Marshalling;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Binding;

/// <summary>
/// The overloads of one script-facing name. A single overload is called straight away; several
/// are resolved by argument count, then by the kinds of the arguments, with the winner cached
/// per combination of kinds.
/// </summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// Fourteen kinds of 4 bits fill the low 56 bits of the cache key and the count takes the top
    /// 8. A larger limit would make them overlap, as would an ArgKind value above 15.
    /// </summary>
    private const int MaxCachedArgs = 14;
    private readonly Overload[] overloads;
    // Groups are shared by every state of the process, so the cache must tolerate two threads.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(ulong Kinds, Type? T0, Type? T1), Overload> cache = new();

    public MethodGroup(string ownerName, string name, bool hasSelf, IReadOnlyList<Overload> overloads)
    {
        OwnerName = ownerName;
        Name = name;
        HasSelf = hasSelf;
        this.overloads = [.. overloads];
        if (!hasSelf && this.overloads.Length == 1 && this.overloads[0].Method is MethodInfo { IsStatic: true } m && m.ReturnType == typeof(double))
        {
            var ps = m.GetParameters();
            // An empty parameter list passes this test too, but matches neither length below and
            // so gets no shortcut.
            if (ps.All(p => p.ParameterType == typeof(double) && !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute), false)))
            {
                if (ps.Length == 1)
                    Double1 = m.CreateDelegate<Func<double, double>>();
                else if (ps.Length == 2)
                {
                    Double2 = m.CreateDelegate<Func<double, double, double>>();
                    Double2Pointer = m.MethodHandle.GetFunctionPointer();
                }
            }
        }
        Id = MemberRegistry.Add(this);
    }

    /// <summary>Set for a lone static (double) → double method: called without the general wrapper.</summary>
    public Func<double, double>? Double1 { get; }

    /// <summary>Set for a lone static (double, double) → double method (Math.Max and friends).</summary>
    public Func<double, double, double>? Double2 { get; }

    /// <summary>Entry point of <see cref="Double2"/>, called without a delegate.</summary>
    public IntPtr Double2Pointer { get; }

    public int Id { get; }

    public IReadOnlyList<Overload> Overloads => overloads;

    public string OwnerName { get; }

    public string Name { get; }

    public bool HasSelf { get; }

    public string FullName => OwnerName + "." + Name;

    /// <summary>When set, arguments beyond this count are dropped (Lua passes __unm its operand twice).</summary>
    public int MaxArgs { get; init; } = -1;

    public int Invoke(LuaState s, IntPtr L)
    {
        // Trimmed before counting. The limit is in stack slots, self included: with MaxArgs 1, the
        // two operands of a unary minus become one.
        if (MaxArgs >= 0 && lua_gettop(L) > MaxArgs)
            lua_settop(L, MaxArgs);
        var top = lua_gettop(L);
        var argc = HasSelf ? top - 1 : top;
        // Reached only by a group with self on an empty stack, where top 0 gives argc -1.
        if (argc < 0)
            throw new LuaArgumentException(1, $"{FullName} needs its object: call it with ':'");
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            // A lone overload is not scored: an argument of the wrong kind surfaces only when the
            // compiled wrapper reads it.
            if (!only.AcceptsCount(argc))
                throw new LuaArgumentException(0, $"{FullName}{only.Signature} takes a different number of arguments (got {argc})");
            return only.Invoke(s, L, argc);
        }
        return Resolve(s, L, argc).Invoke(s, L, argc);
    }

    private Overload Resolve(LuaState s, IntPtr L, int argc)
    {
        var first = HasSelf ? 2 : 1;
        Span<ArgKind> kinds = argc <= 32 ? stackalloc ArgKind[argc] : new ArgKind[argc];
        var types = new Type?[argc];
        ulong key = (ulong)argc << 56;
        Type? t0 = null, t1 = null;
        var objects = 0;
        for (var i = 0; i < argc; i++)
        {
            kinds[i] = KindOf(s, L, first + i, out types[i]);
            if (i < MaxCachedArgs)
                key |= (ulong)kinds[i] << (4 * i);
            if (types[i] != null)
            {
                if (objects == 0)
                    t0 = types[i];
                else if (objects == 1)
                    t1 = types[i];
                objects++;
            }
        }

        // The key holds the types of the first two host objects only. A third could differ between
        // calls with equal keys, so such calls are scored anew each time, as are those with more
        // than 14 arguments.
        var cacheable = argc <= MaxCachedArgs && objects <= 2;
        if (cacheable && cache.TryGetValue((key, t0, t1), out var hit))
            return hit;

        Overload? best = null;
        var bestScore = (Min: 0, Sum: 0);
        var tied = new List<Overload>();
        foreach (var o in overloads)
        {
            if (!o.AcceptsCount(argc))
                continue;
            var score = o.Score(kinds, types);
            if (score.Min == 0)
                continue;
            // The weakest argument decides, then the sum. For two integers, (double, double)
            // scores (95, 190) and (double, int) scores (95, 195), so the second wins on the sum.
            if (best == null || score.Min > bestScore.Min || score.Min == bestScore.Min && score.Sum > bestScore.Sum)
            {
                best = o;
                bestScore = score;
                tied.Clear();
            }
            else if (score == bestScore)
                tied.Add(o);
        }

        var names = new string[argc];
        for (var i = 0; i < argc; i++)
            names[i] = Scoring.KindName(kinds[i], types[i]);
        var given = "(" + string.Join(", ", names) + ")";
        if (best == null)
        {
            var all = string.Join("; ", overloads.Select(o => FullName + o.Signature));
            throw new LuaArgumentException(0, $"no overload of {FullName} takes {given}; candidates: {all}");
        }
        // Example: nil scores 50 for both a string and a LuaTable parameter, so the call is
        // refused instead of depending on the order of the overloads.
        if (tied.Count > 0)
        {
            var candidates = string.Join("; ", tied.Prepend(best).Select(o => FullName + o.Signature));
            throw new LuaArgumentException(0, $"ambiguous call to {FullName} with {given}; candidates: {candidates}");
        }

        // Stored only after both checks, so a failed call is never remembered.
        if (cacheable)
            cache[(key, t0, t1)] = best;
        return best;
    }

    private static unsafe ArgKind KindOf(LuaState s, IntPtr L, int idx, out Type? objectType)
    {
        objectType = null;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return ArgKind.Nil;
            case LUA_TBOOLEAN:
                return ArgKind.Boolean;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    return ArgKind.Integer;
                // A 5.1 script has only floats: 10/2 is as whole a number as 5 (see Scoring).
                var d = lua_tonumberx(L, idx, null);
                // The bounds are those of long: -2^63 fits, 2^63 does not. NaN fails the first
                // comparison; the infinities pass it but fall outside the range, so both count as
                // Float.
                return d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 ? ArgKind.WholeFloat : ArgKind.Float;
            case LUA_TSTRING:
                return ArgKind.String;
            case LUA_TTABLE:
                return ArgKind.Table;
            case LUA_TFUNCTION:
                return ArgKind.Function;
            case LUA_TUSERDATA:
                var o = s.Translator.GetObject(L, idx);
                // Without a host object behind it, a userdata fits only a parameter of type
                // object, with score 10.
                if (o == null)
                    return ArgKind.OtherUserdata;
                objectType = o.GetType();
                return ArgKind.Object;
            case LUA_TTHREAD:
                return ArgKind.Thread;
            default:
                return ArgKind.OtherUserdata;
        }
    }
}
