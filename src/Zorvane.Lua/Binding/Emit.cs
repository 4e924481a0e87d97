/*
 * Chooses, for a given host type, the LuaMarshal or LuaValue method that moves a value between the
 * Lua stack and compiled code. It runs only while a wrapper such as an Accessor getter is being
 * built: the choice is made once, and the returned expression holds just the chosen call and its
 * conversions. Types without a direct route here fall to the generic LuaValue, which also takes
 * the LuaState.
 */
using System.Linq.Expressions;
using System.Reflection;
using Zorvane.Lua.Marshalling;

namespace Zorvane.Lua.Binding;

/// <summary>
/// Expression pieces shared by the compiled wrappers: a typed read of a stack slot and a typed
/// push. The primitive kinds call the native reads directly, without boxing.
/// </summary>
internal static class Emit
{
    /// <summary>
    /// Methods are looked up by name alone, so each must stay public and have no overload, or
    /// GetMethod finds nothing or reports an ambiguous match.
    /// </summary>
    private static readonly Dictionary<Type, string> PrimitiveReads = new()
    {
        [typeof(double)] = nameof(LuaMarshal.ReadDouble),
        [typeof(float)] = nameof(LuaMarshal.ReadSingle),
        [typeof(long)] = nameof(LuaMarshal.ReadInt64),
        [typeof(int)] = nameof(LuaMarshal.ReadInt32),
        [typeof(bool)] = nameof(LuaMarshal.ReadBoolean),
        [typeof(string)] = nameof(LuaMarshal.ReadString),
    };

    private static readonly Dictionary<Type, string> PrimitivePushes = new()
    {
        [typeof(double)] = nameof(LuaMarshal.PushDouble),
        [typeof(float)] = nameof(LuaMarshal.PushSingle),
        [typeof(long)] = nameof(LuaMarshal.PushInt64),
        [typeof(int)] = nameof(LuaMarshal.PushInt32),
        [typeof(bool)] = nameof(LuaMarshal.PushBoolean),
        [typeof(string)] = nameof(LuaMarshal.PushString),
    };

    /// <summary>
    /// These have no marshal method of their own and travel as 64-bit integers.
    /// </summary>
    private static readonly HashSet<Type> SmallIntegers = [typeof(short), typeof(ushort), typeof(byte), typeof(sbyte), typeof(uint), typeof(char)];

    public static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        if (PrimitiveReads.TryGetValue(t, out var name))
            return Expression.Call(typeof(LuaMarshal).GetMethod(name)!, L, idx);
        // The step to the underlying type is unchecked: 300 read for a byte-based enum becomes 44.
        if (t.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadInt64))!, L, idx), Enum.GetUnderlyingType(t)), t);
        // Checked, unlike the enum case: 300 for a byte, or -1 for a ulong, throws
        // OverflowException instead of wrapping.
        if (SmallIntegers.Contains(t) || t == typeof(ulong))
            return Expression.ConvertChecked(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadInt64))!, L, idx), t);
        // Goes through double, so digits beyond a double's precision are lost, both here and in
        // Push.
        if (t == typeof(decimal))
            return Expression.Convert(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadDouble))!, L, idx), t);
        return Expression.Call(typeof(LuaValue<>).MakeGenericType(t).GetMethod(nameof(LuaValue<int>.Read))!, s, L, idx);
    }

    /// <summary>Pushes value (of type t); returns an expression of type void.</summary>
    public static Expression Push(Type t, Expression s, Expression L, Expression value)
    {
        if (PrimitivePushes.TryGetValue(t, out var name))
            return Expression.Call(typeof(LuaMarshal).GetMethod(name)!, L, value);
        // The conversion to long is unchecked, so a ulong above long.MaxValue arrives in Lua as a
        // negative integer.
        if (t.IsEnum || SmallIntegers.Contains(t) || t == typeof(ulong))
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushInt64))!, L, Expression.Convert(t.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(t)) : value, typeof(long)));
        if (t == typeof(decimal))
            return Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushDouble))!, L, Expression.Convert(value, typeof(double)));
        return Expression.Call(typeof(LuaValue<>).MakeGenericType(t).GetMethod(nameof(LuaValue<int>.Push))!, s, L, value);
    }

    /// <summary>The target object of an instance member: cast (class) or unboxed copy (struct).</summary>
    public static Expression Target(Type declaring, Expression target)
        => declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);

    /// <summary>
    /// Rejects types that cannot be boxed or used as a type argument of LuaValue. A by-ref type is
    /// judged by what it refers to: ref int passes, ref Span&lt;int&gt; does not.
    /// </summary>
    public static bool IsVisibleType(Type t)
        => !t.IsByRefLike && !t.IsPointer && !t.ContainsGenericParameters && !t.IsFunctionPointer
           && (!t.IsByRef || IsVisibleType(t.GetElementType()!));

    /// <summary>
    /// Inheritance is not searched, so an override must carry the attribute itself to be hidden.
    /// </summary>
    public static bool IsHidden(MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute), false);
}
