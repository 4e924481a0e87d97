/*
 * Checks the utility and engine members that scripts reach through the binding table, first by
 * single expressions and then by calls that must fail. Together they fix the number types, the
 * return counts and the way a host exception turns into a script error.
 */
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.ScriptHost;

/// <summary>The host and engine classes as the scripts reach them through the binding table.</summary>
public sealed class BindingTableTests : ScriptHostTestBase
{
    /// <summary>
    /// Util.Float keeps two decimals, so 1/3 prints as 0.3300. Util.Random follows its arguments:
    /// whole bounds give an integer and fractional ones a float. A call into a missing module still
    /// returns exactly one value instead of raising an error.
    /// </summary>
    public static TheoryData<string, object?> Expressions => new()
    {
        { "Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e" },
        { "Util.Uid('s1_qq_10086')", "10086" },
        { "Util.Int(2.5)", 2L },
        { "Util.Int('17')", 17L },
        { "string.format('%.4f', Util.Float(1/3))", "0.3300" },
        { "Util.Long('12345678901')", 12345678901L },
        { "math.type(Util.Random(1, 3))", "integer" },
        { "Util.Random(1.5, 1.5)", 1.5 },
        { "math.floor(Util.GetUnixTime()) == Util.GetUnixTime()", true },
        { "type(Util.GetMilliSeconds())", "number" },
        { "Util.DataPath == Util.GetRelativePath():sub(8)", true },
        { "type(Util.NetAvailable)", "boolean" },
        { "select('#', Util.CallMethod('NoSuchModule', 'f'))", 1L },
        { "LuaHelper.GetType('System.String') ~= nil", true },
        { "ConfForLua.BindConf(GameObject.New('c'), nil).m_varlist ~= nil", true },
        { "WWWForm.New() ~= nil", true },
        { "AssetBundle.LoadFromFile(Util.DataPath .. 'none.unity3d')", null },
        { "Time.frameCount >= 0", true },
        { "type(LuaManager)", "table" },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void ScriptsReachTheBoundMembers(string expression, object? expected) => Assert.Equal(expected, Eval(expression));

    [Fact]
    public void HostErrorsBecomeScriptErrors()
    {
        // pcall catches each failure so the chunk can run on, and the results stay in globals for
        // Eval. The second push fails because K was already pushed after BeginWWWHeader, and
        // Random fails because 5 is above 1.
        Manager.lua!.DoString("""
            ok1, e1 = pcall(Util.md5file, '/no/such/file')
            Util.BeginWWWHeader()
            Util.PushWWWHeader('K', 'v')
            ok2, e2 = pcall(Util.PushWWWHeader, 'K', 'w')
            ok3 = pcall(Util.Random, 5, 1)
            Util.BeginWWWHeader()
            """);

        Assert.Equal(false, Eval("ok1"));
        Assert.StartsWith("md5file() fail, error:", (string)Eval("tostring(e1)")!);
        Assert.Equal(false, Eval("ok2"));
        Assert.Contains("same key", (string)Eval("tostring(e2)")!);
        Assert.Equal(false, Eval("ok3"));
    }
}
