/*
 * Exercises the resource manager on real bundle files: WriteGame writes four bundles and a
 * manifest to the streaming folder, Initialize loads the manifest, and the tests then request and
 * unload assets. Answers arrive in later frames, so a test pumps frames until its call-back has
 * run and only then reads counts, cache and log. Each answered request adds one reference to its
 * bundle and one to each dependency, and an unload takes them back. The later tests break a file,
 * a call-back or a dependency and check that no reference or waiting request is left over.
 */
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;
using Zorvane.Host.Resources;

namespace Zorvane.Host.Tests.Resources;

public sealed class BundleLoadingTests : ResourceTestBase
{
    /// <summary>
    /// Names as the manifest stores them. Requests may use shorter forms such as "ui" or
    /// "UI/Login", which the manager resolves to these.
    /// </summary>
    private const string Ui = "prefabs/ui.unity3d";
    private const string Shop = "prefabs/shop.unity3d";
    private const string Atlas = "atlas/common.unity3d";
    private const string Font = "fonts/main.unity3d";

    /// <summary>ui needs atlas; shop needs atlas and font; the login template shows an image of atlas.</summary>
    private void WriteGame()
    {
        var icon = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "Fixtures", "dot.png"));
        // The same picture is stored twice under one name, once as a texture and once as a sprite;
        // the kind tells the two assets apart.
        new AssetBundleWriter(Atlas)
            .AddAsset("atlas/common/icon.png", TemplateAssetKinds.Texture, icon)
            .AddAsset("atlas/common/icon.png", TemplateAssetKinds.Sprite, icon)
            .Save(StreamingPath(Atlas));
        new AssetBundleWriter(Font).AddText("fonts/main/readme.txt", "glyphs").Save(StreamingPath(Font));
        TemplateBundle(Ui,
            ("Login", """{ "name": "Login", "rect": {}, "components": [ { "$type": "Image", "sprite": "atlas/common/icon.png" } ] }"""),
            ("Bag", null)).Save(StreamingPath(Ui));
        TemplateBundle(Shop, ("Shop", null)).Save(StreamingPath(Shop));
        // The manifest keeps this order, and the last test expects its bundle names back in the
        // same sequence.
        WriteManifest((Ui, [Atlas]), (Shop, [Atlas, Font]), (Atlas, []), (Font, []));
    }

    /// <summary>
    /// Reference counts over loaded, dependent and unloaded bundles. Phases are separated by ";":
    /// the requests of a phase ("name" loads the bundle of that short name) are made in one frame and
    /// all answered before the next phase; "-name" unloads once. Expected: the count of every loaded bundle.
    /// </summary>
    [Theory]
    [InlineData("ui", "atlas=1 ui=1")]
    [InlineData("ui ui", "atlas=2 ui=2")]
    [InlineData("ui; ui", "atlas=2 ui=2")]
    [InlineData("ui; ui ui", "atlas=3 ui=3")]
    [InlineData("ui shop", "atlas=2 font=1 shop=1 ui=1")]
    [InlineData("ui; shop", "atlas=2 font=1 shop=1 ui=1")]
    [InlineData("ui; -ui", "")]
    [InlineData("ui ui; -ui", "atlas=1 ui=1")]
    [InlineData("ui ui; -ui; -ui", "")]
    [InlineData("ui; ui; -ui; -ui", "")]
    [InlineData("ui; ui ui; -ui; -ui; -ui", "")]
    [InlineData("atlas; ui; -ui", "atlas=1")]
    [InlineData("ui; atlas; -ui", "atlas=1")]
    [InlineData("ui atlas", "atlas=2 ui=1")]
    [InlineData("ui atlas; -ui", "atlas=1")]
    [InlineData("ui shop; -ui", "atlas=1 font=1 shop=1")]
    [InlineData("ui shop; -shop; -ui", "")]
    [InlineData("-ui", "")]
    [InlineData("ui; -shop", "atlas=1 ui=1")]
    [InlineData("ui; -ui; ui", "atlas=1 ui=1")]
    public void ReferenceCounts(string script, string expected)
    {
        // Traced for "ui; ui ui; -ui; -ui; -ui": ui and atlas both count 1, then 3, then 2, then
        // 1, and at 0 both are removed, which leaves the empty string.
        WriteGame();
        Initialize();
        var names = new Dictionary<string, string> { ["ui"] = Ui, ["shop"] = Shop, ["atlas"] = Atlas, ["font"] = Font };
        foreach (var phase in script.Split(';', StringSplitOptions.TrimEntries))
        {
            // Counted anew for each phase, so the wait below covers only the requests of that
            // phase.
            var answered = 0;
            var asked = 0;
            foreach (var step in phase.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (step[0] == '-')
                {
                    // An unload takes effect inside the call and needs no frame. For a bundle that
                    // is not loaded it does nothing, as the case "-ui" shows.
                    Resources.UnloadAssetBundle(names[step[1..]], false);
                    continue;
                }
                asked++;
                // The empty name list asks for all assets of the type. A bundle without any, such
                // as the font one, is still answered.
                Resources.LoadAsset<GameObject>(names[step], [], _ => answered++, null);
            }
            Pump(() => answered == asked);
        }
        // The manifest's own bundle stays loaded as well and is left out, since no case speaks of
        // it.
        var counts = Resources.m_LoadedAssetBundles
            .Where(b => b.Key != ResourceManager.ManifestBundleName)
            .Select(b => names.First(n => n.Value == b.Key).Key + "=" + b.Value.m_DependenceCount)
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(' ', counts));
        // A dependency list is kept exactly as long as its bundle is loaded.
        Assert.All(Resources.m_Dependencies.Keys, k => Assert.True(Resources.m_LoadedAssetBundles.ContainsKey(k), k));
        Assert.Empty(Resources.m_LoadRequests);
        Assert.Empty(Errors);
    }

    [Fact]
    public void RequestsOfOneFrameShareOneFetchAndAreAnsweredInArrivalOrder()
    {
        WriteGame();
        Initialize();
        var order = new List<string>();
        // The three requests use different forms, a bundle with asset names and a single path in
        // other capitals, yet all have to join one fetch.
        Resources.LoadPrefab("ui", ["Login"], objs => order.Add("1:" + objs[0]!.Name));
        Resources.LoadPrefab("ui", ["Bag"], objs => order.Add("2:" + objs[0]!.Name));
        Resources.LoadPrefab("UI/Login", objs => order.Add("3:" + objs[0]!.Name));
        Assert.Empty(order);
        // One frame is enough to start the fetch but not to finish it, which leaves room for a
        // fourth request to join.
        Host.StepFrame();
        // A request joining while the bundle is still being fetched is served in the same pass, after the others.
        Resources.LoadPrefab("ui", [], objs => order.Add("4:" + string.Join(",", objs.Select(o => o!.Name).Order())));
        Pump(() => order.Count == 4);
        // The fourth request named no assets and so got both templates; it sorts them because
        // their order in the answer is not what is tested.
        Assert.Equal(["1:Login", "2:Bag", "3:Login", "4:Bag,Login"], order);
        Assert.Equal(1, Fetches(Ui));
        // Sharing the fetch does not share the reference: four requests count four times on the
        // bundle and on its dependency.
        Assert.Equal(4, CountOf(Ui));
        Assert.Equal(4, CountOf(Atlas));
    }

    [Fact]
    public void ALoadedBundleAnswersOneFrameLaterNeverInsideTheCall()
    {
        WriteGame();
        Initialize();
        var done = false;
        Resources.LoadPrefab("ui/Bag", _ => done = true);
        // The first request only brings the bundle in, so that the second one meets a loaded
        // bundle.
        Pump(() => done);
        var frames = new List<int>();
        Resources.LoadPrefab("ui/Bag", _ => frames.Add(Time.FrameCount));
        var asked = Time.FrameCount;
        Assert.Empty(frames);
        Host.StepFrame();
        // Exactly one frame later: callers can rely on finishing their own set-up before the
        // call-back runs, loaded bundle or not.
        Assert.Equal([asked + 1], frames);
        Assert.Equal(1, Fetches(Ui));
    }

    [Fact]
    public void TemplatesShowTheirDependencyBundlesTextures()
    {
        WriteGame();
        Initialize();
        GameObject? login = null;
        Resources.LoadPrefab("ui/Login", objs => login = (GameObject?)objs[0]);
        Pump(() => login is not null);
        var image = login!.GetComponent<Image>()!;
        // The template holds only a path, so a sprite here means that the atlas bundle was loaded
        // before the template was built.
        Assert.NotNull(image.Sprite);
        Assert.Equal(8, image.Sprite!.Texture.Width);
        Assert.DoesNotContain(Lines(LogType.Warning), w => w.Contains("not found"));
    }

    [Fact]
    public void TheCacheHandsOutTheSameTemplateAndCachesMissingNames()
    {
        WriteGame();
        Initialize();
        var got = new List<EngineObject?[]>();
        // "Nothing" is not in the bundle. It is answered with null at its own position, so the
        // results stay lined up with the names asked for.
        Resources.LoadPrefab("ui", ["Login", "Nothing"], objs => got.Add(objs));
        Pump(() => got.Count == 1);
        Resources.LoadPrefab("ui", ["Login", "Nothing"], objs => got.Add(objs));
        Pump(() => got.Count == 2);
        // The call-back gets the cached template itself and not a copy, so changes made to it
        // would be seen by later callers.
        Assert.Same(got[0][0], got[1][0]);
        Assert.Null(got[0][1]);
        Assert.Null(got[1][1]);
        // The two templates and the manifest.
        Assert.Equal(3, Resources.GetAssetCacheSize());
        Assert.Contains("prefabs/ui/Login.prefab,", Resources.GetAssetCachePrintStr());
        Assert.Contains("prefabs/ui/Nothing.prefab,", Resources.GetAssetCachePrintStr());
    }

    [Fact]
    public void AThoroughUnloadPurgesTheCacheSoAReloadGivesLiveTemplates()
    {
        WriteGame();
        Initialize();
        GameObject? first = null;
        Resources.LoadPrefab("ui/Login", objs => first = (GameObject?)objs[0]);
        Pump(() => first is not null);
        // The flag true also destroys the objects loaded from the bundle. Their cache entries have
        // to go with them, or the next request would be handed a destroyed template.
        Resources.UnloadAssetBundle("prefabs/ui", true);
        Assert.True(first!.IsDestroyed);
        Assert.DoesNotContain(Resources.m_AssetCache.GetKeys(), k => k.StartsWith("prefabs/ui/", StringComparison.Ordinal));
        // Only entries under the unloaded bundle's path are removed; the manifest's entry stays.
        Assert.Contains("StreamingAssets/AssetBundleManifest", Resources.m_AssetCache.GetKeys());
        GameObject? second = null;
        Resources.LoadPrefab("ui/Login", objs => second = (GameObject?)objs[0]);
        Pump(() => second is not null);
        Assert.False(second!.IsDestroyed);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void RestartingTheScriptHostEmptiesTheCache()
    {
        WriteGame();
        Initialize();
        var done = false;
        Resources.LoadPrefab("ui/Login", _ => done = true);
        Pump(() => done);
        // The Login template and the manifest.
        Assert.Equal(2, Resources.GetAssetCacheSize());
        Zorvane.Host.Frame.AppFacade.Instance.AddManager<Zorvane.Host.ScriptHost.LuaManager>(Zorvane.Host.Frame.ManagerName.Lua);
        Zorvane.Host.Frame.AppFacade.Instance.GetManager<Zorvane.Host.ScriptHost.LuaManager>(Zorvane.Host.Frame.ManagerName.Lua)!.Restart();
        // Unlike a thorough unload of one bundle, a restart clears the manifest's entry too.
        Assert.Equal(0, Resources.GetAssetCacheSize());
    }

    [Fact]
    public void TheDataFolderIsPreferredOverTheStreamingFolder()
    {
        WriteGame();
        Directory.CreateDirectory(DataPath("prefabs"));
        // Only this copy has a child object, so reading the name of child 0 below shows which of
        // the two files was used.
        TemplateBundle(Ui, ("Login", """{ "name": "Login", "children": [ { "name": "FromData" } ] }""")).Save(DataPath(Ui));
        Initialize();
        string? name = null;
        Resources.LoadPrefab("ui/Login", objs => name = ((GameObject)objs[0]!).Transform.GetChild(0).GameObject.Name);
        Pump(() => name is not null);
        Assert.Equal("FromData", name);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void ABundleThatCannotBeLoadedIsLoggedAndNeverAnswered(string fault)
    {
        WriteGame();
        // One case has no file to fetch and the other has a file that is not a bundle; both must
        // end in the same way.
        if (fault == "missing")
            File.Delete(StreamingPath(Ui));
        else
            File.WriteAllBytes(StreamingPath(Ui), Encoding.UTF8.GetBytes("not a bundle at all"));
        Initialize();
        var answered = false;
        Resources.LoadPrefab("ui/Login", _ => answered = true);
        // This error marks the point where the manager gives up on the bundle. The extra frames
        // after it would reveal an answer that came late.
        Pump(() => Errors.Contains("OnLoadAsset--->>>" + Ui));
        Settle();
        Assert.False(answered);
        Assert.Contains(Lines(LogType.Warning), w => w.StartsWith("bundle is null :" + Ui, StringComparison.Ordinal));
        // The request is dropped and not kept for another try, so callers get no call-back at all
        // after a failure.
        Assert.Empty(Resources.m_LoadRequests);
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey(Ui));
        // The dependency taken for it is given back.
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey(Atlas));
        // The manager goes on: another bundle still loads.
        var shop = false;
        Resources.LoadPrefab("shop/Shop", _ => shop = true);
        Pump(() => shop);
    }

    [Fact]
    public void AMissingDependencyDropsTheDependentsRequests()
    {
        WriteGame();
        // The ui bundle itself is intact here; only what it depends on is gone.
        File.Delete(StreamingPath(Atlas));
        Initialize();
        var answered = false;
        Resources.LoadPrefab("ui/Login", _ => answered = true);
        Pump(() => Errors.Contains("OnLoadAsset--->>>" + Ui));
        Assert.False(answered);
        Assert.Contains("bundle is null :" + Atlas, Errors);
        // The log names the failed dependency as well as the bundle that needed it, which leads
        // from the lost request to its cause.
        Assert.Contains(Ui + " dependent: " + Atlas + "not loaded", Errors);
        Assert.Empty(Resources.m_LoadRequests);

        // Once the dependency is there again, the next request loads it and the counts balance.
        WriteGame();
        Resources.LoadPrefab("ui/Login", _ => answered = true);
        Pump(() => answered);
        // One reference each: the failed attempt left none behind, otherwise the unload below
        // could not bring both back to zero.
        Assert.Equal((1, 1), (CountOf(Ui), CountOf(Atlas)));
        Resources.UnloadAssetBundle(Ui, false);
        Assert.Equal([ResourceManager.ManifestBundleName], Resources.m_LoadedAssetBundles.Keys);
    }

    [Fact]
    public void AFailedDependencyGivesBackTheReferencesOnTheOthers()
    {
        WriteGame();
        // Shop needs two bundles, of which the atlas can be loaded and the font cannot.
        File.Delete(StreamingPath(Font));
        Initialize();
        Resources.LoadPrefab("shop/Shop", _ => { });
        Pump(() => Errors.Contains("OnLoadAsset--->>>" + Shop));
        // The atlas loaded for shop is released again; nothing else holds it.
        Assert.Equal(0, CountOf(Atlas));
        // The dependency list goes with the failed bundle, which keeps the rule that a list exists
        // only for a loaded one.
        Assert.False(Resources.m_Dependencies.ContainsKey(Shop));
    }

    [Fact]
    public void AFailingCallBackIsLoggedAndTheOthersAreStillServed()
    {
        WriteGame();
        Initialize();
        var served = new List<int>();
        Resources.LoadPrefab("ui/Login", _ => served.Add(1));
        Resources.LoadPrefab("ui/Login", _ => throw new InvalidOperationException("panel code broke"));
        Resources.LoadPrefab("ui/Login", _ => served.Add(3));
        // Waits for two of the three, since the throwing call-back records nothing. The exception
        // is caught for each call-back separately, so the third one still runs.
        Pump(() => served.Count == 2);
        Assert.Equal([1, 3], served);
        Assert.Contains(Errors, e => e.Contains("panel code broke"));
        Assert.Empty(Resources.m_LoadRequests);
    }

    [Fact]
    public void ACallBackAskingAgainIsServedInALaterPass()
    {
        WriteGame();
        Initialize();
        var frames = new List<int>();
        // Asks for the same template again from inside its own call-back until it has run three
        // times.
        void Ask(EngineObject?[] _)
        {
            frames.Add(Time.FrameCount);
            if (frames.Count < 3)
                Resources.LoadPrefab("ui/Login", Ask);
        }
        Resources.LoadPrefab("ui/Login", Ask);
        Pump(() => frames.Count == 3);
        // A request made during an answer must not join the pass that is under way, or the frame
        // numbers would be equal.
        Assert.True(frames[1] > frames[0] && frames[2] > frames[1], string.Join(",", frames));
        // Each of the three nested requests takes its own reference, just as separate ones do.
        Assert.Equal(3, CountOf(Ui));
        Assert.Equal(3, CountOf(Atlas));
    }

    [Fact]
    public void ABundleWithDependenciesWaitsAFrameEvenWhenTheyAreLoaded()
    {
        WriteGame();
        Initialize();
        var atlas = false;
        Resources.LoadAsset<GameObject>(Atlas, [], _ => atlas = true, null);
        // The atlas is loaded beforehand, so the ui request below has no dependency left to fetch.
        Pump(() => atlas);
        var shopFrame = -1;
        Resources.LoadAsset<GameObject>(Font, [], _ => { }, null);
        // shopFrame receives the frame in which ui/Login is answered.
        Resources.LoadPrefab("ui/Login", _ => shopFrame = Time.FrameCount);
        var asked = Time.FrameCount;
        Pump(() => shopFrame >= 0);
        // Only a lower bound is checked, because ui itself still has to be fetched and that may
        // take several frames.
        Assert.True(shopFrame >= asked + 1);
    }

    [Fact]
    public void ABundleWhoseDependencyWasUnloadedDirectlyGetsItBackWithoutBeingFetchedAgain()
    {
        WriteGame();
        Initialize();
        GameObject? first = null;
        Resources.LoadPrefab("ui/Login", objs => first = (GameObject?)objs[0]);
        Pump(() => first is not null);
        // The atlas has one reference, taken for ui, so a direct unload removes it although ui is
        // still loaded.
        Resources.UnloadAssetBundle(Atlas, false);
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey(Atlas));
        GameObject? second = null;
        Resources.LoadPrefab("ui/Bag", objs => second = (GameObject?)objs[0]);
        Pump(() => second is not null);
        // The next request notices the gap, logs it and loads the atlas again, while ui is served
        // from memory: one fetch, two references.
        Assert.Contains(Ui + " dependent: " + Atlas + "not loaded", Errors);
        Assert.True(Resources.m_LoadedAssetBundles.ContainsKey(Atlas));
        Assert.Equal(1, Fetches(Ui));
        Assert.Equal(2, CountOf(Ui));
    }

    [Fact]
    public void UnknownBareNamesAreErrorsToTheCallerAndUnloadsOfThemDoNothing()
    {
        WriteGame();
        Initialize();
        // An unknown bare name fails in the call itself, before anything is queued, so the caller
        // sees the mistake at once. Unloading such a name is ignored instead.
        var e = Assert.Throws<ArgumentException>(() => Resources.LoadAsset<GameObject>("nosuch", [], null, null));
        Assert.Contains("nosuch", e.Message);
        Assert.Empty(Resources.m_LoadRequests);
        Resources.UnloadAssetBundle("nosuch", true);
        Resources.UnloadAllBundle();
        // A bare name that the manifest lists resolves to its stored name.
        var done = false;
        // "Common" is matched without regard to capitals to atlas/common.unity3d.
        Resources.LoadAsset<GameObject>("Common", [], _ => done = true, null);
        Pump(() => done);
        Assert.Equal(1, CountOf(Atlas));
    }

    [Fact]
    public void AManifestThatCannotBeLoadedIsReported()
    {
        var ok = false;
        string? why = null;
        // No content was written, so there is no manifest to fetch. The failure must reach the
        // second call-back with a reason and never the first.
        Resources.Initialize(ResourceManager.ManifestBundleName, () => ok = true, reason => why = reason);
        Pump(() => why is not null);
        Assert.False(ok);
        Assert.Contains("StreamingAssets", why);
        // The failure is logged as well as handed to the caller, so it shows up even when no
        // failure call-back was given.
        Assert.Contains(Errors, e => e.Contains("the bundle manifest 'StreamingAssets' could not be loaded"));
        Assert.Null(Resources.m_AssetBundleManifest);
    }

    [Fact]
    public void InitializeSetsBothPrefixesAndCallsBackOnceTheManifestIsIn()
    {
        WriteGame();
        var calls = 0;
        Resources.Initialize("StreamingAssets", () => calls++);
        Assert.Equal(0, calls);
        Pump(() => calls > 0);
        // Runs further frames so that a second call of the ready call-back would be noticed.
        Settle(5);
        Assert.Equal(1, calls);
        Assert.StartsWith("file://", Resources.m_BaseDownloadingURL);
        // Bundle names are joined to this prefix, so it has to end with a slash.
        Assert.EndsWith("/", Resources.m_ResDownloadingURL);
        Assert.Equal([Ui, Shop, Atlas, Font], Resources.m_AssetBundleManifest!.GetAllAssetBundles());
    }
}
