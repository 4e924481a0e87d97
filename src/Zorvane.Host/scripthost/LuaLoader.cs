using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Host.Config;
using Zorvane.Lua.Loading;

namespace Zorvane.Host.ScriptHost;

/// <summary>
/// The script host's file loader: scripts come from the packed script bundles of the data folder
/// (zip mode), or from plain files under the search paths when the editor runs in script debug mode.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    public LuaLoader()
    {
        ZipMode = !(AppConst.luaDebugMode && Application.IsEditor);
    }

    /// <summary>Loads the bundle file at <paramref name="url"/> and registers it under <paramref name="key"/>; a missing or unreadable file is skipped.</summary>
    public void AddBundle(string key, string url)
    {
        if (!File.Exists(url))
            return;
        var bundle = AssetBundle.LoadFromFile(url);
        if (bundle is not null)
            AddBundle(key, new ScriptBundle(bundle));
    }

    /// <summary>The text of a script: from its bundle in zip mode, else from the first search path holding it.</summary>
    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    /// <summary>Unloads every registered bundle (the state is gone, so are its scripts) and forgets them.</summary>
    internal void UnloadBundles()
    {
        foreach (var b in Bundles.Values)
        {
            if (b is ScriptBundle s)
                s.Bundle.Unload(false);
        }
        ClearBundles();
    }
}
