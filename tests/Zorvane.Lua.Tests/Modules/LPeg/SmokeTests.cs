/*
 * Evaluates one literal LPeg match and expects 2, the position after 'a'.
 */
namespace Zorvane.Lua.Tests.Modules.LPeg;

public class SmokeTests
{
    [Fact]
    public void MatchesLiteral()
    {
        using var s = new LPegState();
        Assert.Equal("2", s.Eval("lpeg.match(lpeg.P'a', 'abc')"));
    }
}
