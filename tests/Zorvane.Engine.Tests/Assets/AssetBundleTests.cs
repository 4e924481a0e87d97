/*
 * Checks asset bundles by writing them with AssetBundleWriter or AssetBundleManifestWriter and
 * reading them back through AssetBundle. Most tests share the bundle from WriteSample; the scene,
 * custom kind and manifest tests write their own. Between them they cover name lookup, caching,
 * unloading, loading over several frames and dependency queries. Each test gets a fresh headless
 * host and file area, both released in Dispose.
 */
using System.Text;
using Zorvane.Engine.Assets;

namespace Zorvane.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The file name differs from the name stored in the bundle, so a test can tell that Name comes
    /// from the contents and not from the path. The "é" makes the text depend on its encoding, and
    /// the bytes 0 and 255 show that binary data is kept as it is.
    /// </summary>
    private string WriteSample(string file = "ui.unity3d")
    {
        var path = _files.PathOf(file);
        new AssetBundleWriter("prefabs/ui.unity3d")
            .AddDependency("common.unity3d")
            .AddText("Assets/Lua/Main.lua.bytes", "print('héllo')")
            .AddBytes("blob.bytes", [0, 1, 2, 255])
            .Save(path);
        return path;
    }

    [Fact]
    public void RoundTripKeepsHeaderAndPayloads()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample());

        Assert.NotNull(bundle);
        Assert.Equal("prefabs/ui.unity3d", bundle.Name);
        Assert.False(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["common.unity3d"], bundle.GetDependencies());
        Assert.Equal(["Assets/Lua/Main.lua.bytes", "blob.bytes"], bundle.GetAllAssetNames());
        Assert.Equal("print('héllo')", bundle.LoadAsset<TextAsset>("Assets/Lua/Main.lua.bytes")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob.bytes")!.Bytes);
    }

    /// <summary>
    /// The four forms are the stored path, the same path in lower case, the bare file name, and the
    /// file name without its last extension.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Main.lua.bytes")]
    [InlineData("assets/lua/main.lua.bytes")]
    [InlineData("Main.lua.bytes")]
    [InlineData("Main.lua")]
    public void AssetIsFoundByPathFileNameOrStem(string asked)
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample())!;
        Assert.Equal("print('héllo')", bundle.LoadAsset<TextAsset>(asked)?.Text);
    }

    [Fact]
    public void UnknownNameOrWrongKindGivesNull()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample())!;
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Null(bundle.LoadAsset("blob.bytes", typeof(AssetBundleManifest)));
        // The same name loads when no type is asked for, so the null above is due to the type and
        // not to a missing asset.
        Assert.IsType<TextAsset>(bundle.LoadAsset("blob.bytes"));
    }

    [Fact]
    public void SameAssetTwiceIsSameObject()
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample())!;
        // The second call names a type and the first does not, yet both must give the one cached
        // object.
        Assert.Same(bundle.LoadAsset("blob.bytes"), bundle.LoadAsset("blob.bytes", typeof(TextAsset)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadDestroysLoadedAssetsOnlyWhenAsked(bool all)
    {
        var bundle = AssetBundle.LoadFromFile(WriteSample())!;
        var text = bundle.LoadAsset<TextAsset>("blob.bytes")!;

        bundle.Unload(all);

        Assert.True(bundle.IsDestroyed);
        // With false, the text asset outlives its bundle; with true it is destroyed too. Its bytes
        // stay readable in both cases.
        Assert.Equal(all, text.IsDestroyed);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, text.Bytes);
        // An unloaded bundle answers with null instead of throwing, even for an asset it had
        // already loaded.
        Assert.Null(bundle.LoadAsset("blob.bytes"));
    }

    [Fact]
    public void SceneFlagAndScenePaths()
    {
        var path = _files.PathOf("scene.unity3d");
        var writer = new AssetBundleWriter("scenes/map.unity3d") { IsScene = true };
        writer.AddAsset("Map", "scene", Encoding.UTF8.GetBytes("{}")).Save(path);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["Map"], bundle.GetAllScenePaths());
    }

    [Fact]
    public void KindTableIsExtensible()
    {
        // The factory receives the stored bytes and metadata: "abc" becomes "ABC", and the suffix
        // "!" makes it "ABC!".
        AssetKinds.Register(new AssetKind("test-upper", typeof(TextAsset),
            p => new TextAsset(p.Name, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(p.Bytes).ToUpperInvariant() + p.Meta["suffix"]))));
        var path = _files.PathOf("custom.unity3d");
        new AssetBundleWriter("custom")
            .AddAsset("a", "test-upper", Encoding.UTF8.GetBytes("abc"), new Dictionary<string, string> { ["suffix"] = "!" })
            .AddAsset("b", "kind-nobody-registered", [1])
            .Save(path);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("ABC!", bundle.LoadAsset<TextAsset>("a")!.Text);
        // An asset of an unregistered kind loads as null, but it neither stops the bundle from
        // loading nor drops out of the name list.
        Assert.Null(bundle.LoadAsset("b"));
        Assert.Equal(["a", "b"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrame()
    {
        var request = AssetBundle.LoadFromFileAsync(WriteSample());
        // No frame has run since the request was made, so it must still be pending.
        Assert.False(request.IsDone);

        Assert.True(_host.RunUntil(() => request.IsDone, 5_000_000) >= 1);

        Assert.Equal(1f, request.Progress);
        Assert.Equal("prefabs/ui.unity3d", request.AssetBundle?.Name);
    }

    [Fact]
    public void AsyncResultReadEarlyCompletesTheLoad()
    {
        var request = AssetBundle.LoadFromFileAsync(WriteSample());
        // Reading the result before any frame has run finishes the load on the spot.
        Assert.NotNull(request.AssetBundle);
        Assert.True(request.IsDone);
        // Later frames must cope with a request that is already complete.
        _host.StepFrames(2);
        Assert.Same(request.AssetBundle, request.AssetBundle);
    }

    [Fact]
    public void ManifestAnswersBundlesAndClosedDependencies()
    {
        // The entries form a chain with a shared dependency (font is needed by both common and
        // atlas) and a separate two-bundle cycle.
        var path = _files.PathOf("StreamingAssets");
        new AssetBundleManifestWriter()
            .AddBundle("prefabs/ui.unity3d", "prefabs/common.unity3d")
            .AddBundle("prefabs/common.unity3d", "prefabs/font.unity3d", "prefabs/atlas.unity3d")
            .AddBundle("prefabs/atlas.unity3d", "prefabs/font.unity3d")
            .AddBundle("prefabs/font.unity3d")
            .AddBundle("cycle/a.unity3d", "cycle/b.unity3d")
            .AddBundle("cycle/b.unity3d", "cycle/a.unity3d")
            .Save(path);

        var bundle = AssetBundle.LoadFromFile(path)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal("StreamingAssets", bundle.Name);
        Assert.Equal(["prefabs/ui.unity3d", "prefabs/common.unity3d", "prefabs/atlas.unity3d", "prefabs/font.unity3d", "cycle/a.unity3d", "cycle/b.unity3d"],
            manifest.GetAllAssetBundles());
        // The walk goes from ui to common, then to font and atlas; atlas needs font again, which
        // is listed once.
        Assert.Equal(["prefabs/common.unity3d", "prefabs/font.unity3d", "prefabs/atlas.unity3d"], manifest.GetAllDependencies("prefabs/ui.unity3d"));
        Assert.Equal(["prefabs/common.unity3d"], manifest.GetDirectDependencies("prefabs/ui.unity3d"));
        // The cycle leads from a to b and back to a; the walk must end there and leave the asked
        // bundle out of its own list.
        Assert.Equal(["cycle/b.unity3d"], manifest.GetAllDependencies("cycle/a.unity3d"));
        Assert.Empty(manifest.GetAllDependencies("prefabs/font.unity3d"));
        // A bundle the manifest does not know gives an empty list, just like one without
        // dependencies.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }
}
