using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Lua;

namespace Zorvane.Host.Resources;

/// <summary>One bundle in memory with its reference count.</summary>
public sealed class AssetBundleInfo(AssetBundle bundle)
{
    public AssetBundle m_AssetBundle = bundle;

    /// <summary>References held on the bundle; it is unloaded when a release leaves this at 0 or less.</summary>
    public int m_DependenceCount;
}

/// <summary>One caller's request for assets of one bundle.</summary>
public sealed class LoadAssetRequest
{
    /// <summary>The kind asked for: templates, or the bundle manifest.</summary>
    public Type assetType = typeof(GameObject);

    /// <summary>Asset names inside the bundle; empty asks for every asset.</summary>
    public string[] assetNames = [];

    /// <summary>Script call-back; released and cleared once called.</summary>
    public LuaFunction? luaFunc;

    /// <summary>Host call-back; cleared once called.</summary>
    public Action<EngineObject?[]>? sharpFunc;
}

/// <summary>The waiting room of one bundle: its requests in arrival order and the references to add when it is in.</summary>
public sealed class LoadRequestInfo
{
    public readonly List<LoadAssetRequest> request_list = [];

    /// <summary>References for the bundle itself: one per request or dependent bundle that created or joined the entry.</summary>
    public int dep_times;

    /// <summary>
    /// The part of <see cref="dep_times"/> that came from requests. Only those hold the bundle's own
    /// dependencies as well: a dependent bundle holds them through its own (already transitive) list.
    /// </summary>
    public int request_times;
}
