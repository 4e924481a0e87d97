/*
 * Runs each Lua script in the compat fixture folder as its own test case, in a fresh state, and
 * expects `true` as its first result.
 */
namespace Zorvane.Lua.Tests;

public class CompatTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Fixtures.Folder, "compat"), "*.lua").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Lua51ScriptRuns(string script)
    {
        using var lua = new LuaState();
        lua.Loader.AddSearchPath(Path.Combine(Fixtures.Folder, "compat"));
        Assert.Equal(true, lua.DoFile(script)[0]);
    }

    [Fact]
    public void PrintGoesToTheHostSink()
    {
        var lines = new List<string>();
        using var lua = new LuaState { Print = lines.Add };
        lua.DoString("print('a', 1, 2.5, 4 / 2, nil, '中')");
        // The quotient of 4 / 2 prints as "2", without a decimal part, and nil becomes text.
        Assert.Equal(["a\t1\t2.5\t2\tnil\t中"], lines);
    }
}
