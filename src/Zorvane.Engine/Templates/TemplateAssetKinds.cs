/*
 * Gives the bundle loader one factory for each kind of asset that templates can name. RegisterAll
 * hands AssetKinds a kind name, a result type and a function from an AssetPayload to a finished
 * object, and that function runs on the payload's bytes, name and metadata. Templates and JSON
 * sprites need other assets too, so their factories wrap the payload's bundle in a
 * BundleTemplateAssets and look paths up there. Sprites take the longest path, through LoadSprite,
 * which brings PNG metadata and JSON fields into one dictionary before reading them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Templates;

/// <summary>
/// The bundle asset kinds of the UI and media layer: "template" (scene-object tree as JSON),
/// "texture" (PNG), "sprite" (a PNG, or JSON naming a texture, with rect/pivot/border),
/// "font" (TTF/OTF) and "audio" (wav/ogg/mp3, type from the name or the "type" meta).
/// </summary>
public static class TemplateAssetKinds
{
    public const string Template = "template";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Font = "font";
    public const string Audio = "audio";
    public const string Scene = "scene";

    /// <summary>
    /// The payload's file name without folder or extension becomes the object's name, so
    /// "ui/panel.png" gives "panel". Audio takes its format from the "type" metadata and falls back
    /// to the name's extension.
    /// </summary>
    internal static void RegisterAll()
    {
        AssetKinds.Register(new AssetKind(Template, typeof(GameObject), p => TemplateReader.Load(p.Bytes, new BundleTemplateAssets(p.Bundle)).Named(Stem(p.Name))));
        AssetKinds.Register(new AssetKind(Texture, typeof(Texture2D), p => Texture2D.FromImageBytes(p.Bytes, Stem(p.Name)).Named(Stem(p.Name))));
        AssetKinds.Register(new AssetKind(Sprite, typeof(Sprite), LoadSprite));
        AssetKinds.Register(new AssetKind(Font, typeof(Font), p => Text.Font.FromBytes(Stem(p.Name), p.Bytes).Named(Stem(p.Name))));
        AssetKinds.Register(new AssetKind(Audio, typeof(AudioClip), p =>
            AudioClip.FromBytes(Stem(p.Name), p.Bytes, p.Meta.GetValueOrDefault("type") ?? Path.GetExtension(p.Name)).Named(Stem(p.Name))));
        AssetKinds.Register(SceneAsset.Kind);
    }

    /// <summary>
    /// Returns the same object with its static type kept, so a factory lambda can name its result
    /// within one expression.
    /// </summary>
    private static T Named<T>(this T obj, string name) where T : EngineObject { obj.Name = name; return obj; }

    private static string Stem(string path) => Path.GetFileNameWithoutExtension(path);

    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    /// <summary>Sprite meta (or JSON fields): rect "x,y,w,h", pivot "x,y", border "l,b,r,t", ppu; JSON also names "texture".</summary>
    private static Sprite LoadSprite(AssetPayload p)
    {
        Texture2D texture;
        // A copy, so JSON fields can be added without changing the payload's metadata. Keys ignore
        // case, and a JSON field replaces metadata of the same name.
        var fields = new Dictionary<string, string>(p.Meta, StringComparer.OrdinalIgnoreCase);
        if (IsPng(p.Bytes)) texture = Texture2D.FromImageBytes(p.Bytes, Stem(p.Name));
        else
        {
            // Arrays are flattened to the comma form that metadata uses, so [0, 0, 32, 16] becomes
            // "0,0,32,16" and both sources go through the same Floats call. The invariant culture
            // keeps a decimal comma from splitting a number in two.
            using var doc = JsonDocument.Parse(p.Bytes);
            foreach (var f in doc.RootElement.EnumerateObject())
                fields[f.Name] = f.Value.ValueKind == JsonValueKind.Array
                    ? string.Join(",", f.Value.EnumerateArray().Select(e => e.GetSingle().ToString(CultureInfo.InvariantCulture)))
                    : f.Value.ToString();
            var texPath = fields.GetValueOrDefault("texture") ?? throw new InvalidDataException("sprite names no texture");
            texture = new BundleTemplateAssets(p.Bundle).Load(texPath, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"sprite texture '{texPath}' not found");
        }
        // Without a rect the sprite covers the whole texture, which is why the texture has to be
        // loaded first.
        var rect = fields.TryGetValue("rect", out var r) ? Floats(r, 4) : [0, 0, texture.Width, texture.Height];
        var pivot = fields.TryGetValue("pivot", out var pv) ? Floats(pv, 2) : [0.5f, 0.5f];
        var border = fields.TryGetValue("border", out var b) ? Floats(b, 4) : [0, 0, 0, 0];
        float ppu = fields.TryGetValue("ppu", out var u) ? float.Parse(u, CultureInfo.InvariantCulture) : 100f;
        var sprite = Textures.Sprite.Create(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu,
            new Vector4(border[0], border[1], border[2], border[3]));
        sprite.Name = Stem(p.Name);
        return sprite;
    }

    /// <summary>
    /// Reads exactly n comma-separated numbers: "1, 2" with n = 2 gives [1, 2], while any other
    /// count throws InvalidDataException.
    /// </summary>
    private static float[] Floats(string s, int n)
    {
        var parts = s.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != n) throw new InvalidDataException($"'{s}' should hold {n} numbers");
        return parts.Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }
}
