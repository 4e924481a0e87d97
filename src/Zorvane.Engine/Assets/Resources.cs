using Zorvane.Engine.Audio;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Assets;

/// <summary>
/// The application package's built-in resources: files under <see cref="Root"/> ("Resources" in
/// the application's folder), asked for by a relative path without extension ("sound/bgm_1").
/// Each load reads the file again; callers cache what they keep.
/// </summary>
public static class Resources
{
    private static readonly string[] AudioExtensions = [".ogg", ".wav", ".mp3"];
    private static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg"];
    private static string? s_root;

    /// <summary>The folder of built-in resources; settable (tests), null restores the default.</summary>
    public static string Root
    {
        get => s_root ?? Path.Combine(Application.DataPath, "Resources").Replace('\\', '/');
        set => s_root = value;
    }

    /// <summary>The asset of <paramref name="path"/> as <typeparamref name="T"/>, or null when the package holds none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Audio clips and textures by path; null (with a warning for undecodable files) when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string[] extensions = type == typeof(AudioClip) ? AudioExtensions : type == typeof(Texture2D) ? TextureExtensions : [];
        if (extensions.Length == 0 || FileOf(path, extensions) is not { } file) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            string name = Path.GetFileNameWithoutExtension(file);
            return type == typeof(AudioClip)
                ? AudioClip.FromBytes(name, bytes, Path.GetExtension(file))
                : Texture2D.FromImageBytes(bytes, name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Built-in resource '{path}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file for a relative path, tried with each extension. Paths come from scripts, so one that
    /// is rooted or climbs out of the resource folder finds nothing.
    /// </summary>
    private static string? FileOf(string? path, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (Path.HasExtension(full) && File.Exists(full) && Array.IndexOf(extensions, Path.GetExtension(full).ToLowerInvariant()) >= 0) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
}
