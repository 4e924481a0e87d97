using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Host.Utilities;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Resources;

/// <summary>Bundle names: requested forms to stored names, stored paths to the package's file names.</summary>
public partial class ResourceManager
{
    /// <summary>The name table's file at the root of the streaming folder.</summary>
    public const string ConfuseFile = "confuse.txt";

    private const string BundleExtension = AppConst.ExtName;
    private const string ManifestSuffix = ".unity3d.manifest";

    // Last name segment → first stored bundle of the manifest with it, so bare names need no scan.
    private readonly Dictionary<string, string> _bareNames = new(StringComparer.Ordinal);

    /// <summary>
    /// The stored bundle name for a requested one: lower case with ".unity3d"; a name without a folder
    /// is looked up among the manifest's bundles by its last segment. Null when nothing matches.
    /// "StreamingAssets" (the manifest bundle) is returned as it stands.
    /// </summary>
    [LuaHide]
    public string? GetRealAssetPath(string? abName)
    {
        if (abName is null)
            return null;
        if (abName == ManifestBundleName)
            return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(BundleExtension, StringComparison.Ordinal))
            name += BundleExtension;
        if (name.Contains('/'))
            return name;
        return _bareNames.GetValueOrDefault(name);
    }

    /// <summary>The file name under which the package stores <paramref name="local_path"/>; unchanged without a name table.</summary>
    public string GetConfusePath(string local_path)
    {
        if (confuse_dic.Count == 0)
            return local_path;
        string suffix;
        var path = local_path;
        if (local_path.EndsWith(BundleExtension, StringComparison.Ordinal))
            suffix = BundleExtension;
        else if (local_path.EndsWith(ManifestSuffix, StringComparison.Ordinal))
        {
            suffix = ManifestSuffix;
            path = local_path[..^".manifest".Length];
        }
        else
            return local_path;
        var segments = path.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            if (confuse_dic.TryGetValue(segments[i], out var replacement))
                segments[i] = replacement;
        }
        return string.Join('/', segments) + suffix;
    }

    /// <summary>Adds the mapping lines of a name table: "key|value[|...]"; later lines win; nothing is trimmed.</summary>
    [LuaHide]
    public void ProcessConfuse(string content)
    {
        foreach (var line in content.Split('\n'))
        {
            if (!line.Contains('|'))
                continue;
            var fields = line.Split('|');
            confuse_dic[fields[0]] = fields[1];
        }
    }

    /// <summary>Reads the name table of the package, then loads the manifest as <see cref="Initialize(string, Action?)"/> does.</summary>
    [LuaHide]
    public Routine InitConfuse(string manifestName, Action? initOK) => StartCoroutine(InitConfuseRoutine(manifestName, initOK));

    private IEnumerator InitConfuseRoutine(string manifestName, Action? initOK)
    {
        var url = Util.AppContentPath() + ConfuseFile;
        if (Application.Platform == RuntimePlatform.Android)
        {
            var www = new WWW(ToUrl(url));
            yield return www;
            if (www.Error is null)
                ProcessConfuse(www.Text);
        }
        else if (File.Exists(url))
        {
            ProcessConfuse(File.ReadAllText(url));
        }
        // Without the prefixes a first load would look in no folder at all.
        m_BaseDownloadingURL = Util.GetRelativePath();
        m_ResDownloadingURL = Util.GetStreamingPath();
        PurgeAssetCache();
        LoadManifest(manifestName, initOK, null);
    }
}
