/*
 * Checks the defaults Application and DeviceInfo report for the current machine, and that a value
 * assigned to one of their properties replaces the default. The overrides are static and would
 * carry over into later tests, so Dispose clears both classes before the base class shuts down its
 * host.
 */
namespace Zorvane.Engine.Tests.Device;

public sealed class ApplicationTests : EngineTest
{
    public override void Dispose()
    {
        Application.ResetOverrides();
        DeviceInfo.ResetOverrides();
        base.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData(RuntimePlatform.OSXEditor, false, true)]
    public void The_platform_can_be_simulated(RuntimePlatform platform, bool mobile, bool editor)
    {
        Application.Platform = platform;

        Assert.Equal(platform, Application.Platform);
        Assert.Equal(mobile, Application.IsMobilePlatform);
        Assert.Equal(editor, Application.IsEditor);
    }

    [Fact]
    public void The_platform_defaults_to_this_desktop()
    {
        // Windows and macOS are tested first; any other system is expected to report LinuxPlayer.
        Assert.Equal(OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.False(Application.IsMobilePlatform);
    }

    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data/zorvane")]
    [InlineData("", "HOME/.local/share/zorvane")]
    [InlineData("relative/dir", "HOME/.local/share/zorvane")] // a relative value is ignored
    public void The_data_folder_follows_the_user_data_convention(string xdg, string expected)
    {
        // The expected paths are Unix style, so the test ends here on Windows without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Puts the user's profile folder in place of HOME, as it is known only at run time;
            // "/tmp/xdg-data/zorvane" has no HOME and is compared as it is.
            Assert.Equal(expected.Replace("HOME", home), Application.PersistentDataPath);

            Application.PersistentDataPath = "/elsewhere";
            Assert.Equal("/elsewhere", Application.PersistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Device_facts_are_stable_and_can_be_simulated()
    {
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        // Where the file exists, the raw machine id must not show up inside the 40-character
        // identifier.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.Contains("bit", DeviceInfo.OperatingSystem);
        Assert.Equal(Environment.MachineName, DeviceInfo.Name);

        DeviceInfo.Model = "Pixel 7";
        DeviceInfo.UniqueIdentifier = "sim";
        Assert.Equal("Pixel 7", DeviceInfo.Model);
        Assert.Equal("sim", DeviceInfo.UniqueIdentifier);
        // Resetting must bring back the same identifier as before the simulation, not a new one.
        DeviceInfo.ResetOverrides();
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
    }

    [Fact]
    public void Versions_and_paths_have_values()
    {
        Assert.Equal("Zorvane 1.0.0", Application.EngineVersion);
        Assert.False(string.IsNullOrEmpty(Application.Version));
        Assert.EndsWith("/StreamingAssets", Application.StreamingAssetsPath);
        Application.Version = "2.3.4";
        Assert.Equal("2.3.4", Application.Version);
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }
}
