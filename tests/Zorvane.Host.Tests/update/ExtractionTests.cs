/*
 * Checks how packaged resources are copied into the data folder, both by the full extraction that
 * reports to a Lua call-back and by the start-up routine that copies just the scripts. Each test
 * writes a ResourceSet into the package folder, prepares the data folder, starts the work on Game
 * and steps frames until it ends, then compares files and recorded calls. Calls are recorded as
 * done|message|progress strings. The file list and the engine version in the data folder tell a
 * later run whether extraction is needed.
 */
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Update;

namespace Zorvane.Host.Tests.Update;

public sealed class ExtractionTests : UpdateTestBase
{
    /// <summary>
    /// The paths cover the start-up filter: two script folders, a loose file whose name merely
    /// begins with lua, and two prefabs that must not match.
    /// </summary>
    private static readonly ResourceSet Packaged = new ResourceSet(1)
        .Add("lua/lua.unity3d", "scripts")
        .Add("lua64/lua.unity3d", "scripts 64")
        .Add("luafont.txt", "a name starting with lua")
        .Add("prefabs/login.unity3d", "login panel")
        .Add("prefabs/map.unity3d", new byte[1_500_000]);

    private string DataFile(string path) => Path.Combine(DataFolder, path);

    [Fact]
    public void AFreshDataFolderGetsEveryPackagedFileTheListAndTheEngineVersion()
    {
        Packaged.WriteTo(Package);

        Game.CheckExtractResource(Recorder());
        RunUntilFinal();

        Assert.Equal("true|解压完成，正在检查更新|1.000", Last());
        Assert.Empty(Packaged.Mismatches(DataFolder));
        Assert.Equal(Packaged.ListText(), File.ReadAllText(DataFile("files.txt")));
        Assert.Equal(Application.EngineVersion, File.ReadAllText(DataFile("unity_version")));
        // one call per file before it is copied; the list's final line end counts in the denominator
        var progress = Calls().Where(c => c.StartsWith("false|", StringComparison.Ordinal)).ToList();
        // Five files over a denominator of six give 0.167 up to 0.833, so 1.000 appears only in
        // the final call.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"false|正在解压资源，该过程不会消耗流量|{i / 6.0:0.000}"), progress);
    }

    [Fact]
    public void TheSameBuildExtractsNothingButWritesTheVersion()
    {
        Packaged.WriteTo(Package);
        Packaged.WriteTo(DataFolder);
        File.WriteAllText(DataFile("unity_version"), Application.EngineVersion);
        File.WriteAllText(DataFile("prefabs/login.unity3d"), "patched later");

        Game.CheckExtractResource(Recorder());

        // No frames are stepped: the single call has already come when CheckExtractResource
        // returns. The altered login file shows that neither contents nor digests trigger a new
        // copy when the version matches.
        Assert.Equal(["true|正在检查更新|1.000"], Calls());
        Assert.Equal("patched later", File.ReadAllText(DataFile("prefabs/login.unity3d")));
    }

    [Fact]
    public void AnotherEngineVersionExtractsAgainOverTheFolder()
    {
        Packaged.WriteTo(Package);
        Packaged.WriteTo(DataFolder);
        // Any text other than the running engine version forces extraction. Listed files are
        // overwritten, while extra.txt, which no list names, is left alone.
        File.WriteAllText(DataFile("unity_version"), "Zorvane 0.9");
        File.WriteAllText(DataFile("prefabs/login.unity3d"), "stale");
        File.WriteAllText(DataFile("extra.txt"), "not in the list");

        Game.CheckExtractResource(Recorder());
        RunUntilFinal();

        Assert.Equal("true|解压完成，正在检查更新|1.000", Last());
        Assert.Empty(Packaged.Mismatches(DataFolder));
        Assert.True(File.Exists(DataFile("extra.txt")));
        Assert.Equal(Application.EngineVersion, File.ReadAllText(DataFile("unity_version")));
    }

