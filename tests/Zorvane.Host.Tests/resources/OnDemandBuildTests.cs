/*
 * Builds a small content tree whose "ondemand.txt" names one folder, then checks where its bundles
 * end up and how they are listed. The build writes packaged bundles to Out and on-demand ones to a
 * sibling folder, while files.txt and the manifest in Out cover both. Publishing reads the two
 * folders together, so the tests build first and publish after. The remaining tests cover renamed
 * builds, a changed folder list, refused input and the command line options.
 */
using Zorvane.Build;
using Zorvane.Engine.Assets;
using Zorvane.Host.Update;

namespace Zorvane.Host.Tests.Resources;

/// <summary>Folders the content names in "ondemand.txt": listed and published, never packaged.</summary>
public sealed class OnDemandBuildTests : BuilderTestBase
{
    /// <summary>
    /// Must match the default that BuildOptions derives from the output folder, since the builds
    /// here do not name another one.
    /// </summary>
    private string OnDemandOut => Out + ".ondemand";

    /// <summary>
    /// One picture folder stays packaged (bg) and one is on demand (gallery). The gallery pictures
    /// sit in subfolders because files right in an on-demand folder are refused; each subfolder
    /// becomes one bundle, ports.unity3d and ships.unity3d.
    /// </summary>
    private void WriteContent()
    {
        Write("prefabs/textureprefab/bg/sea.png", Png);
        Write("prefabs/textureprefab/gallery/ships/big.png", Png);
        Write("prefabs/textureprefab/gallery/ports/town.png", Png);
        Write("lua/Main.lua", "function Main() end\n");
        Write("ondemand.txt", "# fetched when first shown\nprefabs/textureprefab/gallery/\n");
    }

    [Fact]
    public void TheFolderIsListedWithTheMarkAndWrittenBesideThePackage()
    {
        WriteContent();
        var result = Build();

        var packaged = Digests(Out);
        Assert.DoesNotContain(packaged.Keys, k => k.Contains("gallery", StringComparison.Ordinal));
        Assert.Equal(["prefabs/textureprefab/gallery/ports.unity3d", "prefabs/textureprefab/gallery/ships.unity3d"], Digests(OnDemandOut).Keys);
        Assert.DoesNotContain(result.Warnings, w => w.Contains("ondemand.txt", StringComparison.Ordinal));

        // the host's reader takes the list whole and sees which lines are left to the on-demand download
        var list = ResourceList.Load(Path.Combine(Out, "files.txt"), out var error);
        Assert.Null(error);
        Assert.Equal(["prefabs/textureprefab/gallery/ports.unity3d", "prefabs/textureprefab/gallery/ships.unity3d"],
            list!.Entries.Where(e => e.OnDemand).Select(e => e.Path));
        // The digests in the list have to be those of the files beside the package, as a
        // downloaded file can only be checked against its listed value.
        foreach (var e in list.Entries.Where(e => e.OnDemand))
            Assert.Equal(Digests(OnDemandOut)[e.Path], e.Md5);
        Assert.Equal(1, list.Version);
        // the manifest still knows the bundles, so they load once they are in the data folder
        var manifest = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Contains("prefabs/textureprefab/gallery/ships.unity3d", manifest.GetAllAssetBundles());

        // unchanged: up to date; an on-demand file gone: built again, into its folder
        Assert.True(Build().UpToDate);
        // Deleting one output file without touching the content shows that the up-to-date check
        // also looks into the on-demand folder; just the missing bundle is rebuilt, hence a count
        // of 1.
        File.Delete(Path.Combine(OnDemandOut, "prefabs/textureprefab/gallery/ships.unity3d"));
        var repaired = Build();
        Assert.Equal(1, repaired.Built);
        Assert.True(File.Exists(Path.Combine(OnDemandOut, "prefabs/textureprefab/gallery/ships.unity3d")));
        Assert.False(File.Exists(Path.Combine(Out, "prefabs/textureprefab/gallery/ships.unity3d")));
    }

