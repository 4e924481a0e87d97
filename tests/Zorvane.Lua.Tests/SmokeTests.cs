/*
 * Binds the attributed classes of a whole assembly and runs one script through a constructor,
 * properties, methods and a constant.
 */
namespace Zorvane.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var lua = new LuaState();
        lua.BindAssembly(typeof(Sample).Assembly);
        var r = lua.DoString("local s = Sample.New('a'); s.X = 2.5; return Sample.Max(1, 3), s.Name, s.X, Sample.Greet('世界'), Sample.Answer");
        Assert.Equal(new object?[] { 3.0, "a", 2.5, "你好, 世界", 42L }, r);
    }
}