    /// <summary>
    /// Each action damages a package that has already been written in full, so one thing is wrong
    /// per case.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenPackages => new()
    {
        { "a listed file is missing", package => File.Delete(Path.Combine(package, "prefabs/login.unity3d")) },
        { "the list is missing", package => File.Delete(Path.Combine(package, "files.txt")) },
        { "a path leaves the data folder", package => File.AppendAllText(Path.Combine(package, "files.txt"), "../../outside.txt|0123456789abcdef0123456789abcdef|1\n") },
        { "the list is not a list", package => File.WriteAllText(Path.Combine(package, "files.txt"), "<html></html>") },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void ABrokenPackageFailsTheExtractionAndWritesNoList(string name, Action<string> breakIt)
    {
        Packaged.WriteTo(Package);
        breakIt(Package);

        Game.CheckExtractResource(Recorder());
        RunUntilFinal();

        // Assert.True is used in place of Assert.Equal so that a failure names the case along with
        // the call that came.
        Assert.True("false|解压失败，请退出重试|1.000" == Last(), name + ": " + Last());
        // A failed run must leave no list behind, or a partly filled folder would look like a
        // complete set.
        Assert.False(File.Exists(DataFile("files.txt")));
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("Extraction failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 120 files the limit is really reached: the peak must equal 50, so both a higher limit
    /// and copying one by one would fail. The count is sampled on each poll while the copies run.
    /// </summary>
    [Fact]
    public void OnThePhoneAtMostFiftyCopiesAreInFlightAndProgressComesWhileWaiting()
    {
        Application.Platform = RuntimePlatform.Android;
        var many = new ResourceSet(1);
        for (var i = 0; i < 120; i++)
            many.Add($"prefabs/p{i:000}.unity3d", "panel " + i);
        many.WriteTo(Package);
        var peak = 0;

        Game.CheckExtractResource(Recorder());
        RunUntilReal(() =>
        {
            peak = Math.Max(peak, Game.extract_count);
            return Last() is { } l && l.StartsWith("true", StringComparison.Ordinal);
        });

        Assert.Equal(50, peak);
        Assert.Empty(many.Mismatches(DataFolder));
        Assert.All(Calls().SkipLast(1), c => Assert.StartsWith("false|正在解压资源", c));
    }

    /// <summary>
    /// Selection goes by the start of the path, so luafont.txt is copied along with the two
    /// folders. The list stays absent because the set is incomplete and the full extraction still
    /// has to run.
    /// </summary>
    [Fact]
    public void StartUpExtractsOnlyTheScriptsAndLeavesNoList()
    {
        Packaged.WriteTo(Package);

        var routine = Game.StartCoroutine(Game.CheckExtractLuaFiles());
        RunUntilReal(() => routine.IsDone);

        Assert.True(File.Exists(DataFile("lua/lua.unity3d")));
        Assert.True(File.Exists(DataFile("lua64/lua.unity3d")));
        Assert.True(File.Exists(DataFile("luafont.txt")));
        Assert.False(File.Exists(DataFile("prefabs/login.unity3d")));
        Assert.False(File.Exists(DataFile("files.txt")));
    }

    [Fact]
    public void StartUpExtractsAtOnceButHoldsTheScriptsUntilAskedToStart()
    {
        Packaged.WriteTo(Package);
        var open = false;
        var asked = 0;
        // The delegate counts its calls and returns a flag the test flips, which shows how often
        // the routine polls and when it stops.
        HostSettings.ScriptsMayStart = () =>
        {
            asked++;
            return open;
        };
        try
        {
            var routine = Game.StartCoroutine(Game.CheckExtractLuaFiles());
            // Five questions asked means the routine has finished copying and is waiting at the
            // gate.
            RunUntilReal(() => asked >= 5);

            // the frames go on and the extraction is done; only the scripts' start waits
            Assert.False(routine.IsDone);
            Assert.True(File.Exists(DataFile("lua/lua.unity3d")));
            Assert.Null(Manager.loop);
            var before = asked;
            Host.StepFrame();
            Host.StepFrame();
            // One question per frame: two steps add exactly two.
            Assert.Equal(before + 2, asked);

            open = true;
            RunUntilReal(() => routine.IsDone);
            var askedAtStart = asked;
            Host.StepFrame();
            // Once the scripts have started, further frames ask nothing more.
            Assert.Equal(askedAtStart, asked);
        }
        finally
        {
            // The setting is static, so it is cleared even when an assertion fails; otherwise a
            // closed gate would hold later tests.
            HostSettings.ScriptsMayStart = null;
        }
    }

    /// <summary>
    /// The marker file decides whether leftovers may be deleted. With it, old/left.txt goes;
    /// without it, the folder is treated as someone else's and its files stay. In both cases
    /// device-id survives and the scripts arrive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartUpEmptiesOnlyAMarkedDataFolderAndKeepsTheDeviceIdentifier(bool marked)
    {
        Packaged.WriteTo(Package);
        Directory.CreateDirectory(DataFile("old"));
        File.WriteAllText(DataFile("old/left.txt"), "from an interrupted run");
        File.WriteAllText(DataFile("device-id"), "abc");
        if (marked)
            File.WriteAllText(DataFile(Zorvane.Host.Update.DataFolder.MarkerFile), "");

        var routine = Game.StartCoroutine(Game.CheckExtractLuaFiles());
        RunUntilReal(() => routine.IsDone);

        Assert.Equal(!marked, File.Exists(DataFile("old/left.txt")));
        // a folder that held someone else's files is not marked by the extraction either
        Assert.Equal(marked, File.Exists(DataFile(Zorvane.Host.Update.DataFolder.MarkerFile)));
        Assert.Equal("abc", File.ReadAllText(DataFile("device-id")));
        Assert.True(File.Exists(DataFile("lua/lua.unity3d")));
    }
}
