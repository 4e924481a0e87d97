/*
 * Checks two name translations of the resource manager: a requested name to the bundle name stored
 * in the manifest, and a path to its renamed form through the table in confuse_dic. The first
 * needs a loaded manifest, which ManifestOf writes and waits for; the table cases feed
 * ProcessConfuse directly and need none. The last two tests go through InitConfuse, stepping
 * frames until its callback has run, once on a renamed build and once without a table.
 */
using Zorvane.Build;
using Zorvane.Engine;

namespace Zorvane.Host.Tests.Resources;

public sealed class NamingTests : ResourceTestBase
{
    /// <summary>
    /// Lists the bundles in the given order, without dependencies. The names are enough for these
    /// tests, so no bundle files are written.
    /// </summary>
    private void ManifestOf(params string[] bundles)
    {
        WriteManifest([.. bundles.Select(b => (b, Array.Empty<string>()))]);
        Initialize();
    }

    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("streamingassets", null)]
    [InlineData("Prefabs/UI", "prefabs/ui.unity3d")]
    [InlineData("prefabs/ui.unity3d", "prefabs/ui.unity3d")]
    [InlineData("ui/Main", "ui/main.unity3d")]
    [InlineData("UI.unity3d", "prefabs/ui.unity3d")]
    [InlineData("login", "first/login.unity3d")]
    [InlineData("Login", "first/login.unity3d")]
    [InlineData("bag", "bag.unity3d")]
    [InlineData("nothing", null)]
    [InlineData(null, null)]
    public void RequestedNamesResolveToStoredNames(string? requested, string? stored)
    {
        // Two entries end in login.unity3d: the one listed first wins.
        ManifestOf("prefabs/ui.unity3d", "first/login.unity3d", "second/login.unity3d", "bag.unity3d");
        Assert.Equal(stored, Resources.GetRealAssetPath(requested));
    }

    /// <summary>
    /// With "a|x" and "b.unity3d|y", the segments of a/b.unity3d become x and y, then the extension
    /// is added to give x/y.unity3d. Keys are not trimmed, so " a " does not match segment a, and
    /// the third field of "a|b|c" is dropped.
    /// </summary>
    [Theory]
    [InlineData("", "a/b.unity3d", "a/b.unity3d")]
    [InlineData("", "files.txt", "files.txt")]
    [InlineData("a|x\nb.unity3d|y\n", "a/b.unity3d", "x/y.unity3d")]
    [InlineData("a|x\nb.unity3d|y\n", "a/b.unity3d.manifest", "x/y.unity3d.manifest")]
    [InlineData("a|x\nb.unity3d|y\n", "StreamingAssets", "StreamingAssets")]
    [InlineData("a|x\nb.unity3d|y\n", "lua/Main.lua", "lua/Main.lua")]
    // A bundle whose file name has no entry keeps it and still gets the extension.
    [InlineData("a|x\n", "a/b.unity3d", "x/b.unity3d.unity3d")]
    [InlineData("a|b|c\nb.unity3d|y", "a/b.unity3d", "b/y.unity3d")]
    [InlineData("a|\nb.unity3d|y", "a/b.unity3d", "/y.unity3d")]
    // Later lines win; lines without "|" are ignored; CR LF leaves the CR in the value.
    [InlineData("a|x\na|z\nno bar here\n\nb.unity3d|y", "a/b.unity3d", "z/y.unity3d")]
    [InlineData("a|x\r\nb.unity3d|y\r\n", "a/b.unity3d", "x\r/y\r.unity3d")]
    [InlineData(" a |x\nb.unity3d|y", "a/b.unity3d", "a/y.unity3d")]
    public void TheNameTableMapsEverySegment(string table, string path, string expected)
    {
        Resources.ProcessConfuse(table);
        Assert.Equal(expected, Resources.GetConfusePath(path));
    }

    /// <summary>
    /// The leading slash gives an empty first segment, which maps to b; x.unity3d has no entry, so
    /// it stays and gains a second extension.
    /// </summary>
    [Fact]
    public void AnEmptyKeyIsAKeyLikeAnyOther()
    {
        Resources.ProcessConfuse("|b\n");
        Assert.Equal("b", Resources.confuse_dic[""]);
        Assert.Equal("b/x.unity3d.unity3d", Resources.GetConfusePath("/x.unity3d"));
    }

    [Fact]
    public void InitConfuseReadsTheTableSetsThePrefixesAndLoadsFromARenamedBuild()
    {
        new ResourceBuilder(new BuildOptions { Source = BuilderTestBase.GameFolderPath, Out = StreamingFolder, Confuse = true }, Progress.Silent).Build();
        // With the plain file name gone, the panel below can load only through the name table.
        Assert.False(File.Exists(Path.Combine(StreamingFolder, "prefabs/ui.unity3d")));
        var ready = false;
        Resources.InitConfuse("StreamingAssets", () => ready = true);
        Pump(() => ready);
        Assert.StartsWith("file://", Resources.m_BaseDownloadingURL);
        Assert.NotEmpty(Resources.confuse_dic);
        GameObject? panel = null;
        Resources.LoadPrefab("ui/StartPanel", objs => panel = (GameObject?)objs[0]);
        Pump(() => panel is not null);
        Assert.Equal("StartPanel", panel!.Name);
    }

    /// <summary>
    /// The streaming folder holds just a manifest here: a missing table must not keep the callback
    /// from running.
    /// </summary>
    [Fact]
    public void WithoutANameTableInitConfuseStillLoadsTheManifest()
    {
        ManifestOf("bag.unity3d");
        var ready = false;
        Resources.InitConfuse("StreamingAssets", () => ready = true);
        Pump(() => ready);
        Assert.Empty(Resources.confuse_dic);
    }
}
