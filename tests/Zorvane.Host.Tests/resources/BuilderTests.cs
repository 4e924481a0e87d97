/*
 * Checks what ResourceBuilder writes, at two scales. BuilderTests builds the repository's own game
 * folder and compares the manifest, the on-demand folder and every line of files.txt with the
 * files on disk. BuilderBehaviourTests uses a few small files, so it can state exactly which
 * outputs a change touches, how renamed bundles are found, and that bad input leaves the earlier
 * output alone. Both rely on the digests of the base class to compare whole folders.
 */
using Zorvane.Build;
using Zorvane.Engine.Assets;

namespace Zorvane.Host.Tests.Resources;

/// <summary>
/// Runs on the real content, so the bundle names and dependencies asserted here have to follow when
/// folders of the game are renamed or moved.
/// </summary>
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
        Assert.Equal(["atlas/common.unity3d", "atlas/game.unity3d"], manifest.GetAllDependencies("prefabs/ui.unity3d"));
        // The script bundle is built and listed in files.txt but has no entry in the manifest.
        Assert.DoesNotContain("lua/lua.unity3d", manifest.GetAllAssetBundles());

        var scripts = AssetBundle.LoadFromFile(Path.Combine(Out, "lua/lua.unity3d"))!;
        Assert.Contains("Main.lua.bytes", scripts.GetAllAssetNames());

        // One line per file but the list itself and the builder's record, in path order, the version on the first.
        // The shop's large pictures are an on-demand folder: listed with the mark, written beside the package.
        var onDemand = Digests(Out + ".ondemand");
        // On-demand bundles go to a sibling folder named after the output with ".ondemand" added,
        // so they are absent from the digests of Out.
        Assert.Equal(["prefabs/textureprefab/gallery/ports.unity3d", "prefabs/textureprefab/gallery/ships.unity3d"], onDemand.Keys);
        var lines = File.ReadAllText(Path.Combine(Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Rebuilds the expected list from the disk: both folders merged and sorted by ordinal
        // comparison, which puts capitals before small letters and so StreamingAssets before
        // atlas.
        var listed = files.Where(f => f.Key is not "files.txt" and not ResourceBuilder.StateFile).Concat(onDemand)
            .OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        Assert.Equal(listed.Count, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            // A line is path|MD5|size. The first line has the version as a fourth field; an
            // on-demand line leaves that field empty and adds "ondemand" as a fifth.
            var fields = lines[i].Split('|');
            var marked = onDemand.ContainsKey(fields[0]);
            Assert.Equal(listed[i].Key, fields[0]);
            Assert.Equal(listed[i].Value, fields[1]);
            // The size is taken from the folder that really holds the file, since on-demand
            // bundles are not under Out.
            Assert.Equal(new FileInfo(Path.Combine(marked ? Out + ".ondemand" : Out, fields[0])).Length.ToString(), fields[2]);
            Assert.Equal(marked ? 5 : i == 0 ? 4 : 3, fields.Length);
            if (marked)
                Assert.Equal(["", "ondemand"], fields[3..]);
        }
        Assert.EndsWith("|1", lines[0]);
    }
}

/// <summary>
/// Most outcomes here are exact sets and counts, so adding a file to WriteContent can change what
/// several tests expect.
/// </summary>
public sealed class BuilderBehaviourTests : BuilderTestBase
{
    /// <summary>A small valid content: a panel showing two textures of a shared folder, a script, a definition.</summary>
    private void WriteContent()
    {
        // Both pictures land in one bundle, atlas/common, which the panel below refers to by path.
        // That gives a bundle with a dependant and two separate inputs.
        Write("atlas/common/a.png", Png);
        Write("atlas/common/b.png", Png);
        Write("prefabs/ui/Panel.json", """
            { "name": "Panel", "rect": {}, "components": [ { "$type": "Image", "sprite": "atlas/common/a.png" } ],
              "children": [ { "name": "B", "rect": {}, "components": [ { "$type": "Image", "sprite": "atlas/common/b.png" } ] } ] }
            """);
        Write("prefabs/shop/Shop.json", """{ "name": "Shop" }""");
        Write("lua/Main.lua", "function Main() print('main') end\n");
        // A script in a subfolder gets a bundle of its own, lua_logic, beside the one for the top
        // folder.
        Write("lua/logic/Net.lua", "return { start = function() end }\n");
        Write("proto/login.proto", "syntax = \"proto3\";\nmessage Login { string name = 1; }\n");
    }

