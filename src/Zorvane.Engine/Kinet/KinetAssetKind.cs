using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Kinet;

/// <summary>The bundle asset kind "kinet": a skeleton JSON whose attachment sprites come from the same bundle (or its dependencies).</summary>
public static class KinetAssetKind
{
    public const string Name = "kinet";

    internal static void Register() =>
        AssetKinds.Register(new AssetKind(Name, typeof(KinetSkeletonData), p =>
        {
            var assets = new BundleTemplateAssets(p.Bundle);
            return KinetSkeletonData.Parse(p.Bytes, path => assets.Load(path, typeof(Sprite)) as Sprite, Path.GetFileNameWithoutExtension(p.Name));
        }));
}
