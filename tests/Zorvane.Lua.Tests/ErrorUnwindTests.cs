namespace Zorvane.Lua.Tests;

/// <summary>
/// Host errors must leave the process sound for the next managed exception: a longjmp over
/// managed frames would abort it the second time an error is caught inside one protected call.
/// </summary>
public class ErrorUnwindTests
{
    [Theory]
    [InlineData("pcall(Sample.Fail, 'x') pcall(Sample.Fail, 'y') collectgarbage()")]
    [InlineData("pcall(Sample.Fail, 'x') local ok = pcall(function() return Sample.NoSuchMember end) pcall(Sample.Fail, 'z')")]
    [InlineData("local co = coroutine.create(function() pcall(Sample.Fail, 'a') pcall(Sample.Fail, 'b') end) coroutine.resume(co)")]
    public void RepeatedHostErrorsInsideOneProtectedCall(string body)
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString($"local n = 0 for i = 1, 100 do pcall(function() {body} end) n = n + 1 end return n");
        Assert.Equal(100L, r[0]);
    }

    [Fact]
    public void DeferredErrorKeepsTheMessageAndTheStack()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("local a, b = 1, 2 local ok, err = pcall(Sample.Fail, 'kept') return ok, err, a + b, select('#', pcall(Sample.Fail, 'n'))");
        Assert.Equal(false, r[0]);
        Assert.Contains("kept", (string)r[1]!);
        Assert.Equal(3L, r[2]);
        Assert.Equal(2L, r[3]);
    }

    [Fact]
    public void HostErrorsDoNotDependOnTheScriptsGlobalError()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("error = nil local ok, err = pcall(Sample.Fail, 'still raised') return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("still raised", (string)r[1]!);
    }
}
