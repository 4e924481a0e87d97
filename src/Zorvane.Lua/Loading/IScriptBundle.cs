namespace Zorvane.Lua.Loading;

/// <summary>A script bundle as the loader sees it: assets read by name (the host adapts the engine's asset bundle).</summary>
public interface IScriptBundle
{
    bool TryRead(string assetName, out byte[] bytes);
}
