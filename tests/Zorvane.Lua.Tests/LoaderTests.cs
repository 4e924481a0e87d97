/*
 * Checks where scripts are loaded from: search folders on disk or, in zip mode, named bundles.
 * AddSearchPath and AddBundle set up the sources, after which DoFile, require and dofile find
 * scripts through them. In zip mode the script's folder selects the bundle and its file name the
 * asset. MemoryBundle stands in for a real bundle and records what was asked of it.
 */
using System.Text;
using Zorvane.Lua.Loading;

namespace Zorvane.Lua.Tests;

public class LoaderTests
{
    private sealed class MemoryBundle(Dictionary<string, string> assets) : IScriptBundle
    {
        /// <summary>
        /// Records every request, including those that find nothing, so a test can check exactly
        /// which assets were read.
        /// </summary>
        public List<string> Reads { get; } = [];

        public bool TryRead(string assetName, out byte[] bytes)
        {
            Reads.Add(assetName);
            if (assets.TryGetValue(assetName, out var text))
            {
                bytes = Encoding.UTF8.GetBytes(text);
                return true;
            }
            bytes = [];
            return false;
        }
    }

    [Fact]
    public void SearchPathsServeDoFileAndRequire()
    {
        using var lua = new LuaState();
        // The first folder has no scripts, so the lookup has to go on to the second.
        lua.Loader.AddSearchPath(Path.Combine(Fixtures.Folder, "missing-folder"));
        lua.Loader.AddSearchPath(Path.Combine(Fixtures.Folder, "scripts"));
        lua.DoFile("Main.lua");
        Assert.Equal(42L, lua.CallFunction("Main")![0]);
        // require caches: the same table both ways
        Assert.Equal(true, lua.DoString("return require('common.util') == require('common.util')")[0]);
        Assert.Equal(8L, lua.DoString("return dofile('common/util.lua').twice(4)")[0]);
    }

    [Fact]
    public void ZipModeReadsFromTheBundleOfTheScriptsFolder()
    {
        var root = new MemoryBundle(new() { ["Main.lua.bytes"] = "function Main() return require('net/Proto/codes').answer end" });
        // The text starts with a byte order mark, which must not keep the script from compiling.
        var sub = new MemoryBundle(new() { ["codes.lua.bytes"] = "\uFEFFreturn { answer = '中文' }" });
        using var lua = new LuaState(new LuaFileLoader { ZipMode = true });
        lua.Loader.AddSearchPath(Path.Combine(Fixtures.Folder, "scripts")); // ignored in zip mode
        lua.Loader.AddBundle("lua", root);
        lua.Loader.AddBundle("lua_net_proto", sub);
        lua.DoFile("Main.lua");
        Assert.Equal("中文", lua.CallFunction("Main")![0]);
        // One request only: "net/Proto/codes" leads straight to codes.lua.bytes in the bundle
        // lua_net_proto.
        Assert.Equal(["codes.lua.bytes"], sub.Reads);

        // This script exists in the search folder, as the test above shows, so the failure proves
        // that zip mode does not fall back to disk.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('common.util')"));
        Assert.Contains("module 'common.util' not found", e.Message);
        Assert.Contains("no file 'util.lua.bytes' in bundle 'lua_common'", e.Message);
    }

    [Theory]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Common/Define", "lua_common", "Define.lua.bytes")]
    [InlineData("a.b.c", "lua_a_b", "c.lua.bytes")]
    [InlineData("a/B/c.lua", "lua_a_b", "c.lua.bytes")]
    public void BundleLayout(string script, string bundle, string asset)
    {
        // Dots and slashes both separate folders, and a trailing ".lua" is dropped. The folders
        // are lowercased and joined to "lua" with underscores, while the file name keeps its case:
        // "Common/Define" gives bundle lua_common and asset Define.lua.bytes.
        var (b, a) = LuaFileLoader.BundleAsset(LuaFileLoaderNames.Normalize(script));
        Assert.Equal((bundle, asset), (b, a));
    }

    [Fact]
    public void MissingFilesAndBrokenScriptsAreClearErrors()
    {
        using var lua = new LuaState();
        lua.Loader.AddSearchPath(Path.Combine(Fixtures.Folder, "scripts"));
        Assert.Contains("cannot open nope.lua", Assert.Throws<LuaScriptException>(() => lua.DoFile("nope.lua")).Message);
        // The path would lead back to a script that exists, yet a name that climbs with ".." gives
        // null rather than content or an exception.
        Assert.Null(lua.Loader.ReadFile("../scripts/Main"));
        var r = lua.DoString("return pcall(dofile, 'nope')");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot open nope", (string)r[1]!);
    }
}
