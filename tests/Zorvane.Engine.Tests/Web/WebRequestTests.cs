/*
 * Exercises web requests from the caller's side: GET, POST, forms, progress, abort, file URLs and
 * bundles, with a loopback server or a temporary file at the other end. Await starts a coroutine
 * that yields the request and steps the headless host until that coroutine resumes, so the tests
 * also cover waiting inside the frame loop. Handlers run on server threads; what they store is
 * written before they reply, and the test reads it only after the request has ended.
 */
using System.Collections;
using System.Net;
using System.Text;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Tests.Assets;
using Zorvane.Engine.Web;

namespace Zorvane.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    // Frames are cheap headless steps; the bound only stops a hung request from hanging the run.
    private const int MaxFrames = 5_000_000;

    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        _server.Dispose();
        _files.Dispose();
        _host.Dispose();
    }

    /// <summary>A routine that waits for a request the way host code does, counting the frames it waited.</summary>
    private sealed class Waiter : Behaviour
    {
        public bool Finished;
        public int FramesWaited;

        public IEnumerator Wait(WWW request)
        {
            var start = Time.FrameCount;
            // Yielding the request itself suspends the routine until the request is done, whether
            // it succeeded or failed.
            yield return request;
            FramesWaited = Time.FrameCount - start;
            Finished = true;
        }
    }

    private WWW Await(WWW request)
    {
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Wait(request));
        // Waits for the routine and not for IsDone, so a request that ends without waking its
        // waiter runs into the frame bound.
        _host.RunUntil(() => waiter.Finished, MaxFrames);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void RoutineWaitsForGetAndReadsText()
    {
        // The accented letter takes two bytes in UTF-8, so a wrong decoding would change the text.
        _server.OnText("/hello", "héllo");

        var request = Await(new WWW(_server.Url("/hello")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Pairs a failure with its exact error. An empty text means that only some error is required,
    /// as for a refused connection or a missing file.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "status", "404 Not Found" },
        { "refused", "" },
        { "file-missing", "" },
        { "bad-url", "invalid URL" },
        { "scheme", "unsupported URL scheme 'ftp'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndWithAnError(string failure, string expected)
    {
        _server.OnText("/gone", "gone away", 404);
        // Turns the case name into a URL that fails in that way; the last arm serves "scheme".
        var url = failure switch
        {
            "status" => _server.Url("/gone"),
            "refused" => "http://127.0.0.1:" + ClosedPort() + "/x",
            "file-missing" => new Uri(_files.PathOf("none.txt")).AbsoluteUri,
            "bad-url" => "not a url",
            _ => "ftp://127.0.0.1/x",
        };

        var request = Await(new WWW(url));

        Assert.False(string.IsNullOrEmpty(request.Error));
        if (expected.Length > 0)
            Assert.Equal(expected, request.Error);
        // An error status still delivers its body, so callers can read the server's explanation.
        if (failure == "status")
            Assert.Equal("gone away", request.Text);
    }

    [Fact]
    public void PostSendsBodyAndHeaders()
    {
        _server.On("/echo", (c, body) => LoopbackServer.Reply(c,
            c.Request.HttpMethod + "|" + c.Request.Headers["Host"] + "|" + c.Request.Headers["X-Token"] + "|" + c.Request.ContentType + "|" + Encoding.UTF8.GetString(body)));
        // Host names another machine than the URL does. The request must still go to the loopback
        // server and carry this value unchanged.
        var headers = new Dictionary<string, string>
        {
            ["X-Token"] = "abc",
            ["Content-Type"] = "application/json",
            ["Host"] = "patch.example:8080",
        };

        var request = Await(new WWW(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), headers));

        Assert.Null(request.Error);
        Assert.Equal("POST|patch.example:8080|abc|application/json|{\"a\":1}", request.Text);
    }

    [Fact]
    public void MultipartFormCarriesFieldsAndFilePart()
    {
        string? contentType = null;
        byte[] received = [];
        _server.On("/upload", (c, body) =>
        {
            contentType = c.Request.ContentType;
            received = body;
            LoopbackServer.Reply(c, "ok");
        });
        var form = new WWWForm();
        form.AddField("uid", "42");
        // These bytes are not valid UTF-8 and include a zero, so passing the file through a string
        // would damage it.
        form.AddBinaryData("fileUpload", [0xFF, 0xD8, 0x00, 0x01], "test.jpg", "image/jpg");

        var request = Await(new WWW(_server.Url("/upload"), form));

        Assert.Equal("ok", request.Text);
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        // Latin-1 maps each byte to the character of the same number, so binary content can be
        // searched as text without loss.
        var text = Encoding.Latin1.GetString(received);
        Assert.Contains("Content-Disposition: form-data; name=\"uid\"\r\n\r\n42\r\n", text);
        Assert.Contains("Content-Type: image/jpg", text);
        Assert.Contains("Content-Disposition: form-data; name=\"fileUpload\"; filename=\"test.jpg\"\r\n", text);
        // The blank line ends the part's headers, and the four bytes must follow it unchanged.
        Assert.Contains("\r\n\r\n\u00FF\u00D8\u0000\u0001\r\n", text);
    }

    [Fact]
    public void PlainFormIsUrlEncoded()
    {
        _server.On("/form", (c, body) => LoopbackServer.Reply(c, c.Request.ContentType + "|" + Encoding.UTF8.GetString(body)));
        var form = new WWWForm();
        // The space and the ampersand need escaping: "a b&c" becomes a+b%26c, since a bare & would
        // start a new field.
        form.AddField("name", "a b&c");
        form.AddField("n", 7);

        var request = Await(new WWW(_server.Url("/form"), form));

        Assert.Equal("application/x-www-form-urlencoded|name=a+b%26c&n=7", request.Text);
    }

    [Fact]
    public void ProgressGrowsWhileTheBodyArrives()
    {
        var release = new ManualResetEventSlim();
        _server.On("/slow", (c, _) =>
        {
            // Declares 2000 bytes and flushes 1000, so progress rests at 1000 / 2000 = 0.5 until
            // the test releases the rest.
            c.Response.ContentLength64 = 2000;
            c.Response.OutputStream.Write(new byte[1000]);
            c.Response.OutputStream.Flush();
            release.Wait(TimeSpan.FromSeconds(30));
            c.Response.OutputStream.Write(new byte[1000]);
            c.Response.Close();
        });

        var request = new WWW(_server.Url("/slow"));
        // Stops at the first progress seen, while the handler is still waiting and the request
        // cannot be done.
        _host.RunUntil(() => request.Progress > 0, MaxFrames);

        Assert.False(request.IsDone);
        Assert.Equal(0.5f, request.Progress);
        // The half that has arrived is not exposed; Bytes fills only once the request is complete.
        Assert.Empty(request.Bytes);
        release.Set();
        Await(request);
        Assert.Equal(2000, request.Bytes.Length);
    }

    [Fact]
    public void DisposeAbortsARunningRequest()
    {
        var release = new ManualResetEventSlim();
        _server.On("/hang", (c, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            LoopbackServer.Reply(c, "late");
        });

        var request = new WWW(_server.Url("/hang"));
        // A few frames let the request get under way, so that Dispose meets a running one.
        _host.StepFrames(2);
        request.Dispose();
        // An aborted request must still count as done, or a coroutine waiting for it would never
        // resume. The handler is still held here, so its late reply cannot be what ends the wait.
        Await(request);
        release.Set();

        Assert.Equal("request aborted", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void FileUrlReadsFileAndOpensBundle()
    {
        var path = _files.PathOf("ui.unity3d");
        new AssetBundleWriter("prefabs/ui.unity3d").AddText("a.txt", "text in a bundle").Save(path);

        var request = Await(new WWW(new Uri(path).AbsoluteUri));

        Assert.Null(request.Error);
        Assert.Equal(File.ReadAllBytes(path), request.Bytes);
        Assert.Equal("text in a bundle", request.AssetBundle?.LoadAsset<TextAsset>("a.txt")?.Text);
        // Reading the property twice must give the same bundle object rather than open the body
        // again.
        Assert.Same(request.AssetBundle, request.AssetBundle);
    }

    [Fact]
    public void BodyThatIsNoBundleGivesNullAndLogs()
    {
        _server.OnText("/notabundle", "plain text");
        // Capturing starts before the request, so an error logged at any point up to the check is
        // caught.
        using var log = new LogCapture();

        var request = Await(new WWW(_server.Url("/notabundle")));

        Assert.Null(request.AssetBundle);
        Assert.Contains(log.Errors, e => e.Contains("/notabundle"));
    }

    private static int ClosedPort()
    {
        // Binds a port chosen by the system and frees it again, which gives an address where a
        // connection should be refused.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
