/*
 * Runs the resource update against a local patch service and checks what is fetched, what ends up
 * in the data folder and what the script call-back hears. A test installs a local set, publishes a
 * server set, calls CheckUpdate with a recorder and steps frames until the update is idle. Files
 * that differ from the server list are downloaded to _temp, checked against their digest and moved
 * into place, and the new list is stored. A changed set restarts the script host, which cuts off
 * the recorder's final call, so those tests judge by files and requests instead. The last tests
 * cover how the patch and update addresses are formed.
 */
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Update;
using Zorvane.Server.Patch;

namespace Zorvane.Host.Tests.Update;

public sealed class HotUpdateTests : UpdateTestBase
{
    private static readonly ResourceSet V1 = new ResourceSet(1)
        .Add("lua/lua.unity3d", "scripts one")
        .Add("prefabs/login.unity3d", "login panel one")
        .Add("prefabs/map.unity3d", "map one");

    private void InstallLocal(ResourceSet set) => set.WriteTo(DataFolder);

    /// <summary>
    /// listText replaces the text of files.txt while the files themselves are still written, so a
    /// broken list can be served beside good files.
    /// </summary>
    private void Publish(ResourceSet set, string? listText = null) => set.WriteTo(PatchFolder, listText);

    /// <summary>
    /// Read from disk on each use, so it shows the list as it stands at that moment.
    /// </summary>
    private string LocalList => File.ReadAllText(Path.Combine(DataFolder, "files.txt"));

