using Zorvane.Lua.Binding;

namespace Zorvane.Host.Frame;

/// <summary>Whether the editor loads assets from bundles.</summary>
[LuaClass("BundleMode")]
public enum BundleMode
{
    DEFAULT = 0,
    EDITOR_USE_BUNDLE = 1,
}

/// <summary>Whether scripts are loaded from bundles.</summary>
[LuaClass("LuaBundleMode")]
public enum LuaBundleMode
{
    DEFAULT = 0,
    EDITOR_USE_BUNDLE = 1,
}

/// <summary>Whether the hot update runs, and whether also in the editor.</summary>
[LuaClass("UpdateMode")]
public enum UpdateMode
{
    MOBILE_UPDATE = 0,
    NOT_UPDATE = 1,
    MOBILE_AND_EDITOR_UPDATE = 2,
}
