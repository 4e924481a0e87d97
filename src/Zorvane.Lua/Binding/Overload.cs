using System.Linq.Expressions;
using System.Reflection;
using Zorvane.Lua.Marshalling;

namespace Zorvane.Lua.Binding;

/// <summary>Calls one overload with the arguments on the stack; gives back the number of results pushed.</summary>
internal delegate int InvokerFn(LuaState s, IntPtr L, int argc);

/// <summary>
/// One callable signature of a method group: which argument counts it takes, how well given
/// argument kinds fit it, and its wrapper, compiled on the first call.
/// </summary>
internal sealed class Overload
{
    private readonly MethodBase? method; // null: the implicit parameterless constructor of a struct
    private readonly Type declaring;
    private readonly ParameterInfo[] all;
    private readonly Type[] visible; // parameter types the script passes (out parameters excluded)
    private readonly Type? paramsElement;
    private readonly int required;
    private readonly bool hasSelf;
    private readonly bool isExtension; // a static method whose first parameter is the self object
    private InvokerFn? invoker;

    public Overload(MethodBase? method, Type declaring, bool hasSelf)
    {
        this.method = method;
        this.declaring = declaring;
        this.hasSelf = hasSelf;
        isExtension = hasSelf && method is { IsStatic: true };
        all = method?.GetParameters() ?? [];
        if (isExtension)
            all = all[1..];
        var vis = all.Where(p => !IsOut(p)).ToArray();
        visible = vis.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        if (vis.Length > 0 && vis[^1].IsDefined(typeof(ParamArrayAttribute), false))
            paramsElement = visible[^1].GetElementType();
        required = vis.Length;
        while (required > 0 && (vis[required - 1].IsOptional || (paramsElement != null && required == vis.Length)))
            required--;
    }

    /// <summary>The method or constructor; null for a struct's implicit parameterless constructor.</summary>
    public MethodBase? Method => method;

    public string Signature
    {
        get
        {
            var ps = all.Select(p => (IsOut(p) ? "out " : "") + (p.IsDefined(typeof(ParamArrayAttribute), false) ? "params " : "")
                                      + LuaTypeNames.Of(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
            return "(" + string.Join(", ", ps) + ")";
        }
    }

    /// <summary>The parameter types the script passes, in order.</summary>
    public IReadOnlyList<Type> ScriptParameters => visible;

    public bool AcceptsCount(int argc) => argc >= required && (paramsElement != null || argc <= visible.Length);

    /// <summary>(minimum, sum) of the argument scores; minimum 0 means the overload does not fit.</summary>
    public (int Min, int Sum) Score(ReadOnlySpan<ArgKind> kinds, ReadOnlySpan<Type?> types)
    {
        var min = 100;
        var sum = 0;
        var last = visible.Length - 1;
        for (var i = 0; i < kinds.Length; i++)
        {
            int score;
            if (paramsElement != null && i >= last)
            {
                score = Scoring.Score(kinds[i], types[i], paramsElement);
                if (i == last && kinds.Length == visible.Length)
                    score = Math.Max(score, Scoring.Score(kinds[i], types[i], visible[last]));
            }
            else
                score = Scoring.Score(kinds[i], types[i], visible[i]);
            min = Math.Min(min, score);
            sum += score;
        }
        // A params or optional slot left empty fits, but less well than a signature that uses all.
        if (kinds.Length < visible.Length)
            sum -= 1;
        return (min, sum);
    }

    // Another thread may prepare the wrapper meanwhile: both compile the same code, either one is kept.
    public int Invoke(LuaState s, IntPtr L, int argc) => (invoker ??= Compile())(s, L, argc);

    /// <summary>Compiles the wrapper now unless it is already there.</summary>
    public void Prepare() => invoker ??= Compile();

    private static bool IsOut(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef;

    private InvokerFn Compile()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var argc = Expression.Parameter(typeof(int), "argc");
        var first = hasSelf ? 2 : 1;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        var vi = 0;
        foreach (var p in all)
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (IsOut(p))
            {
                var v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                args.Add(v);
                byRefs.Add(v);
                continue;
            }

            var idx = Expression.Constant(first + vi);
            Expression read = paramsElement != null && vi == visible.Length - 1
                ? Expression.Call(typeof(ParamsReader<>).MakeGenericType(paramsElement).GetMethod(nameof(ParamsReader<int>.Read))!,
                    s, L, idx, Expression.Subtract(argc, Expression.Constant(vi)))
                : Emit.Read(pt, s, L, idx);
            if (vi >= required && paramsElement == null || vi >= required && vi < visible.Length - 1)
                read = Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(vi)), read, DefaultOf(p, pt));
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                body.Add(Expression.Assign(v, read));
                args.Add(v);
                byRefs.Add(v);
            }
            else
                args.Add(read);
            vi++;
        }

        Expression call;
        Type resultType;
        Expression? writeBack = null;
        switch (method)
        {
            case null:
                call = Expression.New(declaring);
                resultType = declaring;
                break;
            case ConstructorInfo ci:
                call = Expression.New(ci, args);
                resultType = declaring;
                break;
            default:
                var mi = (MethodInfo)method;
                Expression selfObject = Expression.Call(Expression.Field(s, nameof(LuaState.Translator)), nameof(ObjectTranslator.GetSelf), null, L, Expression.Constant(1), Expression.Constant(declaring, typeof(Type)));
                if (!mi.IsStatic && !isExtension && Mutates(mi))
                {
                    // The method changes the struct it is called on: it runs on the unboxed copy,
                    // which then goes back into the script's userdata.
                    var box = Expression.Variable(typeof(object), "self");
                    locals.Add(box);
                    body.Insert(0, Expression.Assign(box, selfObject));
                    selfObject = box;
                    writeBack = Expression.Call(Expression.Field(s, nameof(LuaState.Translator)), nameof(ObjectTranslator.Replace), null, L, Expression.Constant(1), box);
                }
                if (isExtension)
                    args.Insert(0, Emit.Target(mi.GetParameters()[0].ParameterType, selfObject));
                var self = mi.IsStatic ? null : Emit.Target(mi.DeclaringType!, selfObject);
                call = Expression.Call(self, mi, args);
                resultType = mi.ReturnType;
                break;
        }

        var results = 0;
        if (resultType == typeof(void))
            body.Add(call);
        else
        {
            body.Add(Emit.Push(resultType, s, L, call));
            results++;
        }
        if (writeBack != null)
            body.Add(writeBack);
        foreach (var v in byRefs)
        {
            body.Add(Emit.Push(v.Type, s, L, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<InvokerFn>(Expression.Block(locals, body), s, L, argc).Compile();
    }

    /// <summary>An instance method of a struct that is not marked readonly (it may change the struct).</summary>
    private static bool Mutates(MethodInfo mi)
        => mi.DeclaringType is { IsValueType: true } t
           && !t.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
           && !mi.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);

    private static Expression DefaultOf(ParameterInfo p, Type pt)
    {
        if (!p.HasDefaultValue || p.DefaultValue is null)
            return Expression.Default(pt);
        var value = p.DefaultValue;
        var target = Nullable.GetUnderlyingType(pt) ?? pt;
        if (target.IsEnum)
            value = Enum.ToObject(target, value);
        return Expression.Convert(Expression.Constant(value), pt);
    }
}
