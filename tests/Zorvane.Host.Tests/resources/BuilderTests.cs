using Zorvane.Build;
using Zorvane.Engine.Assets;

namespace Zorvane.Host.Tests.Resources;

public sealed class BuilderTests : BuilderTestBase
{
    [Fact]
    public void TheGamesContentBuildsIntoBundlesScriptsProtosAndTheList()
    {
        Build(GameFolder);
        var files = Digests(Out);
        Assert.Contains("StreamingAssets", files.Keys);
        Assert.Contains("prefabs/ui.unity3d", files.Keys);
        Assert.Contains("atlas/common.unity3d", files.Keys);
        Assert.Contains("prefabs/textureprefab/bg.unity3d", files.Keys);
        Assert.Contains("scenes/harbour.unity3d", files.Keys);
        Assert.Contains("lua/lua.unity3d", files.Keys);
        Assert.Contains("lua/Proto/login.proto", files.Keys);

        var manifest = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["atlas/common.unity3d"], manifest.GetAllDependencies("prefabs/ui.unity3d"));
        Assert.DoesNotContain("lua/lua.unity3d", manifest.GetAllAssetBundles());

        var scripts = AssetBundle.LoadFromFile(Path.Combine(Out, "lua/lua.unity3d"))!;
        Assert.Contains("Main.lua.bytes", scripts.GetAllAssetNames());

        // One line per file but the list itself and the builder's record, in path order, the version on the first.
        var lines = File.ReadAllText(Path.Combine(Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var listed = files.Where(f => f.Key is not "files.txt" and not ResourceBuilder.StateFile).ToList();
        Assert.Equal(listed.Count, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('|');
            Assert.Equal(listed[i].Key, fields[0]);
            Assert.Equal(listed[i].Value, fields[1]);
            Assert.Equal(new FileInfo(Path.Combine(Out, fields[0])).Length.ToString(), fields[2]);
            Assert.Equal(i == 0 ? 4 : 3, fields.Length);
        }
        Assert.EndsWith("|1", lines[0]);
    }
}
