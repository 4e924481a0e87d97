/*
 * Runs the avatar feature end to end: a Lua fixture is executed by the real runner on the
 * simulated Android platform and talks HTTP to a loopback AvatarTestServer. The test first stocks
 * the server with pictures, then runs the script to its end, and finally judges the printed lines,
 * the requests the server recorded and the files left in the data folder. The run changes
 * process-wide platform state, which Dispose resets.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Engine.Textures;
using Zorvane.Host.Platform;
using Zorvane.LuaRunner;

namespace Zorvane.Host.Tests.Platform;

public sealed class AvatarFlowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("zorvane-avatar-").FullName;
    private readonly AvatarTestServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        PaymentManager.ResetForTests();
        AndroidBridge.Reset();
        // the runner's --platform stays set in this process: later tests expect the desktop
        Zorvane.Engine.Application.ResetOverrides();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so fixtures are found beside
    /// the source and not in the build output. Callers pass the name alone.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    [Fact]
    public void Pick_upload_download_cache_and_the_bad_cases_from_a_script()
    {
        // The width of 20 is what the script reports back in its two "downloaded|20" lines.
        var other = Texture2D.Solid(20, 10, new Color32(200, 10, 10, 255)).EncodeToJPG(80);
        _server.Put("other.jpg", other);
        // Served with status 200 like a real picture, so the rejection has to come from looking at
        // the bytes.
        _server.Put("broken.jpg", Encoding.ASCII.GetBytes("<html>not a picture</html>"));
        // Holds the picture answer back long enough for the second request to arrive while the
        // first is still waiting.
        _server.PictureDelay = 0.2;
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var options = RunnerOptions.Parse(["--data", _data, "--platform", "android", Fixture("avatar_flow.lua"), _server.Root]);

        var code = new Zorvane.LuaRunner.Runner(options, stdout, stderr).Run();

        // Passing stderr as the message makes a script failure readable in the test report.
        Assert.True(code == 0, stderr.ToString());
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([
            "picked|256x256|true",
            "uploaded|256",
            "downloaded|20",
            "downloaded|20",
            "cache hit at once|true",
            "broken on disk|false",
            "hostile name|false|not a plain picture file name",
        ], lines);

        // The upload carries exactly one file part with the fixed field, file name and type, and the picture's bytes.
        var (type, body) = Assert.Single(_server.Uploads);
        // Takes the rest of the header after "boundary=" and strips quotes, which relies on the
        // boundary being the last parameter.
        var boundary = type[(type.IndexOf("boundary=", StringComparison.Ordinal) + "boundary=".Length)..].Trim('"');
        var picture = File.ReadAllBytes(Path.Combine(_data, "me.jpg"));
        var head = Encoding.ASCII.GetBytes($"--{boundary}\r\nContent-Type: image/jpg\r\nContent-Disposition: form-data; name=\"fileUpload\"; filename=\"test.jpg\"\r\n\r\n");
        var tail = Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n");
        // The whole body is compared byte for byte, so even the order of the two part headers
        // counts.
        Assert.Equal([.. head, .. picture, .. tail], body);

        // One address query and one picture fetch served both waiting requests; the cache hit asked nothing.
        Assert.Equal(1, _server.Requests["/address/other.jpg"]);
        Assert.Equal(1, _server.Requests["/pics/other.jpg"]);
        // The cached file equals the served bytes, so a download is stored as received and not
        // encoded again.
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(_data, "other.jpg")));
        Assert.False(File.Exists(Path.Combine(_data, "broken.jpg")));
        // No partial download may remain, not even from the broken picture.
        Assert.Empty(Directory.GetFiles(_data, "*.part"));
    }
}
