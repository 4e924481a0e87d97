using System.Text.Json;
using Zorvane.Engine.Assets;

namespace Zorvane.Engine.Templates;

/// <summary>
/// A scene stored in a scene bundle: its root objects as templates (a JSON array of template
/// objects, or one template object). Registering it makes <see cref="SceneManager.LoadScene"/>
/// of its name build those roots in the new scene, their asset paths resolved through the bundle.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    private readonly string[] _roots;
    private readonly ITemplateAssets _assets;

    private SceneAsset(string name, string[] roots, ITemplateAssets assets)
    {
        Name = name;
        _roots = roots;
        _assets = assets;
    }

    /// <summary>The number of root objects the scene builds.</summary>
    public int RootCount => _roots.Length;

    /// <summary>Checks the JSON shape; malformed text is an <see cref="InvalidDataException"/>.</summary>
    public static SceneAsset Parse(string name, byte[] json, ITemplateAssets assets)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            string[] roots = root.ValueKind switch
            {
                JsonValueKind.Array => [.. root.EnumerateArray().Select(e => e.GetRawText())],
                JsonValueKind.Object => [root.GetRawText()],
                _ => throw new InvalidDataException("a scene is a JSON array of templates or one template"),
            };
            return new SceneAsset(name, roots, assets);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("scene JSON is malformed: " + e.Message, e);
        }
    }

    /// <summary>Builds the roots as live objects of the active scene.</summary>
    public void Build()
    {
        foreach (var json in _roots)
            TemplateReader.Instantiate(json, null, _assets);
    }

    /// <summary>Lets the scene manager build this scene when a scene of its name is loaded.</summary>
    public void Register() => SceneManager.RegisterScene(Name, _ => Build());

    internal static AssetKind Kind => new(TemplateAssetKinds.Scene, typeof(SceneAsset),
        p => Parse(Path.GetFileNameWithoutExtension(p.Name), p.Bytes, new BundleTemplateAssets(p.Bundle)));
}
