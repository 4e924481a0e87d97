/*
 * Exercises the script host's life cycle: creation, InitStart, Restart, Close and destruction,
 * along with function lookup and collection of dropped objects. The base class gives each test a
 * Manager with a prepared Lua state. A test writes bundles into the data folder, calls InitStart
 * to load them and run Main, and then reads Lua globals back through Eval to learn what the
 * scripts did. Bundles can be written after the Manager exists because InitStart is what reads
 * them. Frames advance only through Host.StepFrames, so frame counts can be compared exactly.
 */
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;
using Zorvane.Lua.Engine;

namespace Zorvane.Host.Tests.ScriptHost;

public sealed class LuaManagerTests : ScriptHostTestBase
{
    /// <summary>
    /// started counts runs of the chunk itself, while main_ran is set only when the host calls the
    /// global Main afterwards, so the two steps can be told apart. The function added to UpdateBeat
    /// counts frames.
    /// </summary>
    private const string Main = """
        started = (started or 0) + 1
        function Main()
            main_ran = true
            helper = require("a/b/helper")
            UpdateBeat:Add(function() frames = (frames or 0) + 1 end)
        end
        """;

    [Fact]
    public void CreationPreparesTheStateButRunsNoScript()
    {
        Assert.NotNull(Manager.lua);
        Assert.NotNull(Manager.loader);
        Assert.Null(Manager.loop);
        Assert.True(Manager.loader!.ZipMode);
        Assert.Equal(true, Eval("require('bit').band(6, 3) == 2"));
        Assert.Equal("[1,2]", Eval("require('cjson').encode({ 1, 2 })"));
        // cjson.safe reports bad input by returning nil and a message instead of raising, and Eval
        // keeps only the first result, so null is expected here rather than an exception.
        Assert.Null(Eval("require('cjson.safe').decode('{broken')"));
        // lpeg.match returns the position after the match: 'a' covers position 1 of 'ab', which
        // gives 2.
        Assert.Equal(2L, Eval("require('lpeg').match(require('lpeg').P('a'), 'ab')"));
        Assert.Equal("function function", Eval("type(require('pb').decode) .. ' ' .. type(require('protoc').new)"));
        Assert.Equal("table table table table", Eval("table.concat({ type(Util), type(LuaManager), type(WWW), type(AssetBundle) }, ' ')"));
        Assert.Null(Eval("started"));
        // As with their Lua 5.1 builds, "bit" and "lpeg" are globals too; "cjson" and "pb" are not.
        Assert.Equal("table table nil nil", Eval("table.concat({ type(bit), type(lpeg), tostring(rawget(_G, 'cjson')), tostring(rawget(_G, 'pb')) }, ' ')"));
    }

