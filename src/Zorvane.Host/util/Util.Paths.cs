using Zorvane.Engine;
using Zorvane.Host.Config;

namespace Zorvane.Host.Utilities;

/// <summary>Where the data folder, the streaming folder and the script search paths are.</summary>
[Zorvane.Lua.Binding.LuaClass("Util")]
public sealed partial class Util
{
    /// <summary>The data path once computed; null until first asked for. Scripts read it; only the host resets it.</summary>
    public static string? fast_get_DataPath { get; internal set; }

    /// <summary>The writable data folder, ending in "/". Computed once.</summary>
    public static string DataPath
    {
        get
        {
            fast_get_DataPath ??= ComputeDataPath();
            return fast_get_DataPath;
        }
    }

    private static string ComputeDataPath()
    {
        var name = AppConst.AppName.ToLowerInvariant();
        if (!string.IsNullOrEmpty(HostSettings.DataFolder))
            return EnsureTrailingSlash(Path.GetFullPath(HostSettings.DataFolder).Replace('\\', '/'));
        if (Application.IsMobilePlatform)
            return Application.PersistentDataPath + "/" + name + "/";
        if (Application.IsEditor && Application.Platform == RuntimePlatform.OSXEditor)
        {
            var dataPath = Application.DataPath;
            return dataPath[..(dataPath.LastIndexOf('/') + 1)] + name + "/";
        }
        if (OperatingSystem.IsWindows())
            return "c:/" + name + "/";
        // "c:/" on a Unix desktop would be a folder named "c:" in the working folder: use the
        // per-user data folder there instead.
        return EnsureTrailingSlash(Application.PersistentDataPath);
    }

    private static string EnsureTrailingSlash(string path) => path.EndsWith('/') ? path : path + "/";

    /// <summary>"file://" + the data folder: the URL prefix of the data folder.</summary>
    public static string GetRelativePath() => "file://" + DataPath;

    /// <summary>The streaming folder + "/": the URL prefix of the package's streaming folder.</summary>
    public static string GetStreamingPath() => Application.StreamingAssetsPath + "/";

    /// <summary>The streaming folder + "/", the source of extraction.</summary>
    public static string AppContentPath() => Application.StreamingAssetsPath + "/";

    /// <summary>Whether DataPath + file_name exists (a leading "/" makes a doubled "/", as on devices).</summary>
    public static bool IsFileInDataPath(string file_name) => File.Exists(DataPath + file_name);

    /// <summary>0 on devices; in the editor -1 without packaged resources, -2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor)
            return 0;
        var streamDir = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(streamDir) || !Directory.EnumerateFileSystemEntries(streamDir).Any() || !File.Exists(streamDir + "files.txt"))
            return -1;
        var generated = AppConst.FrameworkRoot + "/LuaRuntime/Generated/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any())
            return -2;
        return 0;
    }

    /// <summary>Checks the environment before start-up; there is nothing to check on this host.</summary>
    public static bool CheckEnvironment() => true;
}
