/*
 * Checks how the data path is chosen from the folder override, the platform and the environment,
 * and how file checks and default settings build on it. The base class gives each test a temporary
 * data folder as the override and resets the constants, so tests of the platform rules first set
 * the override to null. The path is remembered after its first use, so the order of setting the
 * platform, clearing the override and reading the path matters.
 */
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Config;

public sealed class PathTests : HostTestBase
{
    [Fact]
    public void OverrideIsTheDataFolderWithATrailingSlash()
    {
        Assert.Equal(DataFolder.Replace('\\', '/') + "/", Util.DataPath);
        Assert.Equal("file://" + Util.DataPath, Util.GetRelativePath());
        Assert.StartsWith("file:///", Util.GetRelativePath());
    }

    [Fact]
    public void MobileDataPathIsThePersistentPathAndIsComputedOnce()
    {
        HostSettings.DataFolder = null;
        var persistent = Application.PersistentDataPath;
        Application.Platform = RuntimePlatform.Android;

        var first = Util.DataPath;
        // Changed after the first read, so a path worked out anew for the desktop would differ
        // from the remembered one.
        Application.Platform = RuntimePlatform.LinuxPlayer;

        Assert.Equal(persistent + "/zorvane/", first);
        Assert.Equal(first, Util.DataPath);
    }

    [Fact]
    public void UnixDesktopUsesThePerUserDataFolderNotAFolderNamedC()
    {
        // These rules are for Unix desktops; on Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        Application.Platform = Application.DesktopPlatform;
        HostSettings.DataFolder = null;
        // The variable belongs to the whole process, so the old value is kept and put back even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-home");
            Assert.Equal("/tmp/xdg-home/zorvane/", Util.DataPath);

            // Assigning the override again drops the path remembered above; otherwise the next
            // read would still give the folder under /tmp.
            HostSettings.DataFolder = null;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(home + "/.local/share/zorvane/", Util.DataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Theory]
    [InlineData("files.txt", "files.txt", true)]
    [InlineData("lua/Main.lua", "lua/Main.lua", true)]
    [InlineData("missing.txt", "files.txt", false)]
    public void IsFileInDataPath(string asked, string created, bool expected)
    {
        var path = Path.Combine(DataFolder, created);
        // Needed for "lua/Main.lua", whose subfolder does not exist yet in the fresh data folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");

        Assert.Equal(expected, Util.IsFileInDataPath(asked));
    }

    [Fact]
    public void LeadingSlashMakesADoubledSlash()
    {
        // The expected value below comes from the file system itself, because the path ends in a
        // slash already and the system decides what a doubled one means.
        File.WriteAllText(Path.Combine(DataFolder, "files.txt"), "x");

        // "dir//files.txt" still names the same file on a Unix file system.
        Assert.Equal(File.Exists(Util.DataPath + "/files.txt"), Util.IsFileInDataPath("/files.txt"));
        Assert.Contains("//files.txt", Util.DataPath + "/files.txt");
    }

    [Fact]
    public void StreamingPathsAndChecks()
    {
        Assert.Equal(Application.StreamingAssetsPath + "/", Util.GetStreamingPath());
        Assert.Equal(Util.GetStreamingPath(), Util.AppContentPath());
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void DefaultsBeforeStartUp()
    {
        // These values hold because the base constructor resets the constants before each test.
        Assert.True(AppConst.DebugMode);
        Assert.Equal("127.0.0.1", AppConst.EntryHost);
        Assert.Equal(10000, AppConst.SocketPort);
        Assert.Equal(string.Empty, AppConst.SocketAddress);
        Assert.Equal("/patch_", AppConst.PatchPath);
        Assert.Equal("Zorvane_", AppConst.AppPrefix);
        Assert.Equal(1000, AppConst.AssetCacheSize);
        Assert.Equal("kinetprefab", AppConst.KinetPrefabPath);
        Assert.Equal("StreamingAssets_android", AppConst.AssetDir_andorid);
    }
}
