using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.UI;

namespace Zorvane.Host.Frame;

/// <summary>The values set on the entry component in the start-up scene.</summary>
public sealed record MainSettings(
    string Channel = "",
    BundleMode BundleMode = BundleMode.EDITOR_USE_BUNDLE,
    LuaBundleMode LuaBundleMode = LuaBundleMode.EDITOR_USE_BUNDLE,
    UpdateMode UpdateMode = UpdateMode.MOBILE_UPDATE);

/// <summary>
/// The start-up scene: the manager object "GameManager", the loading-view object
/// "GlobalGenerator", the object carrying the entry component, the 2D interface root (tagged
/// "GuiCanvas", with the background-music source) and the 3D root (tagged "Gui3D"). The desktop
/// and the Lua runner both start from it.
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
        BuildInterfaceRoots();
        var entry = new GameObject("Main");
        return entry.AddComponent<Main>();
    }

    /// <summary>Reference resolution of the 2D interface root: panels are laid out for it and scaled to the window.</summary>
    public static readonly Vector2 GuiReferenceResolution = new(1280, 720);

    /// <summary>The panels' canvas and the 3D interface root, each made once.</summary>
    public static void BuildInterfaceRoots()
    {
        if (GameObject.FindWithTag("GuiCanvas") is null)
        {
            var canvas = UIFactory.CreateCanvas("GuiCanvas", GuiReferenceResolution);
            canvas.GameObject.Tag = "GuiCanvas";
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
            var music = canvas.GameObject.AddComponent<AudioSource>();
            music.PlayOnAwake = false;
            music.Loop = true;
        }
        if (GameObject.FindWithTag("Gui3D") is null)
        {
            var gui3d = new GameObject("Gui3D") { Tag = "Gui3D" };
            EngineObject.DontDestroyOnLoad(gui3d);
        }
    }
}
