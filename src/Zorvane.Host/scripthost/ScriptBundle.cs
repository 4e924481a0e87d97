using Zorvane.Engine.Assets;
using Zorvane.Lua.Loading;

namespace Zorvane.Host.ScriptHost;

/// <summary>A loaded script bundle as the loader reads it: text assets by name.</summary>
internal sealed class ScriptBundle(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public bool TryRead(string assetName, out byte[] bytes)
    {
        var asset = Bundle.IsDestroyed ? null : Bundle.LoadAsset<TextAsset>(assetName);
        bytes = asset?.Bytes ?? [];
        return asset is not null;
    }
}
