using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Web;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Everything the scripts can reach: the host's [LuaClass] types, and the engine kinds, which know
/// nothing of Lua and are therefore listed here by hand.
/// </summary>
public static class BindingTable
{
    /// <summary>Engine kinds and their global names; their properties appear in lowerCamelCase.</summary>
    private static readonly (Type Type, string Name)[] EngineKinds =
    [
        (typeof(EngineObject), "Object"),
        (typeof(GameObject), "GameObject"),
        (typeof(Component), "Component"),
        (typeof(Behaviour), "Behaviour"),
        (typeof(Transform), "Transform"),
        (typeof(RectTransform), "RectTransform"),
        (typeof(Application), "Application"),
        (typeof(RuntimePlatform), "RuntimePlatform"),
        (typeof(NetworkReachability), "NetworkReachability"),
        (typeof(Debug), "Debugger"),
        (typeof(StoredSettings), "PlayerPrefs"),
        (typeof(LayerMask), "LayerMask"),
        (typeof(Color), "Color"),
        (typeof(Color32), "Color32"),
        (typeof(Rect), "Rect"),
        (typeof(Vector2), "Vector2"),
        (typeof(Vector3), "Vector3"),
        (typeof(Vector4), "Vector4"),
        (typeof(Quaternion), "Quaternion"),
        (typeof(AsyncOperation), "AsyncOperation"),
        (typeof(WaitForSeconds), "WaitForSeconds"),
        (typeof(WWW), "WWW"),
        (typeof(WWWForm), "WWWForm"),
        (typeof(AssetBundle), "AssetBundle"),
        (typeof(AssetBundleCreateRequest), "AssetBundleCreateRequest"),
        (typeof(AssetBundleManifest), "AssetBundleManifest"),
        (typeof(TextAsset), "TextAsset"),
    ];

    /// <summary>The scripts know the clock's current time as Time.time.</summary>
    private static readonly Dictionary<string, string> TimeRenames = new() { ["CurrentTime"] = "time" };

    public static void Register(LuaState lua)
    {
        lua.BindAssembly(HostAssembly.Assembly);
        foreach (var (type, name) in EngineKinds)
            lua.Bind(type, name, LuaNaming.Engine);
        lua.Bind(typeof(Time), "Time", LuaNaming.Engine, TimeRenames);
    }
}
