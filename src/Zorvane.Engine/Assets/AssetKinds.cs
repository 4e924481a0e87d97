namespace Zorvane.Engine.Assets;

/// <summary>
/// The table of asset kinds a bundle may hold. The engine registers text, bytes and the manifest;
/// other areas (UI templates, textures, sprites, fonts, audio) register theirs at start-up.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Manifest = "manifest";

    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static AssetKinds()
    {
        Register(new AssetKind(Text, typeof(TextAsset), p => new TextAsset(p.Name, p.Bytes)));
        Register(new AssetKind(Bytes, typeof(TextAsset), p => new TextAsset(p.Name, p.Bytes)));
        Register(new AssetKind(Manifest, typeof(AssetBundleManifest), p => AssetBundleManifest.Parse(p.Bytes)));
        Templates.TemplateAssetKinds.RegisterAll();
        Kinet.KinetAssetKind.Register();
    }

    /// <summary>Adds or replaces a kind.</summary>
    public static void Register(AssetKind kind)
    {
        lock (Gate)
            Kinds[kind.Name] = kind;
    }

    public static AssetKind? Find(string name)
    {
        lock (Gate)
            return Kinds.GetValueOrDefault(name);
    }
}
