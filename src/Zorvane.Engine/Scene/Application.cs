using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zorvane.Engine;

/// <summary>Process-wide application facts and switches. Paths and platform can be set to simulate other setups.</summary>
public static class Application
{
    /// <summary>Version text of this engine build; content checks compare it across installs.</summary>
    public const string EngineVersionText = "Zorvane 1.0.0";

    private static RuntimePlatform? platform;
    private static string? persistentDataPath;
    private static string? streamingAssetsPath;
    private static string? dataPath;
    private static string? version;
    private static NetworkReachability? reachability;

    /// <summary>Current platform: the desktop OS by default; set Android or IPhonePlayer to simulate a phone.</summary>
    public static RuntimePlatform Platform
    {
        get => platform ?? DesktopPlatform;
        set => platform = value;
    }

    public static RuntimePlatform DesktopPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsPlaying => true;

    /// <summary>
    /// Per-user writable folder: $XDG_DATA_HOME/zorvane, else ~/.local/share/zorvane (Linux/macOS),
    /// %LOCALAPPDATA%\zorvane on Windows. Settable (tests use a temporary folder); null restores the default.
    /// </summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ?? DefaultPersistentDataPath();
        set => persistentDataPath = value;
    }

    /// <summary>Read-only content shipped with the application: "StreamingAssets" beside the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/');
        set => streamingAssetsPath = value;
    }

    /// <summary>The application's own folder.</summary>
    public static string DataPath
    {
        get => dataPath ?? Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
        set => dataPath = value;
    }

    public static string ProductName { get; set; } = "Zorvane";

    public static string CompanyName { get; set; } = "Zorvane";

    /// <summary>Application version: the entry assembly's version unless set.</summary>
    public static string Version
    {
        get => version ??= EntryVersion();
        set => version = value;
    }

    public static string EngineVersion => EngineVersionText;

    /// <summary>Frames per second the desktop loop aims at; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Network state as the platform reports it; settable to simulate.</summary>
    public static NetworkReachability InternetReachability
    {
        get => reachability ?? (NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        set => reachability = value;
    }

    /// <summary>True after <see cref="Quit"/> until the loop has shut down.</summary>
    public static bool IsQuitRequested { get; internal set; }

    /// <summary>True once the quit hooks have run.</summary>
    public static bool HasQuit { get; internal set; }

    /// <summary>Raised once when the application quits, after the components' quit hooks.</summary>
    public static event Action? Quitting;

    public static event Action<bool>? Paused;

    /// <summary>Asks the loop to stop at the end of the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void RaiseQuitting() => Raise(Quitting);

    internal static void RaisePaused(bool paused)
    {
        try
        {
            Paused?.Invoke(paused);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Raise(Action? a)
    {
        try
        {
            a?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Back to defaults (tests).</summary>
    internal static void Reset()
    {
        IsQuitRequested = false;
        HasQuit = false;
        Quitting = null;
        Paused = null;
    }

    /// <summary>Clears the simulated platform, paths and reachability.</summary>
    public static void ResetOverrides()
    {
        platform = null;
        persistentDataPath = streamingAssetsPath = dataPath = version = null;
        reachability = null;
    }

    internal static string DefaultPersistentDataPath()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // the XDG rules ignore a relative value
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "zorvane").Replace('\\', '/');
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    internal static string OsText => RuntimeInformation.OSDescription;
}
