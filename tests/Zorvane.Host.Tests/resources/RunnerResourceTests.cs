/*
 * Runs a Lua script in the runner against a freshly built game folder and compares its exit code
 * and printed text. Run writes the script to a file, points the runner at a data folder and at the
 * build output, and captures both output streams. Build has to come first, because the script
 * loads its manifest, panel and texture from that output.
 */
using Zorvane.LuaRunner;

namespace Zorvane.Host.Tests.Resources;

/// <summary>The Lua runner on a builder's output: what the game's scripts do with templates and textures.</summary>
public sealed class RunnerResourceTests : BuilderTestBase
{
    private (int Code, string Out, string Err) Run(string script)
    {
        var path = Path.Combine(Root, "check.lua");
        File.WriteAllText(path, script);
        // A fixed line ending keeps the expected text the same on each platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var options = RunnerOptions.Parse(["--data", Path.Combine(Root, "data"), "--streaming", Out, path]);
        var code = new Zorvane.LuaRunner.Runner(options, stdout, stderr).Run();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void AScriptLoadsAPanelAndATextureThenUnloadsBackToItsBaseline()
    {
        Build(GameFolder);
        // The baseline is counted after Initialize, so objects the manager keeps are not charged
        // to the script. Before the second count the canvas is destroyed, the locals are set to
        // nil and both bundles are unloaded; a reference left in a local would keep its object
        // alive and raise the count.
        var (code, stdout, stderr) = Run("""
            local res = LuaHelper.GetResManager()
            local function settle()
                coroutine.step()
                collectgarbage() collectgarbage()
                return Util.GetLuaObjectCount()
            end
            coroutine.start(function()
                local ready = false
                res:Initialize("StreamingAssets", function() ready = true end)
                while not ready do coroutine.step() end
                local baseline = settle()

                local canvas = UIFactory.CreateCanvas("Canvas")
                local panel
                res:LoadPrefab("ui/StartPanel", function(objs)
                    panel = res:AddPrefabChild(canvas.gameObject, objs[0])
                end)
                while panel == nil do coroutine.step() end
                print("panel", panel.gameObject.name, panel.parent.name, panel:Find("Window/Logo") ~= nil)

                local texture
                res:LoadTexture("bg/sea", function(texs) texture = texs[0] end)
                while texture == nil do coroutine.step() end
                print("texture", texture.name, texture:GetComponent(typeof(Image)).sprite.texture.width)

                GameObject.Destroy(canvas.gameObject)
                canvas, panel, texture = nil, nil, nil
                res:UnloadAssetBundle("prefabs/ui", true)
                res:UnloadAssetBundle("prefabs/textureprefab/bg", true)
                print("held above baseline", settle() - baseline)
            end)
            """);
        Assert.True(code == 0, stderr);
        // The last line also proves that the coroutine ran to its end, which the exit code alone
        // would not show.
        Assert.Equal("panel\tStartPanel(Clone)\tCanvas\ttrue\ntexture\tsea\t64\nheld above baseline\t0\n", stdout);
    }
}
