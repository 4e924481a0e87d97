using System.Collections;
using Zorvane.Lua.Marshalling;

namespace Zorvane.Lua.Binding;

/// <summary>
/// How well an argument of a Lua kind fits a parameter type: 0 does not fit, 100 is exact.
/// A candidate's score is the minimum over its arguments (then the sum, to prefer the closer
/// match on the others); equal best candidates are reported as ambiguous.
/// </summary>
internal static class Scoring
{
    public static int Score(ArgKind kind, Type? objectType, Type p)
    {
        if (p.IsByRef)
            p = p.GetElementType()!;
        var nullable = Nullable.GetUnderlyingType(p);
        if (kind == ArgKind.Nil)
            return !p.IsValueType || nullable != null ? 50 : 0;
        if (nullable != null)
            p = nullable;
        if (p == typeof(object))
            return 10;

        switch (kind)
        {
            case ArgKind.Boolean:
                return p == typeof(bool) ? 100 : 0;
            case ArgKind.Integer:
                if (p == typeof(int) || p == typeof(long))
                    return p == typeof(int) ? 100 : 98;
                if (p == typeof(double))
                    return 95;
                if (p == typeof(float))
                    return 94;
                if (p == typeof(short) || p == typeof(uint) || p == typeof(ulong) || p == typeof(ushort) || p == typeof(decimal))
                    return 80;
                if (p == typeof(byte) || p == typeof(sbyte) || p == typeof(char))
                    return 70;
                if (p.IsEnum)
                    return 85;
                return 0;
            case ArgKind.WholeFloat:
                // Close to a float parameter, and to an integer one too (the integer reads take an
                // integral float): so among overloads the other arguments decide, and
                // Util.Random(0, 10/2) takes Random(int, int) while Converter.GetBigEndian(1.0)
                // keeps its double overload.
                if (p == typeof(double))
                    return 100;
                if (p == typeof(float))
                    return 99;
                if (p == typeof(int) || p == typeof(long))
                    return p == typeof(int) ? 97 : 96;
                return Score(ArgKind.Integer, objectType, p) is var i and > 0 ? i - 1 : Score(ArgKind.Float, objectType, p);
            case ArgKind.Float:
                if (p == typeof(double))
                    return 100;
                if (p == typeof(float))
                    return 99;
                if (p == typeof(decimal))
                    return 80;
                // An integral float still converts; the read rejects 2.5.
                if (IsInteger(p))
                    return 40;
                return 0;
            case ArgKind.String:
                if (p == typeof(string))
                    return 100;
                if (p == typeof(LuaByteString))
                    return 90;
                if (p == typeof(byte[]))
                    return 80;
                if (p == typeof(Type))
                    return 30;
                return 0;
            case ArgKind.Function:
                if (p == typeof(LuaFunction))
                    return 100;
                return typeof(Delegate).IsAssignableFrom(p) ? 90 : 0;
            case ArgKind.Table:
                if (p == typeof(LuaTable))
                    return 100;
                if (p == typeof(Type))
                    return 70; // a class table stands for its host type
                if (p.IsArray || IsList(p))
                    return 60;
                return 0;
            case ArgKind.Object:
                if (objectType == null)
                    return 0;
                if (objectType == p)
                    return 100;
                if (p.IsAssignableFrom(objectType))
                    return 90 - Math.Min(20, Depth(objectType, p));
                if (p == typeof(LuaByteString) && objectType == typeof(byte[]))
                    return 80;
                return 0;
            default:
                return 0;
        }
    }

    public static bool IsInteger(Type p)
        => p == typeof(int) || p == typeof(long) || p == typeof(short) || p == typeof(byte) || p == typeof(sbyte)
           || p == typeof(uint) || p == typeof(ulong) || p == typeof(ushort) || p.IsEnum;

    private static bool IsList(Type p) => p.IsGenericType && p.GetGenericTypeDefinition() == typeof(List<>) || p == typeof(IList);

    private static int Depth(Type derived, Type baseType)
    {
        if (baseType.IsInterface)
            return 10;
        var d = 0;
        for (var t = derived; t != null && t != baseType; t = t.BaseType)
            d++;
        return d;
    }

    public static string KindName(ArgKind kind, Type? objectType) => kind switch
    {
        ArgKind.Object when objectType != null => LuaTypeNames.Of(objectType),
        ArgKind.Integer => "integer",
        ArgKind.Float or ArgKind.WholeFloat => "number",
        ArgKind.OtherUserdata => "userdata",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
