/*
 * Supplies the host types that the tests bind to Lua and call from scripts. Sample covers
 * overloads, optional and params arguments, out values, bytes, delegates and collections, mostly
 * through small methods whose result shows what arrived. StaticSample and SampleSignal hold
 * delegates that outlive the call which passed them in, so a script function can be invoked later.
 */
using Zorvane.Lua.Binding;

namespace Zorvane.Lua.Tests;

public enum Shade
{
    /// <summary>
    /// The values are neither zero-based nor consecutive, so a member's position cannot pass for
    /// its value.
    /// </summary>
    Light = 1,
    Dark = 7,
}

/// <summary>A small host class with the member shapes the bindings must handle.</summary>
[LuaClass("Sample")]
public class Sample
{
    public const int Answer = 42;
    public static int Created;

    /// <summary>
    /// The constructor taking a name chains to this one, so each instance is counted once, the
    /// Shared one included.
    /// </summary>
    public Sample() => Created++;

    public Sample(string name)
        : this() => Name = name;

    public string Name { get; set; } = "";

    public double X { get; set; }

    public int Count;

    public Shade Shade { get; set; } = Shade.Light;

    public static string Version { get; } = "1.0";

    public static double Max(double a, double b) => Math.Max(a, b);

    public static string Greet(string who) => "你好, " + who;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    // overloads chosen by count and kind
    public static string Pick(int a) => "int";

    public static string Pick(string a) => "string";

    public static string Pick(double a, double b) => "double,double";

    public static string Pick(Sample s) => "Sample";

    /// <summary>
    /// The result gives the number of trailing values: Pick(true, 1, 2, 3) returns "bool+3".
    /// </summary>
    public static string Pick(bool a, params int[] rest) => "bool+" + rest.Length;

    public static string Tie(long a) => "long";

    public static string Tie(object a) => "object";

    public static string Amb(int a, double b) => "int,double";

    public static string Amb(double a, int b) => "double,int";

    public static string Opt(int a, int b = 5, string c = "c") => $"{a},{b},{c}";

    public static int Sum(params int[] values) => values.Sum();

    public static bool TryHalf(int v, out int half)
    {
        // half is set even when the result is false: 7 gives 3 and false, 8 gives 4 and true.
        half = v / 2;
        return v % 2 == 0;
    }

    public static byte[] MakeBytes() => [1, 2, 255];

    /// <summary>
    /// The zero in the middle would cut the value short if it were handled as zero-terminated text.
    /// </summary>
    public static LuaByteString MakeByteString() => new([0x41, 0x00, 0x42]);

    public static int ByteCount(byte[] data) => data.Length;

    public static int[] Numbers() => [10, 20, 30];

    public static int Apply(Func<int, int> f, int v) => f(v);

    public static string Join(List<string> items) => string.Join("|", items);

    public static object? Echo(object? o) => o;

    public static void CollectGarbage() => GC.Collect();

    public static Sample Shared { get; } = new("shared");

    public string Describe() => $"{Name}:{X}";

    public Sample Self() => this;

    public override string ToString() => "Sample(" + Name + ")";
}

public class DerivedSample : Sample
{
    public int Extra { get; set; } = 3;

    public string Hello() => "derived " + Name;
}

/// <summary>A static host class, the shape of `Util` and `AppConst`.</summary>
[LuaClass("StaticSample")]
public static class StaticSample
{
    public static bool DebugMode = true;

    public static string DataPath => "/data/";

    public static Action<string>? OnMessage { get; set; }

    public static Func<int, int, int>? Combine;

    public static void Raise(string text) => OnMessage?.Invoke(text);

    /// <summary>
    /// Combine must be set first, whereas Raise does nothing without a handler.
    /// </summary>
    public static int RunCombine(int a, int b) => Combine!(a, b);

    public static Func<int, int> MakeDoubler() => x => x * 2;
}

/// <summary>A listener list of the control-event shape: listeners are delegates, removal by equality.</summary>
[LuaClass("SampleSignal")]
public sealed class SampleSignal
{
    private readonly List<Action<float>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<float> call) => listeners.Add(call);

    /// <summary>
    /// Remove finds the first equal delegate, so a script function passed again must arrive as a
    /// delegate equal to the one added; otherwise this returns false and the listener stays.
    /// </summary>
    public bool RemoveListener(Action<float> call) => listeners.Remove(call);

    public void Invoke(float value)
    {
        // Looping over a copy lets a listener add or remove listeners while it is called; changing
        // the list itself during the loop would throw.
        foreach (var l in listeners.ToArray())
            l(value);
    }
}
