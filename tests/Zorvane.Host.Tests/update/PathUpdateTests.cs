/*
 * Checks the download of chosen folders on demand: their total size, whether they are missing, and
 * the fetch itself. Each test starts from a data folder whose list names files under maps/ and
 * sounds/ that are not on disk. Tests that fetch files start the patch service, write the same set
 * into the patch folder, add any faults, and then step frames until the recorder's text shows the
 * end.
 */
using Zorvane.Server.Patch;

namespace Zorvane.Host.Tests.Update;

public sealed class PathUpdateTests : UpdateTestBase
{
    // The local list names the on-demand folders; their files are not in the data folder yet.
    private static readonly ResourceSet Set = new ResourceSet(3)
        .Add("lua/lua.unity3d", "scripts")
        .Add("maps/sea/a.unity3d", new byte[300_000])
        .Add("maps/sea/b.unity3d", "sea b")
        .Add("maps/land/c.unity3d", "land c")
        .Add("sounds/x.ogg", "x");

    public PathUpdateTests()
    {
        // xunit creates a new instance for each test case, so this state is rebuilt every time.
        // Deleting the two folders leaves files.txt and lua/ behind, so the list still gives sizes
        // for files that are absent.
        Set.WriteTo(DataFolder);
        foreach (var dir in new[] { "maps", "sounds" })
            Directory.Delete(Path.Combine(DataFolder, dir), recursive: true);
    }

    /// <summary>
    /// Expected sizes are byte counts from the set: 300,000 for a, 5 for "sea b" and 6 for "land
    /// c", so sea and land together give 300,011.
    /// </summary>
    [Theory]
    [InlineData("maps/sea/", 300_005)]
    [InlineData("maps/sea/|maps/land/", 300_011)]
    [InlineData("maps/|maps/sea/", 300_011)] // a line under both prefixes counts once
    [InlineData("|maps/land/|", 6)] // empty prefixes match nothing
    [InlineData("nothing/", 0)]
    public void SizeOfAPathSet(string paths, double expected) => Assert.Equal(expected, Game.GetAllDownloadedSize(paths));

    [Theory]
    [InlineData("lua/", false)]
    [InlineData("lua/|maps/sea/", true)]
    [InlineData("", false)]
    public void NeedsUpdateWhenAFolderIsMissing(string paths, bool expected) => Assert.Equal(expected, Game.NeedUpdateSpecific(paths));

    [Fact]
    public void AllFilesVerifiedArePutInPlaceWithTheFinalCall()
    {
        StartPatchService();
        Set.WriteTo(PatchFolder);

        Game.UpdateSpecificPath("maps/sea/|maps/land/", Recorder());
        // Folder calls record done and total bytes rather than "true|...", so the default end
        // check of RunUntilFinal would never match here.
        RunUntilFinal(isFinal: s => s.StartsWith("300011|", StringComparison.Ordinal) || s.StartsWith("-1|", StringComparison.Ordinal));

        Assert.Equal("300011|300011|", Last());
        // One mismatch proves two things: every maps file arrived intact, and sounds/, which was
        // not asked for, stayed absent.
        Assert.Equal(["sounds/x.ogg"], Set.Mismatches(DataFolder));
        Assert.False(Game.NeedUpdateSpecific("maps/sea/|maps/land/"));
        Assert.Equal(0, Patch.RequestCount("patch_win/sounds/x.ogg"));
    }

    [Fact]
    public void ABadFileFailsTheSetAndLeavesTheFoldersToFetch()
    {
        StartPatchService();
        Set.WriteTo(PatchFolder);
        AddFault(new PatchFault(PatchFaultKind.WrongBytes, "patch_win/maps/sea/b.unity3d"));
        // slow the other files so the failure comes while they still run
        AddFault(new PatchFault(PatchFaultKind.Delay, "patch_win/maps/sea/a.unity3d", Delay: TimeSpan.FromMilliseconds(500)));

        Game.UpdateSpecificPath("maps/sea/", Recorder());
        RunUntilFinal(isFinal: s => s.StartsWith("-1|", StringComparison.Ordinal) || s.StartsWith("300005|300005", StringComparison.Ordinal));

        Assert.Equal("-1|300005|", Last());
        Assert.True(Game.NeedUpdateSpecific("maps/sea/"));
        Assert.False(File.Exists(Path.Combine(DataFolder, "maps/sea/a.unity3d")));
    }

    [Fact]
    public void AnEmptySetEndsWithZeroOfZero()
    {
        Game.UpdateSpecificPath("nothing/", Recorder());
        // The call-back must not run inside UpdateSpecificPath; it comes with a later frame, and
        // just once, even with nothing to fetch.
        Assert.Empty(Calls());
        RunUntilFinal(isFinal: _ => true);
        Assert.Equal(["0|0|"], Calls());
    }

    [Fact]
    public void AFolderDownloadWaitsForARunningUpdate()
    {
        StartPatchService();
        Set.WriteTo(PatchFolder);
        // the list outlasts its time limit, so the update ends without restarting the scripts
        AddFault(new PatchFault(PatchFaultKind.Delay, "patch_win/files.txt", Delay: TimeSpan.FromSeconds(4)));

        Game.CheckUpdate(Recorder("update"));
        Game.UpdateSpecificPath("maps/land/", Recorder("path"));
        RunUntilReal(() => Last("path") is "6|6|");

        Assert.Equal("false|download_error|0.000", Last("update"));
        // The Last checks above guarantee both lines exist; a FindIndex result of -1 for the
        // update would otherwise pass the comparison.
        var updateEnd = Lines(Zorvane.Engine.LogType.Log).ToList().FindIndex(l => l.EndsWith("update:false|download_error|0.000", StringComparison.Ordinal));
        var pathStart = Lines(Zorvane.Engine.LogType.Log).ToList().FindIndex(l => l.Contains("CALL:path:", StringComparison.Ordinal));
        Assert.True(updateEnd < pathStart);
    }
}
