/*
 * Gives the binding code one uniform way to read or write a property or field, whatever its type.
 * The constructor works out which access is allowed and registers the object under an Id, which
 * Binder stores in Lua tables in place of the member. The first Get or Set builds an expression
 * tree from the pieces in Emit, compiles it and keeps the delegate, so later calls in that
 * direction need no reflection.
 */
using System.Linq.Expressions;
using System.Reflection;
using Zorvane.Lua.Marshalling;

namespace Zorvane.Lua.Binding;

internal delegate void GetterFn(LuaState s, IntPtr L, object? target);

/// <summary>Writes the value at idx; gives back the updated box when the target is a struct.</summary>
internal delegate object? SetterFn(LuaState s, IntPtr L, object? target, int idx);

/// <summary>A property or field, with its getter and setter compiled on first use.</summary>
internal sealed class Accessor
{
    private readonly MemberInfo member;
    private GetterFn? getter;
    private SetterFn? setter;

    public Accessor(MemberInfo member, string scriptName, string ownerName)
    {
        this.member = member;
        ScriptName = scriptName;
        OwnerName = ownerName;
        (IsStatic, CanRead, CanWrite) = member switch
        {
            PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic, p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true }),
            FieldInfo f => (f.IsStatic, true, !f.IsInitOnly && !f.IsLiteral),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        // Registered last, so the registry receives an object whose names and flags are already
        // set.
        Id = MemberRegistry.Add(this);
    }

    public int Id { get; }

    public string ScriptName { get; }

    public string OwnerName { get; }

    public bool IsStatic { get; }

    /// <summary>
    /// For a property this needs a public getter; with a private one, scripts see the property as
    /// write-only.
    /// </summary>
    public bool CanRead { get; }

    /// <summary>
    /// False for const and readonly fields and for properties without a public setter.
    /// </summary>
    public bool CanWrite { get; }

    public void Get(LuaState s, IntPtr L, object? target)
    {
        if (!CanRead)
            throw new InvalidOperationException($"{OwnerName}.{ScriptName} is write-only");
        (getter ??= CompileGetter())(s, L, target);
    }

    /// <summary>
    /// Returns a new box only for an instance member of a struct: the write goes to a copy, so
    /// target itself keeps the old value and the caller must store the result. Class and static
    /// members give null, as there is nothing to swap.
    /// </summary>
    public object? Set(LuaState s, IntPtr L, object? target, int idx)
    {
        if (!CanWrite)
            throw new InvalidOperationException($"{OwnerName}.{ScriptName} is read-only");
        return (setter ??= CompileSetter())(s, L, target, idx);
    }

    private Type ValueType => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    private GetterFn CompileGetter()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        Expression value;
        // A const has no storage to load from, so its value is built into the getter.
        if (member is FieldInfo { IsLiteral: true } lit)
            value = Expression.Constant(lit.GetRawConstantValue(), lit.FieldType);
        else
        {
            // Expression trees want a null instance for a static member; the target argument is
            // then ignored.
            var instance = IsStatic ? null : Emit.Target(member.DeclaringType!, target);
            value = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        }
        var body = Emit.Push(ValueType, s, L, value);
        return Expression.Lambda<GetterFn>(body, s, L, target).Compile();
    }

    private SetterFn CompileSetter()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var target = Expression.Parameter(typeof(object), "target");
        var idx = Expression.Parameter(typeof(int), "idx");
        var read = Emit.Read(ValueType, s, L, idx);
        var declaring = member.DeclaringType!;
        Expression body;
        if (IsStatic)
            body = Expression.Block(Assign(null, read), Expression.Constant(null, typeof(object)));
        else if (declaring.IsValueType)
        {
            // Copy, write, re-box: the caller swaps the new box into the handle's slot.
            var copy = Expression.Variable(declaring, "copy");
            body = Expression.Block([copy],
                Expression.Assign(copy, Expression.Unbox(target, declaring)),
                Assign(copy, read),
                Expression.Convert(copy, typeof(object)));
        }
        else
            body = Expression.Block(Assign(Expression.Convert(target, declaring), read), Expression.Constant(null, typeof(object)));
        return Expression.Lambda<SetterFn>(body, s, L, target, idx).Compile();
    }

    private Expression Assign(Expression? instance, Expression value)
        => Expression.Assign(member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member), value);
}