    [Fact]
    public void PublishingTakesTheFolderFromBesideThePackageAndKeepsTheMarks()
    {
        WriteContent();
        Build();
        var patch = Path.Combine(Root, "patch");
        // The 5 is the version that ends the first line of the published files.txt, and "win"
        // gives the folder name patch_win.
        Publisher.Publish(new Publisher.Options(Out, patch, 5, "win", false, true));

        var published = Path.Combine(patch, "patch_win");
        Assert.Equal(Digests(OnDemandOut)["prefabs/textureprefab/gallery/ships.unity3d"], Digests(published)["prefabs/textureprefab/gallery/ships.unity3d"]);
        var built = File.ReadAllLines(Path.Combine(Out, "files.txt"));
        var list = File.ReadAllLines(Path.Combine(published, "files.txt"));
        // The first line carries the version, which publishing replaces; the remaining lines must
        // be equal, on-demand marks included.
        Assert.Equal(built.Skip(1), list.Skip(1));
        Assert.EndsWith("|5", list[0]);

        // without the folder the patch would list files it cannot serve: refused, the old patch stays
        Directory.Delete(OnDemandOut, recursive: true);
        var e = Assert.Throws<BuildException>(() => Publisher.Publish(new Publisher.Options(Out, patch, 6, "win", false, true)));
        Assert.Contains("(on demand), which is not in", e.Message);
        // Still version 5, not 6: the refused publish has not touched the list already there.
        Assert.EndsWith("|5", File.ReadAllLines(Path.Combine(published, "files.txt"))[0]);
    }

    /// <summary>
    /// On-demand files are left out of the renaming, so the table must not mention them, and a
    /// second renamed build must still find them under their plain names and report itself up to
    /// date.
    /// </summary>
    [Fact]
    public void ARenamedBuildKeepsThePlainNamesOfTheOnDemandFiles()
    {
        WriteContent();
        Build(confuse: true);
        // the data folder and the patch know them by their listed names only
        Assert.True(File.Exists(Path.Combine(OnDemandOut, "prefabs/textureprefab/gallery/ships.unity3d")));
        Assert.DoesNotContain("gallery", File.ReadAllText(Path.Combine(Out, "confuse.txt")), StringComparison.Ordinal);
        Assert.True(Build(confuse: true).UpToDate);
    }

    [Fact]
    public void NoLongerOnDemandTheFolderIsPackagedAndTheOldFolderGoes()
    {
        WriteContent();
        Build();
        // A list with nothing but a comment names no folder. The next build has to move the
        // bundles into the package and delete the sibling folder, or stale copies would remain
        // beside it.
        Write("ondemand.txt", "# nothing on demand\n");
        Build();
        Assert.True(File.Exists(Path.Combine(Out, "prefabs/textureprefab/gallery/ships.unity3d")));
        Assert.False(Directory.Exists(OnDemandOut));
        Assert.DoesNotContain("ondemand", File.ReadAllText(Path.Combine(Out, "files.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("lua", "ondemand.txt: line 1", "always ship in the package")]
    [InlineData("prefabs/missing", "ondemand.txt: line 1", "is not a folder of the content")]
    [InlineData("../outside", "ondemand.txt: line 1", "is not a folder of the content")]
    [InlineData("prefabs/textureprefab/gallery\nprefabs/textureprefab/gallery/ships", "ondemand.txt: line 2", "overlaps another on-demand folder")]
    [InlineData("prefabs/textureprefab/bg", "prefabs/textureprefab/bg", "files right in an on-demand folder")]
    public void ABadFolderStopsTheBuild(string folders, string blamed, string problem)
    {
        WriteContent();
        Write("ondemand.txt", folders + "\n");
        var e = Assert.Throws<BuildException>(() => Build());
        // Separators are unified so that the expected paths also match where the platform writes
        // backslashes.
        Assert.Contains(blamed, e.Message.Replace('\\', '/'));
        Assert.Contains(problem, e.Message);
        // A refused list must stop the build before either output folder exists.
        Assert.False(Directory.Exists(Out));
        Assert.False(Directory.Exists(OnDemandOut));
    }

    [Fact]
    public void APackagedPanelMayNotNeedAnOnDemandPicture()
    {
        WriteContent();
        // The panel lies in prefabs/ui, which is packaged, while its sprite lies in the
        // gallery/ships bundle. The package would then hold a panel whose dependency it does not
        // contain.
        Write("prefabs/ui/Shop.json", """{ "name": "Shop", "components": [ { "$type": "Image", "sprite": "prefabs/textureprefab/gallery/ships/big.png" } ] }""");
        var e = Assert.Throws<BuildException>(() => Build());
        Assert.Contains("is packaged but needs the on-demand bundle 'prefabs/textureprefab/gallery/ships.unity3d'", e.Message);
    }

    [Fact]
    public void TheCommandLineNamesTheFolders()
    {
        var options = BuildOptions.Parse(["build", "--out", "o", "--on-demand-out", "elsewhere"]);
        Assert.Equal("elsewhere", options.OnDemandFolder);
        // The trailing slash of "o/" has to go before the suffix is added; otherwise the result
        // would be a folder named .ondemand inside the package.
        Assert.Equal(Path.GetFullPath("o") + ".ondemand", BuildOptions.Parse(["build", "--out", "o/"]).OnDemandFolder);
        Assert.Equal("od", Publisher.Parse(["publish", "--from", "a", "--out", "b", "--on-demand-from", "od"]).OnDemandFrom);
    }
}
