/*
 * Checks the helpers that link host code and scripts: calls into Lua modules, memory release, type
 * and manager lookup, callbacks, named numbers, web requests in coroutines and tween callbacks.
 * Most tests define Lua globals first, go through a helper from the host or script side, and read
 * the effect back with Eval. They share the Manager built by the base class, and one test removes
 * it to see how the helpers behave without it.
 */
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.Utilities;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.ScriptHost;

/// <summary>The script host's helpers as the scripts use them.</summary>
public sealed class ScriptFacingTests : ScriptHostTestBase
{
    private LuaState Lua => Manager.lua!;

    [Fact]
    public void CallMethodCallsTheModuleMemberWithTheArguments()
    {
        // select('#', ...) counts the arguments actually passed. It must be 0 for an empty array,
        // which shows that the array is spread into arguments and not handed over as a single one.
        Lua.DoString("Game = { AfterSceneLoad = function(...) got = select('#', ...) return 'loaded' end, Add = function(a, b) return a + b end }");

        Assert.Equal(["loaded"], Util.CallMethod("Game", "AfterSceneLoad", []));
        Assert.Equal(0L, Eval("got"));
        Assert.Equal([7L], Util.CallMethod("Game", "Add", 3, 4));
        Assert.Null(Util.CallMethod("Game", "Missing"));
        using var f = Util.GetLuaFunction("Game", "Add");
        Assert.Equal([3L], f!.Call(1, 2));
    }

    [Fact]
    public void WithoutAScriptHostTheCallsGiveNull()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        Host.StepFrames(1);

        Assert.Null(Util.CallMethod("Game", "AfterSceneLoad", []));
        Assert.Null(Util.GetLuaFunction("Game", "AfterSceneLoad"));
        // There is no value to check here: the test passes if the call does not throw with no
        // script host registered.
        Util.ClearMemory();
    }

    [Fact]
    public void ClearMemoryReleasesHostObjectsTheScriptsDropped()
    {
        // The table keeps all 40 objects alive while the first count is taken, so the later drop
        // can be put down to clearing keep and calling ClearMemory.
        Lua.DoString("keep = {} for i = 1, 40 do keep[i] = GameObject.New('o' .. i) end");
        var held = Util.GetLuaObjectCount();

        Lua.DoString("keep = nil");
        Util.ClearMemory();

        Assert.True(Util.GetLuaObjectCount() <= held - 40, $"{Util.GetLuaObjectCount()} held of {held}");
    }

    /// <summary>
    /// Names must include the namespace. Unknown and empty names give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("System.String", typeof(string))]
    [InlineData("Zorvane.Host.Utilities.Util", typeof(Util))]
    [InlineData("Zorvane.Engine.Web.WWW", typeof(Zorvane.Engine.Web.WWW))]
    [InlineData("No.Such.Type", null)]
    [InlineData("", null)]
    public void GetTypeFindsHostClassesByFullName(string name, Type? expected) => Assert.Equal(expected, LuaHelper.GetType(name));

    [Fact]
    public void HelperGivesTheRegisteredManagers()
    {
        Assert.Null(LuaHelper.GetNetManager());
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);

        Assert.Same(AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network), LuaHelper.GetNetManager());
        Assert.Equal(true, Eval("LuaHelper.GetNetManager() ~= nil"));
    }

    [Fact]
    public void CallbackHelpersPassTheDataOnAndLog()
    {
        // The raw C# literal passes \0 through for Lua to interpret, so the string has three bytes
        // with a zero in the middle. A length of 3 on both sides shows that it is not cut there.
        // The nil callback in the last call is accepted and only the log line results.
        Lua.DoString("""
            LuaHelper.OnCallLuaFunc('a\0b', function(s) bytes = s end)
            LuaHelper.OnJsonCallFunc('{"k":1}', function(s) json = s end)
            LuaHelper.OnJsonCallFunc('[]', nil)
            """);

        Assert.Equal("string 3", Eval("type(bytes) .. ' ' .. #bytes"));
        Assert.Equal("{\"k\":1}", Eval("json"));
        Assert.Equal(["OnCallLuaFunc length:>>3", "OnJsonCallback data:>>{\"k\":1} lenght:>>7", "OnJsonCallback data:>>[] lenght:>>2"],
            Lines(LogType.Warning));
    }

    [Fact]
    public void ConfForLuaKeepsNamedNumbersAndReportsChanges()
    {
        Lua.DoString("""
            changes = {}
            conf = ConfForLua.BindConf(GameObject.New('conf'), function(name, val) changes[#changes + 1] = name .. '=' .. val end)
            conf:AddDoubleValue('speed', 1.5)
            ok, err = pcall(function() conf:AddDoubleValue('speed', 2) end)
            conf:ChangeValue('fresh', 3)
            conf:ChangeValue('speed', 4.25)
            """);

        Assert.Equal(false, Eval("ok"));
        Assert.Contains("'speed' is already present", (string)Eval("tostring(err)")!);
        // Only ChangeValue reports, so adding speed leaves no entry. Changing an unknown name
        // creates it, and the value arrives as a float, which is why 3 prints as 3.0.
        Assert.Equal("fresh=3.0,speed=4.25", Eval("table.concat(changes, ',')"));
        var conf = GameObject.Find("conf")!.GetComponent<ConfForLua>()!;
        // The rejected second add must leave the first value in place, and ChangeValue then
        // replaces it with 4.25.
        Assert.Equal(new Dictionary<string, double> { ["speed"] = 4.25, ["fresh"] = 3 }, conf.m_varlist);
    }

    [Fact]
    public void ScriptRoutineWaitsForAWebRequestOverFrames()
    {
        var file = DataPath + "hello.txt";
        File.WriteAllText(file, "hello from a file");
        new AssetBundleWriter("b").AddText("t.txt", "inside").Save(DataPath + "b.unity3d");
        // With two dollar signs only doubled braces interpolate, so single braces would stay Lua
        // text. The file path is turned into an absolute URI because WWW takes an address.
        WriteBundle("lua64/lua.unity3d", ("Main", $$"""
            function Main()
                coroutine.start(function()
                    local www = WWW.New('{{new Uri(file).AbsoluteUri}}')
                    coroutine.www(www)
                    text, err, frame_done = www.text, www.error, Time.frameCount
                    local b = WWW.New(Util.GetRelativePath() .. 'b.unity3d')
                    coroutine.www(b)
                    inner = b.assetBundle:LoadAsset('t.txt').text
                end)
            end
            """));

        Manager.InitStart();
        // Taken after Main has returned, so a larger frame_done proves that the coroutine resumed
        // in a later frame and did not finish inside InitStart.
        var start = Time.FrameCount;
        // inner is the last global the coroutine sets, so both requests are done once it has a
        // value.
        Host.RunUntil(() => Eval("inner") is not null, 5_000_000);

        Assert.Equal("hello from a file", Eval("text"));
        Assert.Null(Eval("err"));
        Assert.True((long)Eval("frame_done")! > start);
        Assert.Equal("inside", Eval("inner"));
    }

    [Fact]
    public void TweenCallbackRunsTheScriptFunctionEachTimeItFires()
    {
        Lua.DoString("cb = Util.GenTweenCallback(function() fired = (fired or 0) + 1 end)");
        // The script function reaches the host as a real delegate, which can be invoked
        // repeatedly: two calls must raise fired to 2.
        var callback = Assert.IsType<Zorvane.Engine.Tweening.TweenCompletion>(Eval("cb"));

        callback();
        callback();

        Assert.Equal(2L, Eval("fired"));
    }
}
