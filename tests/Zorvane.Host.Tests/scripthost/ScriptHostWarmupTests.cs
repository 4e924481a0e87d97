/*
 * Runs the script host warm-up to its end, then builds a real script host and checks that
 * bindings, protobuf and lpeg work in it. The count of held Lua objects must return to its earlier
 * value, and no error or exception may be logged from the warm-up to the last script call.
 */
using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.ScriptHost;

public sealed class ScriptHostWarmupTests : HostTestBase
{
    [Fact]
    public void AfterTheWarmUpTheScriptHostIsBuiltAsUsualAndNothingOfTheWarmUpStateRemains()
    {
        var logged = new List<string>();
        void OnLog(LogType type, string text)
        {
            lock (logged)
                logged.Add($"{type}: {text}");
        }
        Debug.MessageLogged += OnLog;
        try
        {
            var heldBefore = LuaState.TotalHeldObjectCount;
            ScriptHostWarmup.Start();
            // The repeated Start must do no harm, and the single Wait must cover both calls.
            ScriptHostWarmup.Start();
            ScriptHostWarmup.Wait();
            Assert.Equal(heldBefore, LuaState.TotalHeldObjectCount);

            _ = new GameObject("GameManager");
            AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
            object? Eval(string code) => lua.DoString("return " + code)[0];

            Assert.Equal("table table table", Eval("table.concat({ type(Util), type(LuaManager), type(WWW) }, ' ')"));
            // The schema is compiled at run time by protoc and then used by pb, so getting 7 back
            // shows that the two modules work together in this state.
            Assert.Equal(7L, Eval("""
                (function()
                    local pb, protoc = require "pb", require "protoc"
                    assert(protoc:load('syntax = "proto3"; message W { int32 n = 1; }'))
                    return pb.decode("W", pb.encode("W", { n = 7 })).n
                end)()
                """));
            Assert.Equal(2L, Eval("require('lpeg').match(require('lpeg').P('a'), 'ab')"));
        }
        finally
        {
            // The event is static, so the handler would keep receiving messages from later tests
            // if it stayed attached after a failure.
            Debug.MessageLogged -= OnLog;
        }
        Assert.DoesNotContain(logged, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
