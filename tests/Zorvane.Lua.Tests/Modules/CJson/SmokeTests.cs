/*
 * Round-trips small values through cjson and bit in a ModuleLuaState; a slash inside a string must
 * be encoded as "\/".
 */
namespace Zorvane.Lua.Tests.Modules.CJson;

public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var s = new ModuleLuaState();
        Assert.Equal("[1,2,{\"a\":\"x\\/y\"}]", s.Eval("cjson.encode({1,2,{a='x/y'}})"));
        Assert.Equal("3 | 5 | x", s.Eval("#cjson.decode('[1,2,3]'), cjson.decode('[5]')[1], cjson.decode('{\"a\":\"x\"}').a"));
        Assert.Equal("ff", s.Eval("bit.tohex(255, 2)"));
    }
}
