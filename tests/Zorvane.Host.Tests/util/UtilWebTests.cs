/*
 * Checks the web helpers of Util against a local echo server, along with reading a text file. The
 * server answers with method and path, host, content type, X-Sign header and body joined by "|",
 * so one string shows what was sent. Requests advance only while the host steps frames, which
 * Finish does until they are done.
 */
using Zorvane.Engine;
using Zorvane.Engine.Web;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilWebTests : IDisposable
{
    /// <summary>
    /// Bounds the wait, so a request that never completes cannot keep the test running forever.
    /// </summary>
    private const int MaxFrames = 5_000_000;
    private readonly HeadlessHost _host = new();
    private readonly EchoServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        // The header map is static, so it is emptied to keep pushed headers out of later tests.
        Util.BeginWWWHeader();
    }

    private WWW Finish(WWW request)
    {
        _host.RunUntil(() => request.IsDone, MaxFrames);
        Assert.Null(request.Error);
        return request;
    }

    [Fact]
    public void HostRequestReplacesOnlyTheHostPartAndSendsTheOldHost()
    {
        var url = "http://patch.zorvane.test/patch.zorvane.test/files.txt";

        var request = Finish(Util.CreateHostWWW(url, _server.Address));

        // The path keeps its folder of the same name: only the host part is replaced.
        Assert.Equal("http://" + _server.Address + "/patch.zorvane.test/files.txt", request.Url);
        // The server received the original host name although the connection went to its own
        // address. The three empty fields are content type, X-Sign and body.
        Assert.Equal("GET /patch.zorvane.test/files.txt|patch.zorvane.test|||", request.Text);
    }

    /// <summary>
    /// The first address lacks a scheme and the second has no path after the host.
    /// </summary>
    [Theory]
    [InlineData("patch.zorvane.test/files.txt")]
    [InlineData("http://patch.zorvane.test")]
    public void HostRequestNeedsSchemeAndPath(string url) =>
        Assert.Throws<ArgumentException>(() => Util.CreateHostWWW(url, "127.0.0.1"));

    [Fact]
    public void PostUsesTheSharedHeadersAndKeepsThem()
    {
        Util.BeginWWWHeader();
        Util.PushWWWHeader("X-Sign", "s1");
        Util.PushWWWHeader("Content-Type", "application/json");
        var url = "http://" + _server.Address + "/login";

        var first = Finish(Util.PostWWWHeader(url, "{\"名\":1}"));
        // No header is pushed again before this request, so its headers must still be in the map
        // after the first one.
        var second = Finish(Util.PostWWWHeader(url, "{}"));

        Assert.Equal("POST /login|" + _server.Address + "|application/json|s1|{\"名\":1}", first.Text);
        Assert.EndsWith("|application/json|s1|{}", second.Text);
    }

    [Fact]
    public void DuplicateHeaderIsAnErrorUntilTheMapIsEmptied()
    {
        Util.BeginWWWHeader();
        Util.PushWWWHeader("X-Sign", "a");
        // The second push throws and does not overwrite; a new value for the same name needs
        // BeginWWWHeader first.
        Assert.Throws<ArgumentException>(() => Util.PushWWWHeader("X-Sign", "b"));
        Util.BeginWWWHeader();
        Util.PushWWWHeader("X-Sign", "b");
        Assert.Equal("b", Util.m_www_headers["X-Sign"]);
    }

    [Fact]
    public void FileTextIsReadWhole()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The text mixes line breaks and non-ASCII characters, and the final newline must
            // survive too.
            File.WriteAllText(path, "line 1\n第二行\n");
            Assert.Equal("line 1\n第二行\n", Util.GetFileText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
