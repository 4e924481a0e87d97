using Zorvane.Engine;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Config;

/// <summary>
/// The process-wide configuration. Changeable values start at their defaults and are written by
/// the entry component, the game manager and the scripts; the constants are fixed for the build.
/// Instances can be created (the scripts do), but every value is shared.
/// </summary>
[LuaClass("AppConst")]
public sealed class AppConst
{
    public static bool DebugMode = true;
    public static bool luaDebugMode = true;
    public static bool UpdateMode = true;
    public static bool EditorUpdate = false;
    public static bool LuaByteMode = false;
    public static bool EidtorNotUseBundle = false;
    public static string UserId = string.Empty;
    public static string EntryHost = "127.0.0.1";
    public static int EntryPort = 80;
    public static int SocketPort = 10000;
    public static string SocketAddress = string.Empty;
    public static int HTTPPort = 80;
    public static string AvatarServer = string.Empty;
    public static string PatchServer = string.Empty;
    public static string PatchPath = "/patch_";
    public static string PlatformName = "PC";
    public static string Access_info = string.Empty;
    public static string Channel = string.Empty;
    public static int AssetCacheSize = 1000;

    public const bool LuaBundleMode = true;
    public const bool AtlasMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string PrefabPath = "prefabs/";
    public const string HotResourcesPath = "hotresources/";
    public const string ScenePath = "scenes/";
    public const string TexPrefabPath = "textureprefab/";
    public const string KinetPrefabPath = "kinetprefab";
    public const string AudioPrefabPath = "audioprefab/";
    public const string SoundPath = "hotresources/sound";
    public const string AppName = "Zorvane";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".unity3d";
    public const string AssetDir = "StreamingAssets";
    public const string AssetDir_win = "StreamingAssets_win";
    public const string AssetDir_andorid = "StreamingAssets_android";
    public const string AssetDir_ios = "StreamingAssets_ios";

    /// <summary>The framework's source folder; meaningful only in the editor.</summary>
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;

    /// <summary>The game server's exported table folder, relative to the project data path (editor only).</summary>
    public static string GoMapPath => Application.DataPath + "/../../server/config/";

    /// <summary>Restores every changeable value to its default (tests and a fresh start-up).</summary>
    [LuaHide]
    public static void ResetToDefaults()
    {
        DebugMode = true;
        luaDebugMode = true;
        UpdateMode = true;
        EditorUpdate = false;
        LuaByteMode = false;
        EidtorNotUseBundle = false;
        UserId = string.Empty;
        EntryHost = "127.0.0.1";
        EntryPort = 80;
        SocketPort = 10000;
        SocketAddress = string.Empty;
        HTTPPort = 80;
        AvatarServer = string.Empty;
        PatchServer = string.Empty;
        PatchPath = "/patch_";
        PlatformName = "PC";
        Access_info = string.Empty;
        Channel = string.Empty;
        AssetCacheSize = 1000;
    }
}