    [Fact]
    public void TwoBuildsOfTheSameInputGiveIdenticalFiles()
    {
        WriteContent();
        // Two separate output folders are needed: a second build into the same one would find
        // everything up to date and prove nothing.
        Build(outFolder: Path.Combine(Root, "one"));
        Build(outFolder: Path.Combine(Root, "two"));
        var one = Digests(Path.Combine(Root, "one"));
        Assert.Equal(one, Digests(Path.Combine(Root, "two")));
        Assert.Contains("lua/lua_logic.unity3d", one.Keys);
    }

    [Fact]
    public void TouchingOneTextureChangesExactlyItsBundleAndTheList()
    {
        WriteContent();
        Build();
        var before = Digests(Out);
        var png = Png;
        // One flipped bit changes the digest of the picture but not its size, so the builder has
        // to notice the content.
        png[^13] ^= 0x01; // inside the IEND chunk's CRC: the image header stays readable
        Write("atlas/common/b.png", png);
        var result = Build();
        var after = Digests(Out);
        // The union of both key sets also catches files that appeared or vanished, because a
        // missing key gives null and differs from any digest.
        var changed = before.Keys.Union(after.Keys).Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k)).Order(StringComparer.Ordinal);
        // The ui bundle stays the same although its panel shows b.png, since the panel holds the
        // path of the picture and not its bytes.
        Assert.Equal([".build-state.json", "atlas/common.unity3d", "files.txt"], changed);
        Assert.Equal(1, result.Built);
        // Every output apart from the three changed ones is counted as reused.
        Assert.Equal(before.Count - 3, result.Reused);
    }

    [Fact]
    public void AnUnchangedBuildIsUpToDateAndAMissingFileIsBuiltAgain()
    {
        WriteContent();
        Build();
        var again = Build();
        Assert.True(again.UpToDate);
        // The inputs are unchanged, so only a look at the output folder can reveal that this
        // bundle has to be made again.
        File.Delete(Path.Combine(Out, "prefabs/shop.unity3d"));
        // A fixed line end makes the text the same on each platform, and lets the check for "\r"
        // show that no progress bar was redrawn.
        var progress = new StringWriter { NewLine = "\n" };
        var repaired = Build(progress: progress);
        Assert.False(repaired.UpToDate);
        Assert.Equal(1, repaired.Built);
        Assert.True(File.Exists(Path.Combine(Out, "prefabs/shop.unity3d")));
        // Plain lines when the output is not a terminal, one per file, with the current file.
        Assert.Contains("build prefabs/shop.unity3d\n", progress.ToString());
        Assert.Contains("unchanged prefabs/ui.unity3d\n", progress.ToString());
        Assert.DoesNotContain("\r", progress.ToString());
    }

    [Fact]
    public void TheListVersionGoesOnTheFirstLine()
    {
        WriteContent();
        Build(version: 42);
        var first = File.ReadAllLines(Path.Combine(Out, "files.txt"))[0];
        Assert.EndsWith("|42", first);
        // StreamingAssets takes the first line, and with it the version, because its capital S
        // sorts before the lower-case paths.
        Assert.StartsWith("StreamingAssets|", first);
    }

    [Fact]
    public void ARenamedBuildStoresBundlesUnderTheTablesNamesAndListsThemUnderTheirOwn()
    {
        WriteContent();
        Build(confuse: true);
        var table = File.ReadAllText(Path.Combine(Out, "confuse.txt"));
        // Each line of the table is "own name|stored name".
        var map = table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);
        // Path segments are renamed one by one. The key of the last segment includes ".unity3d"
        // but its stored name does not, so the extension is added back.
        var stored = map["prefabs"] + "/" + map["ui.unity3d"] + ".unity3d";
        Assert.True(File.Exists(Path.Combine(Out, stored)));
        Assert.False(File.Exists(Path.Combine(Out, "prefabs/ui.unity3d")));
        // The list keeps the bundle's own path while its digest is that of the renamed file, so a
        // reader needs the table to find the file.
        var line = File.ReadAllLines(Path.Combine(Out, "files.txt")).Single(l => l.StartsWith("prefabs/ui.unity3d|", StringComparison.Ordinal));
        Assert.Equal(Digests(Out)[stored], line.Split('|')[1]);
        // Files that are not bundles keep their names.
        Assert.True(File.Exists(Path.Combine(Out, "lua/Proto/login.proto")));
        Assert.True(File.Exists(Path.Combine(Out, "StreamingAssets")));
    }

    /// <summary>Each bad input stops the build naming the file and the fault, and the previous output stays as it was.</summary>
    [Theory]
    [InlineData("prefabs/ui/Panel.json", """{ "name": "Panel", "components": [ { "$type": "Image", "sprite": "atlas/common/gone.png" } ] }""",
        "prefabs/ui/Panel.json", "references the texture 'atlas/common/gone.png', which is not in the content")]
    [InlineData("prefabs/ui/Panel.json", "{ \"name\": \"Panel\",\n  \"children\": [ }\n", "prefabs/ui/Panel.json", "malformed JSON, line 2")]
    [InlineData("prefabs/ui/panel.json", """{ "name": "other" }""", "prefabs/ui/Panel.json", "maps to the asset 'panel.prefab' of prefabs/ui.unity3d")]
    [InlineData("prefabs/UI/Other.json", """{ "name": "Other" }""", "prefabs/ui", "maps to the bundle 'prefabs/ui.unity3d'")]
    [InlineData("lua/Logic/Net.lua", "return {}", "lua/logic/Net.lua", "maps to the script 'Net.lua.bytes' of the bundle 'lua_logic'")]
    [InlineData("lua/Broken.lua", "function Main(\n  print('x'\nend\n", "lua/Broken.lua", "does not compile: lua/Broken.lua:2: ')' expected")]
    [InlineData("atlas/common/fake.png", "not an image", "atlas/common/fake.png", "is not a PNG or JPEG image")]
    [InlineData("atlas/common/frame.sprite.json", """{ "border": [1, 1, 1, 1] }""", "atlas/common/frame.sprite.json", "naming its \"texture\"")]
    [InlineData("prefabs/shop/Shop.json", "[1, 2]", "prefabs/shop/Shop.json", "a template is a JSON object")]
    public void BadInputStopsTheBuildAndLeavesThePreviousOutput(string file, string text, string blamed, string problem)
    {
        WriteContent();
        // A good build comes first so that there is an earlier output to protect.
        Build();
        var before = Digests(Out);
        // Replaces a valid file or adds a clashing one. For example, panel.json beside Panel.json
        // fails because both map to the asset panel.prefab.
        Write(file, text);
        var e = Assert.Throws<BuildException>(() => Build());
        Assert.Contains(blamed, e.Message.Replace('\\', '/'));
        Assert.Contains(problem, e.Message);
        // The digests include the builder's own record, so a failed build may not update that
        // either.
        Assert.Equal(before, Digests(Out));
        // Only the two known folders may remain: a build that stops must not leave a working
        // folder beside the output.
        Assert.Equal(["game", "out"], Directory.EnumerateFileSystemEntries(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheCommandLineReportsBadInputAndUnknownOptions()
    {
        // In turn: no command, an unknown command, a negative version, and an option without its
        // value.
        Assert.Throws<FormatException>(() => BuildOptions.Parse([]));
        Assert.Throws<FormatException>(() => BuildOptions.Parse(["publish"]));
        Assert.Throws<FormatException>(() => BuildOptions.Parse(["build", "--list-version", "-3"]));
        Assert.Throws<FormatException>(() => BuildOptions.Parse(["build", "--out"]));
        var options = BuildOptions.Parse(["build", "--source", "g", "--out", "o", "--confuse", "--list-version", "7"]);
        Assert.Equal(new BuildOptions { Source = "g", Out = "o", Confuse = true, ListVersion = 7 }, options);
        // A missing source folder is found by the build and not by the parser, hence the other
        // exception type.
        var missing = Assert.Throws<BuildException>(() => Build(source: Path.Combine(Root, "nothing")));
        Assert.Contains("the content folder does not exist", missing.Message);
    }
}
