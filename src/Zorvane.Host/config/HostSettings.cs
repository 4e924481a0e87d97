namespace Zorvane.Host.Config;

/// <summary>
/// Settings of this desktop host that the game's own configuration does not cover: where the data
/// folder lives when the user (or a test) chooses, and whether the engine log stays on.
/// Set before start-up, from the command line or a test.
/// </summary>
public static class HostSettings
{
    private static string? dataFolder;

    /// <summary>
    /// Overrides the data folder. Null or empty means the platform's default. Setting it drops the
    /// cached data path so the next look-up sees the new folder.
    /// </summary>
    public static string? DataFolder
    {
        get => dataFolder;
        set
        {
            dataFolder = value;
            Utilities.Util.fast_get_DataPath = null;
        }
    }

    /// <summary>
    /// Overrides the streaming folder (any builder output can be run). Null or empty means the
    /// platform's default, "StreamingAssets" beside the executable.
    /// </summary>
    public static string? StreamingFolder
    {
        get => streamingFolder;
        set
        {
            streamingFolder = value;
            Engine.Application.StreamingAssetsPath = string.IsNullOrEmpty(value)
                ? null!
                : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)).Replace('\\', '/');
        }
    }

    private static string? streamingFolder;

    /// <summary>Keeps the engine log on although the entry component switches it off (developer runs).</summary>
    public static bool KeepLogOn { get; set; }

    /// <summary>
    /// Whether the game manager starts "Main.lua" once the resources are ready (the Lua runner runs
    /// its own script instead and switches this off).
    /// </summary>
    public static bool AutoStartScripts { get; set; } = true;

    /// <summary>
    /// Asked once a frame, after the resources are ready, before the game manager starts "Main.lua":
    /// the scripts start on the first frame it answers true (the desktop holds them until its local
    /// patch service answers, so no script reads a server address that is not served yet). Null: at once.
    /// </summary>
    public static Func<bool>? ScriptsMayStart { get; set; }

    /// <summary>
    /// True while a game server this process starts for itself does not answer yet. Its address is
    /// given out only once it answers; until then the scripts may run (the update check only needs
    /// the patch service), and a login waits for it instead of taking the missing address for
    /// "no server" (<see cref="ScriptHost.LuaHelper.IsGameServerStarting"/>).
    /// </summary>
    public static bool GameServerStarting { get; set; }
}
