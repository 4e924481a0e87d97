using Zorvane.Engine.Audio;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Templates;

/// <summary>
/// Asset paths as files below a folder (loose templates during development): PNG/JPEG textures
/// and whole-image sprites, TTF/OTF fonts, WAV/OGG/MP3 clips. Paths cannot leave the folder.
/// Each file is loaded once and shared.
/// </summary>
public sealed class FileTemplateAssets(string root) : ITemplateAssets
{
    private readonly string _root = Path.GetFullPath(root);
    private readonly Dictionary<(string, Type), EngineObject?> _cache = [];

    public EngineObject? Load(string path, Type type)
    {
        if (_cache.TryGetValue((path, type), out var cached) && !EngineObject.IsNull(cached)) return cached;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        var bytes = File.ReadAllBytes(full);
        var name = Path.GetFileNameWithoutExtension(full);
        EngineObject? asset = null;
        if (type == typeof(Texture2D)) asset = Texture2D.FromImageBytes(bytes, name);
        else if (type == typeof(Sprite)) asset = Sprite.FromTexture(Texture2D.FromImageBytes(bytes, name));
        else if (type == typeof(Font)) asset = Font.FromBytes(name, bytes);
        else if (type == typeof(AudioClip)) asset = AudioClip.FromBytes(name, bytes, Path.GetExtension(full));
        if (asset is not null) asset.Name = name;
        _cache[(path, type)] = asset;
        return asset;
    }
}
