/*
 * Calls the resource loader from Lua and checks which answers the script functions receive, in
 * what order, and what is left behind on failure. The constructor adds the Lua manager, writes
 * small bundles and a manifest, calls Initialize, and then creates two Lua globals: res, the
 * loader, and got, a list of answers. A test runs a script whose call-backs append to got, pumps
 * until the awaited answer or state appears, and reads the results back with Eval. The bundles and
 * the manifest are on disk before Initialize runs, so a new bundle for the shared set belongs
 * above that call.
 */
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.Resources;

/// <summary>The loading operations as the scripts call them, with script functions as call-backs.</summary>
public sealed class ScriptedLoadingTests : ResourceTestBase
{
    private readonly LuaState _lua;

    public ScriptedLoadingTests()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // The order Login, Bag matters: the overload case that passes an empty name table expects
        // the assets back in this order.
        TemplateBundle("prefabs/ui.unity3d", ("Login", null), ("Bag", null)).Save(StreamingPath("prefabs/ui.unity3d"));
        // A bundle without assets, for the case where the call-back receives the bundle's name
        // instead of an array.
        new AssetBundleWriter("prefabs/empty.unity3d").Save(StreamingPath("prefabs/empty.unity3d"));
        TemplateBundle("prefabs/textureprefab/bg.unity3d", ("sea", null), ("sky", null)).Save(StreamingPath("prefabs/textureprefab/bg.unity3d"));
        foreach (var name in new[] { "harbour", "sea" })
        {
            var writer = new AssetBundleWriter("scenes/" + name + ".unity3d") { IsScene = true };
            // The asset's text names a root object, such as "harbour-root", which the tests look
            // up to see whether the scene was really built.
            writer.AddAsset(name, TemplateAssetKinds.Scene, Encoding.UTF8.GetBytes("{ \"name\": \"" + name + "-root\" }"));
            writer.Save(StreamingPath("scenes/" + name + ".unity3d"));
        }
        WriteManifest(("prefabs/ui.unity3d", []), ("prefabs/empty.unity3d", []), ("prefabs/textureprefab/bg.unity3d", []),
            ("scenes/harbour.unity3d", []), ("scenes/sea.unity3d", []));
        Initialize();
        _lua.DoString("res = LuaHelper.GetResManager() got = {}");
    }

    /// <summary>
    /// Puts "return " before the expression and takes the first result. Lua integers arrive as
    /// long, which is why counts are compared with 0L and 1L.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Waits for at least this many entries, so an extra answer does not keep the pump waiting; the
    /// test's own comparison of the contents has to catch it.
    /// </summary>
    private void RunUntilGot(int count) => Pump(() => Convert.ToInt64(Eval("#got")) >= count);

    /// <summary>
    /// The rows cover a "bundle/asset" path, a bundle with a table of names, an empty table meaning
    /// the whole bundle, and nil in the host call-back's place before the script function. Names
    /// come back in the order asked: {'Bag', 'Login'} gives "2:Bag,Login" although the bundle holds
    /// Login first. An unknown name still fills its place with a null object, giving "1:true".
    /// </summary>
    [Theory]
    [InlineData("res:LoadPrefab('ui/Login', function(objs) got[#got + 1] = objs.Length .. ':' .. objs[0].name end)", "1:Login")]
    [InlineData("res:LoadPrefab('ui', {'Bag', 'Login'}, function(objs) got[#got + 1] = objs.Length .. ':' .. objs[0].name .. ',' .. objs[1].name end)", "2:Bag,Login")]
    [InlineData("res:LoadPrefab('ui', {}, function(objs) got[#got + 1] = objs.Length .. ':' .. objs[0].name .. ',' .. objs[1].name end)", "2:Login,Bag")]
    [InlineData("res:LoadPrefab('ui', {'Nope'}, function(objs) got[#got + 1] = objs.Length .. ':' .. tostring(IsNull(objs[0])) end)", "1:true")]
    [InlineData("res:LoadPrefab('ui', {'Bag'}, nil, function(objs) got[#got + 1] = objs.Length .. ':' .. objs[0].name end)", "1:Bag")]
    [InlineData("res:LoadPrefab('empty', {}, function(x) got[#got + 1] = tostring(x) end)", "prefabs/empty.unity3d")]
    [InlineData("res:LoadTexture('bg/sky', function(objs) got[#got + 1] = objs.Length .. ':' .. objs[0].name end)", "1:sky")]
    [InlineData("res:LoadTexture('bg', {'sea', 'sky'}, function(objs) got[#got + 1] = objs.Length .. ':' .. objs[1].name end)", "2:sky")]
    public void OverloadsAreChosenByArgumentKinds(string call, string answer)
    {
        _lua.DoString(call);
        // The call itself must not answer: call-backs run in a later pump, even for a small
        // bundle.
        Assert.Equal(0L, Eval("#got"));
        RunUntilGot(1);
        Assert.Equal(answer, Eval("got[1]"));
        // The missing asset and the empty bundle are ordinary answers here, so they must not log
        // an error either.
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheHostCallBackIsCalledBeforeTheScriptFunction()
    {
        var order = new List<string>();
        using var func = (LuaFunction)_lua.DoString("return function(objs) got[#got + 1] = 'script' end")[0]!;
        // The host call-back records the length of got when it runs. "host 0" therefore proves
        // that the script function, which appends one entry, had not run yet.
        Resources.LoadPrefab("ui", ["Login"], _ => order.Add("host " + Eval("#got")), func);
        RunUntilGot(1);
        Assert.Equal(["host 0"], order);
    }

    [Fact]
    public void AFailingScriptCallBackIsLoggedAndTheOtherRequestsAreStillServed()
    {
        _lua.DoString("""
            res:LoadPrefab('ui/Login', function(objs) got[#got + 1] = 'first' end)
            res:LoadPrefab('ui/Login', function(objs) error('the panel script broke') end)
            res:LoadPrefab('ui/Bag', function(objs) got[#got + 1] = 'third' end)
            """);
        // Three requests are made but the middle one raises before it appends, so two entries are
        // the full count.
        RunUntilGot(2);
        Assert.Equal("first,third", Eval("table.concat(got, ',')"));
        Assert.Contains(Errors, e => e.Contains("the panel script broke"));
        // A call-back that raises must not leave its request in the table.
        Assert.Empty(Resources.m_LoadRequests);
    }

    [Fact]
    public void AnAsynchronousSceneLoadReportsProgressThenCallsTheGameAndTheFinishFunction()
    {
        _lua.DoString("""
            Game = { AfterSceneLoad = function() got[#got + 1] = 'after ' .. res.cur_scene end }
            res:LoadSceneAsync('harbour',
                function(p) got[#got + 1] = 'progress ' .. p end,
                function(p) got[#got + 1] = 'finish ' .. p end)
            """);
        // The number of progress entries is not fixed, so the wait looks at the last entry instead
        // of a count. While got is empty, got[#got] is nil and the pattern does not match.
        Pump(() => Eval("got[#got]") is string s && s.StartsWith("finish", StringComparison.Ordinal));
        Assert.Equal("harbour", Resources.cur_scene);
        Assert.NotNull(GameObject.Find("harbour-root"));
        var got = ((string)Eval("table.concat(got, ',')")!).Split(',');
        Assert.StartsWith("progress ", got[0]);
        // The last two entries are fixed whatever came before. "after harbour" also shows that
        // cur_scene is already set when AfterSceneLoad runs, and 1.0 is how Lua writes a float.
        Assert.Equal(["after harbour", "finish 1.0"], got[^2..]);
    }

    [Fact]
    public void AnAsynchronousSceneLoadWithoutAFinishFunctionCallsNoScript()
    {
        _lua.DoString("""
            Game = { AfterSceneLoad = function() got[#got + 1] = 'after' end }
            res:LoadSceneAsync('harbour', nil, nil)
            """);
        // No script entry will arrive to wait for, so the scene name is the signal; the Settle
        // call then gives a late call-back the chance to show up.
        Pump(() => Resources.cur_scene == "harbour");
        Settle(5);
        // Without a finish function, Game.AfterSceneLoad is left out as well, although the scene
        // is loaded.
        Assert.Equal(0L, Eval("#got"));
        Assert.NotNull(GameObject.Find("harbour-root"));
    }

    [Fact]
    public void ASynchronousSceneLoadCallsTheGameFirstAndFinishesWithAHundred()
    {
        // AfterSceneLoad records whether the scene's root object exists at that moment. The
        // expected "after false" fixes that it runs before the scene's objects can be found.
        _lua.DoString("""
            Game = { AfterSceneLoad = function() got[#got + 1] = 'after ' .. tostring(GameObject.Find('sea-root') ~= nil) end }
            res:LoadSceneSync('sea',
                function(p) got[#got + 1] = 'progress' end,
                function(p) got[#got + 1] = 'finish ' .. p end)
            """);
        RunUntilGot(2);
        // Progress is not reported on this path, and finish receives the integer 100 where the
        // asynchronous load passes 1.0.
        Assert.Equal("after false,finish 100", Eval("table.concat(got, ',')"));
        Assert.Equal("sea", Resources.cur_scene);
        Assert.NotNull(GameObject.Find("sea-root"));
    }

    [Fact]
    public void ASceneThatItsBundleDoesNotHoldIsAnErrorNotAFinish()
    {
        // The bundle of "maps/harbour" does not exist in the manifest: the request is still a path with a folder.
        TemplateBundle("scenes/other.unity3d").Save(StreamingPath("scenes/other.unity3d"));
        _lua.DoString("res:LoadSceneAsync('other', nil, function(p) got[#got + 1] = 'finish' end)");
        // The bundle holds no assets, so the load ends in a logged error, and that error is what
        // the pump waits for.
        Pump(() => Errors.Any(e => e.Contains("no scene 'other'")));
        Settle(5);
        Assert.Equal(0L, Eval("#got"));
        // A failed load leaves cur_scene as it was.
        Assert.Equal("appenter", Resources.cur_scene);
    }

    [Fact]
    public void TheScriptsReadAndWriteTheCurrentSceneAndTheCacheReports()
    {
        _lua.DoString("res.cur_scene = 'battle'");
        Assert.Equal("battle", Resources.cur_scene);
        // This test loads nothing, so the reports show the state that Initialize leaves: one entry
        // by GetAssetCacheSize and none by GetCacheCount.
        Assert.Equal(1L, Eval("res:GetAssetCacheSize()"));
        Assert.StartsWith("1,2,3,", (string)Eval("res:GetAssetCachePrintStr()")!);
        Assert.Equal(0L, Eval("res:GetCacheCount()"));
        Assert.Equal("ui/x.unity3d", Eval("res:GetConfusePath('ui/x.unity3d')"));
    }
}
