using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Platform;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Web;
using Zorvane.Host.Net;
using Zorvane.Lua;
using Zorvane.Lua.Binding;
using Zorvane.Lua.Engine;
using Zorvane.Protocol;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// Everything the scripts can reach: the host's [LuaClass] types, the engine's scene kinds, and the
/// engine's web requests, asset bundles, UI, input, audio and rendering kinds, which know nothing of
/// Lua and are listed here by hand (the UI ones in <see cref="UiBindingTable"/>).
/// </summary>
public static class BindingTable
{
    /// <summary>Engine kinds of the resource and web layers; their properties appear in lowerCamelCase (`www.text`).</summary>
    private static readonly (Type Type, string Name)[] EngineKinds =
    [
        (typeof(WWW), "WWW"),
        (typeof(WWWForm), "WWWForm"),
        (typeof(AssetBundle), "AssetBundle"),
        (typeof(AssetBundleCreateRequest), "AssetBundleCreateRequest"),
        (typeof(AssetBundleManifest), "AssetBundleManifest"),
        (typeof(TextAsset), "TextAsset"),
        (typeof(Physics), "Physics"),
        (typeof(RaycastHit), "RaycastHit"),
        (typeof(Ray), "Ray"),
        (typeof(Bounds), "Bounds"),
        (typeof(Handheld), "Handheld"),
        (typeof(QuickUser), "QuickUser"),
        (typeof(QuickError), "QuickError"),
        (typeof(QuickPayResult), "QuickPayResult"),
    ];

    /// <summary>Engine components of the physics and camera kinds, with the component look-ups the other components have.</summary>
    private static readonly (Type Type, string Name)[] EngineComponents =
    [
        (typeof(Camera), "Camera"),
        (typeof(Collider), "Collider"),
        (typeof(BoxCollider), "BoxCollider"),
        (typeof(SphereCollider), "SphereCollider"),
        (typeof(CapsuleCollider), "CapsuleCollider"),
    ];

    public static void Register(LuaState lua)
    {
        lua.BindAssembly(HostAssembly.Assembly);
        BindProtocol(lua);
        EngineBindings.Register(lua);
        BindKinds(lua, EngineKinds);
        BindComponents(lua, EngineComponents);
        BindKinds(lua, UiBindingTable.Kinds);
        BindComponents(lua, UiBindingTable.Components, typeof(UiScriptFunctions), typeof(Zorvane.Engine.Tweening.TweenExtensions));
        // Nested kinds hang off their class tables (`Image.ImageType.Sliced`), so they come last.
        BindKinds(lua, UiBindingTable.NestedKinds);
    }

    /// <summary>
    /// The handshake primitives live in the assembly the game server shares, which knows nothing of
    /// Lua, so they are bound here under the names the scripts use.
    /// </summary>
    internal static void BindProtocol(LuaState lua)
    {
        NetLog.AttachProtocolLog();
        lua.Bind(typeof(Crypt), "Crypt");
        lua.Bind(typeof(Base64), "Base64", LuaNaming.Host, null, typeof(Base64ScriptFunctions));
    }

    private static void BindKinds(LuaState lua, (Type Type, string Name)[] kinds)
    {
        foreach (var (type, name) in kinds)
            lua.Bind(type, name, LuaNaming.Engine);
    }

    private static void BindComponents(LuaState lua, (Type Type, string Name)[] components, params Type[] helpers)
    {
        foreach (var (type, name) in components)
            lua.Bind(type, name, LuaNaming.Engine, null, [typeof(ComponentFunctions), .. helpers]);
    }
}