    [Fact]
    public void InitStartRunsMainFromBundlesAndStartsTheFrameEvents()
    {
        WriteBundle("lua64/lua.unity3d", ("Main", Main));
        // The folder part of a required name picks the bundle and the last part picks the script:
        // "a/b/helper" is looked up as helper.lua.bytes in lua_a_b.
        WriteBundle("lua64/lua_a_b.unity3d", ("helper", "return 'from lua_a_b'"));

        Manager.InitStart();
        Host.StepFrames(3);

        // Keys are sorted before comparing, so the test does not depend on the order in which
        // bundles were found.
        Assert.Equal(["lua", "lua_a_b"], Manager.loader!.Bundles.Keys.Order());
        Assert.Equal(true, Eval("main_ran"));
        Assert.Equal("from lua_a_b", Eval("helper"));
        Assert.Equal(3L, Eval("frames"));
        Assert.Same(Manager.loop, Manager.GameObject.GetComponent<LuaLooper>());
        Assert.Equal([DataPath + "lua"], Manager.loader.SearchPaths);

        // A second start in the same state would run the entry script twice.
        Manager.InitStart();
        Assert.Equal(1L, Eval("started"));
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("already running"));
    }

    [Fact]
    public void ChosenFolderHidesTheOthersAndSubFolderKeysKeepTheirPath()
    {
        // Both lua64 and lua hold a Main, and each sets a different value of which. The result
        // shows that one folder is chosen as a whole: lua_only from the other folder must not
        // appear among the keys.
        WriteBundle("lua64/lua.unity3d", ("Main", "function Main() which = 'lua64' end"));
        WriteBundle("lua64/extra/lua_x.unity3d", ("x", "return 1"));
        WriteBundle("lua/lua.unity3d", ("Main", "function Main() which = 'lua' end"));
        WriteBundle("lua/lua_only.unity3d", ("y", "return 2"));

        Manager.InitStart();

        Assert.Equal("lua64", Eval("which"));
        Assert.Equal(["extra/lua_x", "lua"], Manager.loader!.Bundles.Keys.Order());
        // The layout never asks for a key with a "/": a script of folder "x" looks in "lua_x".
        var e = Assert.Throws<LuaScriptException>(() => Manager.lua!.DoString("require('x/x')"));
        Assert.Contains("lua_x", e.Message);
    }

    [Fact]
    public void FallsBackToTheLuaFolderAndSkipsDamagedBundles()
    {
        // pcall keeps the failed require inside the script, so Main ends normally and the outcome
        // can be read from ok and err.
        WriteBundle("lua/lua.unity3d", ("Main", "function Main() ok, err = pcall(require, 'broken/m') end"));
        // The name fits the layout but the content cannot be loaded. The file must be logged and
        // left out of Bundles without stopping the start, so requiring a script from it later
        // fails as for an absent bundle.
        File.WriteAllText(DataPath + "lua/lua_broken.unity3d", "not a bundle");

        Manager.InitStart();

        Assert.Equal(["lua"], Manager.loader!.Bundles.Keys);
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("no file 'm.lua.bytes' in bundle 'lua_broken'", (string)Eval("err")!);
        Assert.Contains(Lines(LogType.Error), l => l.Contains("lua_broken.unity3d"));
    }

    [Fact]
    public void EditorDebugModeReadsPlainFilesFromTheFrameworkFolders()
    {
        // The old state is closed before the platform and debug flag change, and Restart then
        // builds a loader that sees the new values. With the opposite order the loader would still
        // be the one made for bundles.
        Manager.Close();
        Application.Platform = RuntimePlatform.LinuxEditor;
        AppConst.luaDebugMode = true;
        Manager.Restart();

        // The path and bundle steps are called singly instead of through InitStart, so no entry
        // script has to exist in the framework folders.
        Manager.InitLuaPath();
        Manager.InitLuaBundle();

        Assert.False(Manager.loader!.ZipMode);
        Assert.Equal([AppConst.FrameworkRoot + "/Lua", AppConst.FrameworkRoot + "/LuaRuntime/Lua"], Manager.loader.SearchPaths);
        Assert.Empty(Manager.loader.Bundles);
    }

    [Fact]
    public void MissingMainIsLoggedAndAScriptErrorReachesTheCaller()
    {
        // This chunk loads without error but defines no Main function. That is only logged,
        // whereas an error raised inside Main, as in the second half, comes out of InitStart as an
        // exception.
        WriteBundle("lua64/lua.unity3d", ("Main", "x = 1"));
        Manager.InitStart();
        Assert.Contains(Lines(LogType.Error), l => l.Contains("Main"));

        // Without the restart the second InitStart would only warn that the host is already
        // running, and the new Main would not be called.
        Manager.Restart();
        WriteBundle("lua64/lua.unity3d", ("Main", "function Main() error('boom in Main') end"));
        var e = Assert.Throws<LuaScriptException>(() => Manager.InitStart());
        Assert.Contains("boom in Main", e.Message);
    }

    [Fact]
    public void CallFunctionResolvesDottedNamesAndGivesEveryResult()
    {
        Manager.lua!.DoString("""
            A = { B = { f = function(x, y) calls = (calls or 0) + 1 return x + y, 'two', nil, 4 end } }
            Mod = { g = function() return 'g' end }
            """);

        // Every result keeps its place, including the nil in the middle: 2 + 3 gives 5, then
        // "two", null and 4. Lua integers arrive as long.
        Assert.Equal(new object?[] { 5L, "two", null, 4L }, Manager.CallFunction("A.B.f", 2, 3));
        // A missing member and a missing first table both give null instead of an exception.
        Assert.Null(Manager.CallFunction("A.B.missing", 1));
        Assert.Null(Manager.CallFunction("Nope.f"));
        Assert.Equal(1L, Eval("calls"));

        using var g = Manager.GetFunction("Mod", "g");
        Assert.Equal(["g"], g!.Call());
        Assert.Null(Manager.GetFunction("NoSuchTable", "g"));
        Assert.Null(Manager.GetFunction("Mod", "none"));
    }

    /// <summary>
    /// The cases are a controller table whose Close logs, no controller table at all, and a Close
    /// that raises. Restart has to finish in all three, and the raised error must still show up in
    /// the log. A null logged means there is no text to look for.
    /// </summary>
    [Theory]
    [InlineData("CtrlManager = { Close = function() Util.Log('closing controllers') end }", "closing controllers")]
    [InlineData("", null)]
    [InlineData("CtrlManager = { Close = function() error('close broke') end }", "close broke")]
    public void RestartClosesControllersThenBuildsAFreshState(string ctrl, string? logged)
    {
        WriteBundle("lua64/lua.unity3d", ("Main", Main + "\n" + ctrl));
        WriteBundle("lua64/lua_a_b.unity3d", ("helper", "return 1"));
        Manager.InitStart();
        var oldState = Manager.lua!;
        // A function of the old state is kept across the restart to show that calling it after its
        // state has closed gives an empty result and does not throw.
        using var held = oldState.GetFunction("Main");

        Manager.Restart();

        if (logged is not null)
            Assert.Contains(Log, l => l.Text.Contains(logged));
        Assert.True(oldState.IsClosed);
        Assert.Empty(held!.Call());
        Assert.NotSame(oldState, Manager.lua);
        Assert.Null(Eval("started"));
        Assert.Null(Manager.loop);
        // InitStart has not run on the new state, so no driver component may be left on the object
        // once frames have passed.
        Host.StepFrames(2);
        Assert.Null(Manager.GameObject.GetComponent<LuaLooper>());

        Manager.InitStart();
        // The count is 1 and not 2 because the global lives in the new state, which shares nothing
        // with the closed one.
        Assert.Equal(1L, Eval("started"));
    }

    [Fact]
    public void CloseDropsStateLoaderAndDriver()
    {
        WriteBundle("lua64/lua.unity3d", ("Main", "function Main() end"));
        Manager.InitStart();
        var state = Manager.lua!;

        // Unlike Restart, Close builds no successor: the state and loader stay null, and DoFile
        // then throws.
        Manager.Close();
        Host.StepFrames(1);

        Assert.Null(Manager.lua);
        Assert.Null(Manager.loader);
        Assert.Null(Manager.loop);
        Assert.True(state.IsClosed);
        Assert.Null(Manager.GameObject.GetComponent<LuaLooper>());
        Assert.Throws<InvalidOperationException>(() => Manager.DoFile("Main"));
    }

    [Fact]
    public void DestroyingTheManagerObjectClosesTheState()
    {
        // The state is fetched before the object is destroyed so that it can still be inspected
        // afterwards.
        var state = Manager.lua!;
        EngineObject.DestroyImmediate(Manager.GameObject);
        Assert.True(state.IsClosed);
    }

    [Fact]
    public void LuaGCCollectsDroppedHostObjects()
    {
        // Each object is unreachable for Lua once its loop pass ends, yet it counts as held until
        // the collector runs, so a drop of at least 50 must come from LuaGC.
        Manager.lua!.DoString("for i = 1, 50 do local o = GameObject.New('tmp' .. i) end");
        var before = Manager.lua.HeldObjectCount;

        Manager.LuaGC();

        Assert.True(Manager.lua.HeldObjectCount <= before - 50, $"{Manager.lua.HeldObjectCount} held of {before}");
    }
}
