using Zorvane.Lua.Binding;

namespace Zorvane.Bench.Lua;

/// <summary>The host class every bridge in the comparison calls.</summary>
[LuaClass("BenchHost")]
public sealed class BenchHost
{
    public double X { get; set; }

    public static double Max(double a, double b) => a > b ? a : b;
}
