/*
 * Tests scene bundles, the placing and removing of child objects, and direct loading from a
 * bundle. The scene tests start with WriteScenes, which writes the bundles and the manifest before
 * initialising the manager, and then pump frames until the load has called back. The other tests
 * need no manifest: they call the manager on objects built in place and check the result at once,
 * stepping a frame only where destruction is deferred.
 */
using System.Numerics;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Host.Resources;

namespace Zorvane.Host.Tests.Resources;

public sealed class SceneAndChildTests : ResourceTestBase
{
    /// <summary>
    /// Each bundle is flagged as a scene and holds one root object named after it, such as
    /// harbour-root, by which a test can tell that the scene was really loaded.
    /// </summary>
    private void WriteScenes()
    {
        foreach (var name in new[] { "harbour", "sea" })
        {
            var writer = new AssetBundleWriter("scenes/" + name + ".unity3d") { IsScene = true };
            writer.AddAsset(name, TemplateAssetKinds.Scene, Encoding.UTF8.GetBytes("[ { \"name\": \"" + name + "-root\" } ]"));
            writer.Save(StreamingPath("scenes/" + name + ".unity3d"));
        }
        WriteManifest(("scenes/harbour.unity3d", []), ("scenes/sea.unity3d", []));
        Initialize();
    }

    [Fact]
    public void TwoSceneLoadsInARowReleaseTheFirstBundleWhenTheSecondIsAsked()
    {
        WriteScenes();
        Assert.Equal("appenter", Resources.cur_scene);
        var done = false;
        Resources.LoadSceneBundle("harbour", _ => done = true);
        Pump(() => done);
        // This must stay false: asking for a scene bundle makes the scene available but does not
        // switch to it.
        var loaded = false;
        SceneManager.SceneLoaded += _ => loaded = true;
        var ok = false;
        Resources.LoadSceneBundle("sea", _ => ok = true);
        // The first scene bundle is released as soon as the second is asked for.
        Assert.False(Resources.m_LoadedAssetBundles.ContainsKey("scenes/harbour.unity3d"));
        Pump(() => ok);
        Assert.Equal("scenes/sea", Resources.m_PreScene);
        Assert.False(loaded);
    }

    [Fact]
    public void SceneBundlesAnswerHostCallBacksWithAnEmptyArray()
    {
        WriteScenes();
        // Null stands for "not called back yet", which works because a scene bundle answers with
        // an empty array and not with null.
        EngineObject?[]? assets = null;
        Resources.LoadSceneBundle("harbour", a => assets = a);
        Pump(() => assets is not null);
        Assert.Empty(assets!);
        Assert.Equal(1, CountOf("scenes/harbour.unity3d"));
    }

    [Fact]
    public void ASceneBundleRegistersItsSceneWithTheEngine()
    {
        WriteScenes();
        var done = false;
        Resources.LoadSceneBundle("harbour", _ => done = true);
        Pump(() => done);
        // The engine finds the scene by name once its bundle is loaded. The root object is there
        // right after the call, with no frame stepped.
        SceneManager.LoadScene("harbour");
        Assert.NotNull(GameObject.Find("harbour-root"));
        // The manager object survives the scene change.
        Assert.False(ManagerObject.IsDestroyed);
    }

    [Fact]
    public void AddPrefabChildPlacesACloneUnderTheParentAtRest()
    {
        var parent = new GameObject("Parent", typeof(RectTransform));
        // Parent scale, template scale, size and position are all set away from their rest values,
        // so that the checks below fail if one of them is not reset.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = TemplateReader.Load("""{ "name": "Row", "rect": { "sizeDelta": [50, 20], "anchoredPosition": [7, 9] }, "localScale": [3, 3, 3] }""");
        var rect = Resources.AddPrefabChild(parent, template)!;
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(Vector3.Zero, rect.LocalPosition);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.True(rect.GameObject.ActiveInHierarchy);
        Assert.Null(Resources.AddPrefabChild(null, template));
        // A template without a rectangle is still placed, but there is no rectangle to hand back.
        var plain = TemplateReader.Load("""{ "name": "Ship" }""");
        Assert.Null(Resources.AddPrefabChild(parent, plain));
        // Row and Ship make 2; the call with a null parent added nothing here.
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Equal("Row(Clone)", Resources.GetInstance(template)!.Name);
    }

    [Fact]
    public void RemoveAllChildrenDetachesAtOnceAndDestroysAtTheEndOfTheFrame()
    {
        var parent = new GameObject("Parent");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        Resources.RemoveAllChildren(parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        // Detached but still alive: destruction waits for the end of the frame, so code running in
        // the same frame can still hold the object.
        Assert.False(a.IsDestroyed);
        Host.StepFrame();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // An empty parent and a null one are both accepted and do nothing.
        Resources.RemoveAllChildren(parent);
        Resources.RemoveAllChildren(null);
        Assert.Equal(0, Resources.GetCacheCount());
        Resources.ClearAllCache();
        Assert.Equal(0, Resources.GetCacheCount());
    }

    [Fact]
    public void LoadGoFromBundleTakesATemplateAtOnce()
    {
        // The asset is stored as Login.prefab, and the null JSON gives a plain object with the
        // template's name.
        TemplateBundle("prefabs/ui.unity3d", ("Login", null)).Save(StreamingPath("prefabs/ui.unity3d"));
        var bundle = AssetBundle.LoadFromFile(StreamingPath("prefabs/ui.unity3d"))!;
        Assert.Equal("Login", Resources.LoadGoFromBundle(bundle, "Login.prefab")!.Name);
        Assert.Null(Resources.LoadGoFromBundle(bundle, "None"));
        Assert.Null(Resources.LoadGoFromBundle(null, "Login.prefab"));
        // The test opened this bundle itself, outside the manager, so it has to unload it too.
        bundle.Unload(true);
    }
}