    [Fact]
    public void ChangedAndAppendedFilesArriveAndOnlyTheyAreFetched()
    {
        StartPatchService();
        InstallLocal(V1);
        // One file changes and one is new; the scripts and the map keep their bytes and must not
        // be requested.
        var v2 = V1.Next(2, ("prefabs/login.unity3d", "login panel two"), ("prefabs/new/ship.unity3d", "a ship"));
        Publish(v2);

        Game.CheckUpdate(Recorder());
        RunUntilIdle();

        // the call-back belonged to the state the restart closed: its final call goes nowhere
        Assert.DoesNotContain(Calls(), c => c.StartsWith("true|", StringComparison.Ordinal));
        Assert.Empty(v2.Mismatches(DataFolder));
        Assert.Equal(v2.ListText(), LocalList);
        // A finished download is moved out of _temp, not copied.
        Assert.False(File.Exists(Path.Combine(DataFolder, "_temp/prefabs/login.unity3d")));
        // Requests are sorted before comparing because the order of downloads is not part of the
        // rule.
        Assert.Equal(
            ["patch_win/files.txt", "patch_win/prefabs/login.unity3d", "patch_win/prefabs/new/ship.unity3d"],
            Patch.Requests.Order(StringComparer.Ordinal));
        var calls = Calls();
        Assert.Equal("false|检查更新中...|1.000", calls[0]);
        Assert.Contains(calls, c => c.StartsWith("false|正在下载文件:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last value says whether the server's list replaces the local one. Version 0 is older
    /// than the local 1 and is ignored; an equal list ends the check at once.
    /// </summary>
    public static TheoryData<string, Func<ResourceSet, ResourceSet>, string, bool> NoDownloadCases => new()
    {
        { "older server list", v1 => v1.Next(0, ("prefabs/map.unity3d", "an old map")), "true|检查完成|1.000", false },
        { "the same list", v1 => v1, "true|检查完成|1.000", false },
        // a reordered list passes the line check, scans, finds nothing to fetch and is stored
        { "reordered lines", v1 => Reorder(v1), "true|正在更新资源|1.000", true },
    };

    [Theory]
    [MemberData(nameof(NoDownloadCases))]
    public void ListsThatNeedNoDownloadFetchOnlyTheList(string name, Func<ResourceSet, ResourceSet> remote, string final, bool listStored)
    {
        StartPatchService();
        InstallLocal(V1);
        var server = remote(V1);
        Publish(server);

        Game.CheckUpdate(Recorder());
        RunUntilIdle();

        Assert.True(final == Last(), name + ": " + Last());
        Assert.Equal(["patch_win/files.txt"], Patch.Requests);
        Assert.Equal(listStored ? server.ListText() : V1.ListText(), LocalList);
        // V1 holds in the reordered case too, since the lines move but the bytes stay the same.
        Assert.Empty(V1.Mismatches(DataFolder));
    }

    /// <summary>
    /// Keeps version 1 and the contents and reverses the order, so the list text differs while no
    /// file does.
    /// </summary>
    private static ResourceSet Reorder(ResourceSet v1)
    {
        var set = new ResourceSet(1);
        foreach (var f in v1.Files.Reverse())
            set.Add(f.Path, f.Bytes);
        return set;
    }

    [Fact]
    public void AFileAlreadyVerifiedInTheTemporaryFolderIsNotFetchedAndIsMovedIntoPlace()
    {
        StartPatchService();
        InstallLocal(V1);
        var v2 = V1.Next(2, ("prefabs/map.unity3d", "map two"), ("prefabs/login.unity3d", "login two"));
        Publish(v2);
        var temp = Path.Combine(DataFolder, "_temp/prefabs/map.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllText(temp, "map two");
        // a leftover that does not match the list is fetched again, never moved into place as is
        var stale = Path.Combine(DataFolder, "_temp/prefabs/login.unity3d");
        // Both leftovers sit in the same _temp/prefabs folder. The map matches its new digest and
        // costs no request; the login text does not and costs one.
        File.WriteAllText(stale, "half a login");

        Game.CheckUpdate(Recorder());
        RunUntilIdle();

        Assert.Equal(0, Patch.RequestCount("patch_win/prefabs/map.unity3d"));
        Assert.Equal(1, Patch.RequestCount("patch_win/prefabs/login.unity3d"));
        Assert.Empty(v2.Mismatches(DataFolder));
    }

    /// <summary>
    /// A null Fault means the service behaves normally, and a null ListText publishes the real
    /// list. Requests counts fetches of the login file alone, so it is 0 when the update stops at
    /// the list.
    /// </summary>
    public sealed record FaultCase(string Name, string? FaultFile, PatchFault? Fault, string? ListText, string FinalPrefix, int Requests);

    private const string Login = "prefabs/login.unity3d";

    /// <summary>
    /// A failed or cut-off download is tried three times in all, and a single 500 is therefore
    /// overcome on the second request. Wrong bytes end the update after one request. Anything wrong
    /// with the list itself, whether late, refused, malformed or naming an unacceptable path, gives
    /// download_error before any file is fetched. In the written lists the fourth field of the
    /// first line is the version.
    /// </summary>
    public static TheoryData<FaultCase> FaultCases => new()
    {
        new("one server error, then the retry succeeds", Login, new PatchFault(PatchFaultKind.Status, Status: 500, Times: 1), null, "true|正在更新资源", 2),
        new("missing file: bounded retries, then the update fails", Login, new PatchFault(PatchFaultKind.Status, Status: 404), null, "false|更新失败,请退出重试!>" + Login, 3),
        new("body cut off every time", Login, new PatchFault(PatchFaultKind.Truncate), null, "false|更新失败,请退出重试!>" + Login, 3),
        new("wrong bytes: the digest check fails at once", Login, new PatchFault(PatchFaultKind.WrongBytes), null, "false|更新失败,请退出重试!>" + Login, 1),
        new("list slower than its time limit", "files.txt", new PatchFault(PatchFaultKind.Delay, Delay: TimeSpan.FromSeconds(4)), null, "false|download_error", 0),
        new("list answered with an error", "files.txt", new PatchFault(PatchFaultKind.Status, Status: 503), null, "false|download_error", 0),
        new("an HTML page instead of the list", null, null, "<html><body>Not here</body></html>\n", "false|download_error", 0),
        new("a cut-off list", null, null, "lua/lua.unity3d|0123456789abcdef0123456789abcdef|11|2\nprefabs/login.unity3d|0123", "false|download_error", 0),
        new("a path leaving the data folder", null, null, "../escape.txt|0123456789abcdef0123456789abcdef|3|2\n", "false|download_error", 0),
        new("an absolute path", null, null, "lua/a|0123456789abcdef0123456789abcdef|3|2\n/tmp/zorvane-abs|0123456789abcdef0123456789abcdef|3\n", "false|download_error", 0),
        new("a drive letter", null, null, "c:/x|0123456789abcdef0123456789abcdef|3|2\n", "false|download_error", 0),
        new("a backslash", null, null, "lua\\..\\..\\x|0123456789abcdef0123456789abcdef|3|2\n", "false|download_error", 0),
        new("a list without its version", null, null, "lua/a|0123456789abcdef0123456789abcdef|3\n", "false|download_error", 0),
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void FaultsEndTheUpdateWithAFinalCallAndLeaveTheOldSetInUse(FaultCase c)
    {
        StartPatchService();
        InstallLocal(V1);
        // Only the login file differs, so its request count covers every file download.
        var v2 = V1.Next(2, (Login, "login two"));
        Publish(v2, c.ListText);
        if (c.Fault != null)
            AddFault(c.Fault with { Path = c.FaultFile is null ? null : "patch_win/" + c.FaultFile });
        AppFacade.Instance.RegisterCommand(NotiConst.UPDATE_TIMEOUT, typeof(RecordingCommand));
        // The list is static and shared by all cases of the theory, so entries from an earlier
        // case have to go before this one starts.
        RecordingCommand.Seen.Clear();

        Game.CheckUpdate(Recorder());
        RunUntilIdle();

        // A successful update restarts the scripts, so its final call is not recorded; the prefix
        // only selects this branch, and the files and the retry count are the evidence.
        if (c.FinalPrefix.StartsWith("true", StringComparison.Ordinal))
        {
            Assert.Empty(v2.Mismatches(DataFolder));
            Assert.Equal(c.Requests, Patch.RequestCount("patch_win/" + Login));
            return;
        }
        Assert.True(Last()!.StartsWith(c.FinalPrefix, StringComparison.Ordinal), c.Name + ": " + Last());
        Assert.Equal(c.Requests, Patch.RequestCount("patch_win/" + Login));
        // ../escape.txt would land one level above the data folder, so that is where it must be
        // absent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataFolder)!, "escape.txt")));
        Assert.False(File.Exists("/tmp/zorvane-abs"));
        // the old list and files stay in use
        Assert.Equal(V1.ListText(), LocalList);
        Assert.Empty(V1.Mismatches(DataFolder));
        // The timeout notification is sent once when a file download fails for good, and not at
        // all for a list error.
        Assert.Equal(c.FinalPrefix.Contains("更新失败") ? 1 : 0, RecordingCommand.Seen.Count);
        Assert.False(Game.IsUpdating);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Commands are registered by type, so the test holds no instance to read from and the
        /// results are kept in a static list.
        /// </summary>
        public static readonly List<string> Seen = [];

        public override void Execute(IMessage message) => Seen.Add(((LoadingMessage)message.Body!).message);
    }

    [Fact]
    public void AnUnreachableServerEndsTheCheckQuickly()
    {
        // a port nobody listens on
        var port = Net.LoopbackServer.RefusingPort();
        AppConst.PatchServer = "http://127.0.0.1:" + port;
        InstallLocal(V1);

        Game.CheckUpdate(Recorder());
        // The bound is generous; it only separates a refused connection from a wait that drags on.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        RunUntilIdle();

        Assert.Equal("false|download_error|0.000", Last());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), watch.Elapsed.ToString());
    }

    [Fact]
    public void ASecondUpdateWaitsForTheFirstAndBothEnd()
    {
        StartPatchService();
        InstallLocal(V1);
        // reordered lines: the first update rewrites the list without restarting the scripts
        Publish(Reorder(V1));
        // Delays just the first list request, so the second update is asked for while the first is
        // still busy.
        AddFault(new PatchFault(PatchFaultKind.Delay, "patch_win/files.txt", Delay: TimeSpan.FromMilliseconds(300), Times: 1));

        Game.CheckUpdate(Recorder("first"));
        Game.CheckUpdate(Recorder("second"));
        RunUntilReal(() => Last("first") is "true|正在更新资源|1.000");
        // The second recorder has heard nothing by the time the first ends, which shows the
        // updates run one after the other.
        Assert.Empty(Calls("second"));
        RunUntilIdle();
        RunUntilReal(() => Last("second") is not null && Last("second")!.StartsWith("true", StringComparison.Ordinal));

        // the second starts from the list the first stored, and finds nothing to do
        Assert.Equal("true|检查完成|1.000", Last("second"));
        // Both updates fetch the list; the second finds it equal to the stored one.
        Assert.Equal(2, Patch.RequestCount("patch_win/files.txt"));
    }

    [Fact]
    public void ACallBackThatRaisesIsLoggedAndTheFinalCallStillComes()
    {
        StartPatchService();
        InstallLocal(V1);
        Publish(V1);
        // The added script raises on each progress call, where a is false, and lets the final true
        // call through to be recorded.
        var cb = Recorder(extra: "if a == false then error('script fault') end");

        // unchanged list: the routine ends without a restart, so its final call is seen
        Game.CheckUpdate(cb);
        RunUntilIdle();

        Assert.Equal("true|检查完成|1.000", Last());
        Assert.Contains(Lines(LogType.Error), l => l.Contains("script fault"));
    }

    [Fact]
    public void AChangedSetRestartsTheScriptHost()
    {
        StartPatchService();
        InstallLocal(V1);
        Publish(V1.Next(2, (Login, "login two")));
        // The old state is kept for comparison: the restart must put a different, non-null one in
        // its place.
        var before = Manager.lua;

        Game.CheckUpdate(Recorder());
        RunUntilIdle();

        Assert.NotSame(before, Manager.lua);
        Assert.NotNull(Manager.lua);
    }

    public static TheoryData<string, string, string, string?> AddressReplies => new()
    {
        { "complete URL", "http://patch.example:8080", """{"error_code":0,"error_msg":"","content_type":"full","content":"http://cdn.example/p"}""", "http://cdn.example/p" },
        { "relative path", "http://patch.example:8080", """{"error_code":0,"content_type":"path","content":"p/q"}""", "http://patch.example:8080/p/q" },
        { "failure code", "", """{"error_code":3,"error_msg":"maintenance","content":"x"}""", null },
        { "not an object", "", "[1,2]", null },
        { "not JSON", "", "<html>", null },
        { "no content", "", """{"error_code":0}""", null },
    };

    [Theory]
    [MemberData(nameof(AddressReplies))]
    public void AddressReplyGivesTheDownloadAddress(string name, string server, string reply, string? expected)
    {
        // Must be set before the call, because a relative path is resolved against it.
        AppConst.PatchServer = server;
        Assert.True(expected == GameManager.GetPatchUrl(reply), name);
    }

    [Fact]
    public void ThePatchServiceAddressReplyIsReadByTheClient()
    {
        StartPatchService();
        using var www = new Zorvane.Engine.Web.WWW(AppConst.PatchServer + PatchService.AddressPath);
        RunUntilReal(() => www.IsDone);
        // The service's own reply has to lead back to the address it was asked at, which ties the
        // server's format to the client's reader.
        Assert.Equal(AppConst.PatchServer, GameManager.GetPatchUrl(www.Text));
    }

    /// <summary>
    /// Debug mode puts debug_ in front of the platform part, and LinuxPlayer shares the win folder,
    /// which is why the update tests above expect patch_win.
    /// </summary>
    [Theory]
    [InlineData(false, "Android", "/patch_android/")]
    [InlineData(true, "Android", "/patch_debug_android/")]
    [InlineData(false, "IPhonePlayer", "/patch_ios/")]
    [InlineData(false, "LinuxPlayer", "/patch_win/")]
    public void UpdateAddressHasTheDebugAndPlatformParts(bool debug, string platform, string expected)
    {
        AppConst.PatchServer = "http://h";
        AppConst.DebugMode = debug;
        Application.Platform = Enum.Parse<RuntimePlatform>(platform);
        Assert.Equal("http://h" + expected, GameManager.GetUpdateUrl());
    }
}
