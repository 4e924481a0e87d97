/*
 * Checks how ScriptBundleLayout chooses the script folder for a process width and turns the files
 * below it into keys. Each test works in its own temporary directory, whose path uses forward
 * slashes and ends in one because relative names are appended directly.
 */
using Zorvane.Host.ScriptHost;

namespace Zorvane.Host.Tests.ScriptHost;

public sealed class ScriptBundleLayoutTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zorvane-layout-").FullName.Replace('\\', '/') + "/";

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private void Touch(string relative)
    {
        var path = _data + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
    }

    /// <summary>
    /// The folder of the other width is not a fallback: with only lua32/ and lua/ present, a 64-bit
    /// process gets lua/. That folder is also returned when it does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "lua64/", "lua32/", "lua/" }, true, "lua64/")]
    [InlineData(new[] { "lua64/", "lua32/", "lua/" }, false, "lua32/")]
    [InlineData(new[] { "lua32/", "lua/" }, true, "lua/")]
    [InlineData(new[] { "lua64/" }, false, "lua/")]
    [InlineData(new string[0], true, "lua/")]
    public void FolderFollowsTheProcessWidthThenFallsBack(string[] present, bool is64, string expected)
    {
        foreach (var folder in present)
            Directory.CreateDirectory(_data + folder);
        Assert.Equal(_data + expected, ScriptBundleLayout.ChooseFolder(_data, is64));
    }

    [Fact]
    public void KeysAreRelativePathsWithoutTheExtension()
    {
        Touch("lua64/lua.unity3d");
        Touch("lua64/lua_a_b.unity3d");
        Touch("lua64/sub/lua_c.unity3d");
        Touch("lua64/notes.txt");
        Touch("lua64/old.unity3d~");

        var keys = ScriptBundleLayout.FindBundles(_data + "lua64/").ToList();

        Assert.Equal(["lua", "lua_a_b", "sub/lua_c"], keys.Select(k => k.Key));
        Assert.All(keys, k => Assert.True(File.Exists(k.Path)));
        // A missing folder gives an empty sequence, not an exception.
        Assert.Empty(ScriptBundleLayout.FindBundles(_data + "missing/"));
    }
}
