using Zorvane.Build;
using Zorvane.Host.Update;
using Zorvane.Server.Patch;

namespace Zorvane.Host.Tests.Update;

/// <summary>
/// A package built with an on-demand folder: extraction and the hot update leave the folder alone
/// until the game asks for it, the folder download brings it verified, and from then on the hot
/// update keeps it up to date.
/// </summary>
public sealed class OnDemandFolderTests : UpdateTestBase
{
    private const string Gallery = "prefabs/textureprefab/gallery/";
    private const string Ships = Gallery + "ships.unity3d";
    private const string Ports = Gallery + "ports.unity3d";
    private readonly string _work = Directory.CreateTempSubdirectory("zorvane-ondemand-").FullName;

    private static byte[] Png(int variant)
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "Fixtures", "dot.png"));
        png[^13] ^= (byte)variant; // inside the IEND chunk's CRC: the picture stays readable, the bytes differ
        return png;
    }

    /// <summary>Builds the content with the ships picture in <paramref name="variant"/> into <paramref name="name"/>; gives the on-demand folder.</summary>
    private string BuildContent(string name, int variant, string? outFolder = null)
    {
        var source = Path.Combine(_work, "game-" + name);
        void Write(string path, byte[] bytes)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Write("prefabs/textureprefab/bg/sea.png", Png(0));
        Write("prefabs/textureprefab/gallery/ships/big.png", Png(variant));
        Write("prefabs/textureprefab/gallery/ports/town.png", Png(0));
        Write("lua/Main.lua", "function Main() end\n"u8.ToArray());
        Write("ondemand.txt", "prefabs/textureprefab/gallery\n"u8.ToArray());
        var onDemand = Path.Combine(_work, "ondemand-" + name);
        new ResourceBuilder(new BuildOptions { Source = source, Out = outFolder ?? Path.Combine(_work, name), OnDemandOut = onDemand }, Progress.Silent).Build();
        return onDemand;
    }

    private void PublishBuilt(string built, string onDemand, long version) =>
        Publisher.Publish(new Publisher.Options(built, PatchRoot, version, "win", false, true, onDemand));

    private string DataFile(string path) => Path.Combine(DataFolder, path);

    private static string Md5Of(string file) => ResourceSet.Md5(File.ReadAllBytes(file));

    private static bool IsPathFinal(string s) => s.StartsWith("-1|", StringComparison.Ordinal) || s.Split('|') is [var a, var b, _] && a == b;

    /// <summary>The package with its on-demand folder published as version 1, extracted into the data folder.</summary>
    private string InstallVersionOne()
    {
        var onDemand = BuildContent("v1", 0, Package);
        StartPatchService();
        PublishBuilt(Package, onDemand, 1);
        Game.CheckExtractResource(Recorder("extract"));
        RunUntilFinal("extract");
        Assert.Equal("true|解压完成，正在检查更新|1.000", Last("extract"));
        return onDemand;
    }

    [Fact]
    public void TheFolderWaitsForTheGameThenArrivesVerifiedAndIsKeptUpToDate()
    {
        InstallVersionOne();
        // extraction passes over the folder and writes the packaged list as it is
        Assert.False(Directory.Exists(DataFile(Gallery)));
        Assert.Equal(File.ReadAllText(Path.Combine(Package, "files.txt")), File.ReadAllText(DataFile("files.txt")));
        Assert.True(File.Exists(DataFile("prefabs/textureprefab/bg.unity3d")));

        // the same list on the server: up to date, though the folder's files are not here
        Game.CheckUpdate(Recorder("same"));
        RunUntilFinal("same");
        Assert.Equal("true|检查完成|1.000", Last("same"));

        // a patch changes a picture of the folder: the list is stored, the folder still not fetched
        var v2 = Path.Combine(_work, "v2");
        var onDemand2 = BuildContent("v2", 1);
        PublishBuilt(v2, onDemand2, 2);
        Game.CheckUpdate(Recorder("v2"));
        RunUntilFinal("v2");
        Assert.Equal("true|正在更新资源|1.000", Last("v2"));
        Assert.Equal(File.ReadAllText(Path.Combine(PatchFolder, "files.txt")), File.ReadAllText(DataFile("files.txt")));
        Assert.Equal(0, Patch.RequestCount("patch_win/" + Ships) + Patch.RequestCount("patch_win/" + Ports));
        Assert.False(Directory.Exists(DataFile(Gallery)));

        // the game asks for it: the sizes come from the stored list, the files from the patch
        Assert.True(Game.NeedUpdateSpecific(Gallery));
        var total = new FileInfo(Path.Combine(onDemand2, Ships)).Length + new FileInfo(Path.Combine(onDemand2, Ports)).Length;
        Assert.Equal(total, Game.GetAllDownloadedSize(Gallery));
        Game.UpdateSpecificPath(Gallery, Recorder("path"));
        RunUntilFinal("path", IsPathFinal);
        Assert.Equal($"{total}|{total}|", Last("path"));
        Assert.False(Game.NeedUpdateSpecific(Gallery));
        Assert.Equal(Md5Of(Path.Combine(onDemand2, Ships)), Md5Of(DataFile(Ships)));
        Assert.Equal(Md5Of(Path.Combine(onDemand2, Ports)), Md5Of(DataFile(Ports)));

        // fetched once, the folder is the hot update's like any other: a changed picture arrives
        var v3 = Path.Combine(_work, "v3");
        var onDemand3 = BuildContent("v3", 2);
        PublishBuilt(v3, onDemand3, 3);
        Game.CheckUpdate(Recorder("v3"));
        RunUntilIdle();
        Assert.Equal(Md5Of(Path.Combine(onDemand3, Ships)), Md5Of(DataFile(Ships)));
        Assert.Equal(2, Patch.RequestCount("patch_win/" + Ships));
        Assert.Equal(1, Patch.RequestCount("patch_win/" + Ports));
    }

    [Fact]
    public void AWrongFileFailsTheFolderAndLeavesNothingInPlaceUntilAGoodFetch()
    {
        InstallVersionOne();
        AddFault(new PatchFault(PatchFaultKind.WrongBytes, "patch_win/" + Ports));

        Game.UpdateSpecificPath(Gallery, Recorder("bad"));
        RunUntilFinal("bad", IsPathFinal);

        Assert.StartsWith("-1|", Last("bad"));
        Assert.True(Game.NeedUpdateSpecific(Gallery));
        Assert.False(Directory.Exists(DataFile(Gallery)));
        Assert.Contains(Lines(Zorvane.Engine.LogType.Error), l => l.Contains("更新失败,请退出重试!>" + Ports, StringComparison.Ordinal));
        // a patch touching the folder: the hot update scans, but neither fetches the folder nor puts
        // the verified half of it (waiting in the temporary folder) in place
        var onDemand2 = BuildContent("v2", 1);
        PublishBuilt(Path.Combine(_work, "v2"), onDemand2, 2);
        Game.CheckUpdate(Recorder("update"));
        RunUntilFinal("update");
        Assert.Equal("true|正在更新资源|1.000", Last("update"));
        Assert.False(Directory.Exists(DataFile(Gallery)));
        Assert.Equal(1, Patch.RequestCount("patch_win/" + Ports));

        lock (Patch.Options.Faults)
            Patch.Options.Faults.Clear();
        Game.UpdateSpecificPath(Gallery, Recorder("good"));
        RunUntilFinal("good", IsPathFinal);
        Assert.DoesNotContain("-1|", Last("good"));
        Assert.False(Game.NeedUpdateSpecific(Gallery));
        Assert.Equal(Md5Of(Path.Combine(onDemand2, Ships)), Md5Of(DataFile(Ships)));
        Assert.Equal(Md5Of(Path.Combine(onDemand2, Ports)), Md5Of(DataFile(Ports)));
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
