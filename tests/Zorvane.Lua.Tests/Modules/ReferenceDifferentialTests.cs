namespace Zorvane.Lua.Tests.Modules;

/// <summary>
/// One script per module, run under the reference modules and under ours: every printed line
/// must be the same. The scripts avoid what differs between the VMs rather than the modules
/// (table order, function names in argument errors).
/// </summary>
public class ReferenceDifferentialTests
{
    [ReferenceLuaFact]
    public void BitScriptPrintsTheSameAsTheReference() => Compare("Modules/Bit/Fixtures/bit_reference.lua");

    [ReferenceLuaFact]
    public void CJsonScriptPrintsTheSameAsTheReference() => Compare("Modules/CJson/Fixtures/cjson_reference.lua");

    [ReferenceLuaFact]
    public void MutatedJsonDecodesTheSameAsTheReference() => Compare("Modules/CJson/Fixtures/cjson_fuzz.lua");

    [ReferenceLuaFact]
    public void NumberTextMatchesTheReferenceBothWays() => Compare("Modules/CJson/Fixtures/cjson_numbers.lua");

    private static void Compare(string fixture)
    {
        string path = Path.Combine(AppContext.BaseDirectory, fixture);
        string[] expected = ReferenceLua.RunFile(path).Split('\n');
        string[] actual = RunOurs(path).Split('\n');
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1}:\n reference: {expected[i]}\n ours:      {actual[i]}");
        Assert.Equal(expected.Length, actual.Length);
    }

    /// <summary>Runs the script in our state with print collecting the lines, as lua5.1 writes them.</summary>
    internal static string RunOurs(string path)
    {
        using var state = new ModuleLuaState();
        state.Lua.PushString(path);
        state.Lua.SetGlobal("FIXTURE_PATH");
        return state.Run("""
            local out = {}
            print = function(...)
                local t = {}
                for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
                out[#out + 1] = table.concat(t, '\t') .. '\n'
            end
            dofile(FIXTURE_PATH)
            return table.concat(out)
            """);
    }
}
