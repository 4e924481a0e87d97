using Zorvane.Engine.Assets;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Looks asset paths up in the template's own bundle, then through <see cref="Fallback"/> (the
/// resource layer points it at the loaded dependency bundles).
/// </summary>
public sealed class BundleTemplateAssets(AssetBundle bundle) : ITemplateAssets
{
    /// <summary>Consulted when the bundle itself lacks an asset: (path, type) → asset or null.</summary>
    public static Func<string, Type, EngineObject?>? Fallback { get; set; }

    public EngineObject? Load(string path, Type type) => bundle.LoadAsset(path, type) ?? Fallback?.Invoke(path, type);
}
