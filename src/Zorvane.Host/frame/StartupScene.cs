using Zorvane.Engine;

namespace Zorvane.Host.Frame;

/// <summary>The values set on the entry component in the start-up scene.</summary>
public sealed record MainSettings(
    string Channel = "",
    BundleMode BundleMode = BundleMode.EDITOR_USE_BUNDLE,
    LuaBundleMode LuaBundleMode = LuaBundleMode.EDITOR_USE_BUNDLE,
    UpdateMode UpdateMode = UpdateMode.MOBILE_UPDATE);

/// <summary>
/// The start-up scene: the manager object "GameManager", the loading-view object
/// "GlobalGenerator" and the object carrying the entry component. The desktop and the Lua runner
/// both start from it.
/// </summary>
public static class StartupScene
{
    /// <summary>The entry component's settings for the next scene built (this build: bundles, hot update on).</summary>
    public static MainSettings Settings { get; private set; } = new();

    /// <summary>Creates the scene's objects; the entry component starts the facade on its first frame.</summary>
    public static Main Build(MainSettings? settings = null)
    {
        Settings = settings ?? new MainSettings();
        _ = new GameObject("GameManager");
        _ = new GameObject("GlobalGenerator");
        var entry = new GameObject("Main");
        return entry.AddComponent<Main>();
    }
}
