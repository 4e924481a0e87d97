/*
 * Serves awkward bodies from a loopback server and checks how web requests and file downloads end.
 * A test registers a handler, starts a request on its own thread and steps the headless host until
 * the request is done, while the handler runs on a server thread. Events and counters shared by
 * the two sides fix the order of what happens. The size and idle limits are static engine
 * settings, so each test that lowers one relies on Dispose to put it back.
 */
using System.Collections;
using System.IO.Compression;
using System.Net;
using Zorvane.Engine.Tests.Assets;
using Zorvane.Engine.Web;

namespace Zorvane.Engine.Tests.Web;

/// <summary>Bodies that are too big, inflate too far or trickle, and downloads that go to a file.</summary>
public sealed class HostileBodyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly BundleFiles _files = new();
    /// <summary>
    /// Read while the test object is built, before a test body lowers the limit, so Dispose has the
    /// earlier value to restore.
    /// </summary>
    private readonly long _maxBody = EngineLimits.MaxWebBodyBytes;
    private readonly TimeSpan _idle = EngineLimits.WebBodyIdleTimeout;

    public void Dispose()
    {
        EngineLimits.MaxWebBodyBytes = _maxBody;
        EngineLimits.WebBodyIdleTimeout = _idle;
        _server.Dispose();
        _files.Dispose();
        _host.Dispose();
    }

    private WWW Await(WWW request)
    {
        // The host must keep stepping while the request runs; the large frame bound only ends a
        // wait that would otherwise go on forever.
        _host.RunUntil(() => request.IsDone, 50_000_000);
        return request;
    }

    /// <summary>Writes <paramref name="total"/> bytes of zeros in chunks, chunked transfer (no length) unless told.</summary>
    private static void Stream(HttpListenerContext c, long total, bool gzip = false)
    {
        // A chunked response has no Content-Length, so the client can find out that the body is
        // too big only by counting what arrives.
        c.Response.SendChunked = true;
        if (gzip)
            c.Response.AddHeader("Content-Encoding", "gzip");
        try
        {
            // Zeros compress to a tiny fraction of their size, so the gzip case passes the limit
            // only when the inflated bytes are counted.
            Stream output = gzip ? new GZipStream(c.Response.OutputStream, CompressionLevel.Fastest) : c.Response.OutputStream;
            var chunk = new byte[1 << 16];
            // Min cuts the last chunk to what is left; a total of 64 MiB takes 1024 writes of 64
            // KiB.
            for (long left = total; left > 0; left -= chunk.Length)
                output.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            // Disposing the gzip stream writes its final block and trailer, so it has to come
            // before the response is closed.
            output.Dispose();
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // the client gave up, as it should
        }
    }

    public static TheoryData<string> TooBig => ["chunked", "gzip", "declared"];

    [Theory]
    [MemberData(nameof(TooBig))]
    public void A_body_past_the_limit_fails_the_request_without_being_kept(string how)
    {
        EngineLimits.MaxWebBodyBytes = 1 << 20;
        _server.On("/big", (c, _) =>
        {
            if (how == "declared")
            {
                // Promises 64 MiB but sends 16 bytes, so here the error can come only from the
                // declared length and not from a count.
                c.Response.ContentLength64 = 64L << 20;
                c.Response.OutputStream.Write(new byte[16]);
                c.Response.OutputStream.Flush();
                // Leaves the client time to read the headers; an immediate abort could show up as
                // a broken connection instead of the limit error.
                Thread.Sleep(200);
                c.Response.Abort();
            }
            else
                Stream(c, 64L << 20, gzip: how == "gzip");
        });
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var request = Await(new WWW(_server.Url("/big")));
        // The limit of 1 << 20 set above is the 1048576 in the message.
        Assert.Contains("passes the limit of 1048576 bytes", request.Error);
        Assert.Empty(request.Bytes);
        // the count is the whole process's, the server's compressing included; keeping the body would take 64 MiB and more
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 40L << 20);
    }

    [Fact]
    public void A_body_that_trickles_a_byte_at_a_time_fails()
    {
        EngineLimits.WebBodyIdleTimeout = TimeSpan.FromMilliseconds(300);
        using var release = new ManualResetEventSlim();
        _server.On("/trickle", (c, _) =>
        {
            c.Response.SendChunked = true;
            try
            {
                // A byte every 25 ms keeps each silence well below the 300 ms limit, so a check
                // for silence alone would not end this request. About 12 bytes arrive in each 300
                // ms, far fewer than the 1024 in the expected message. The loop ends by itself
                // after 200 bytes, about 5 s.
                for (int i = 0; i < 200 && !release.IsSet; i++)
                {
                    c.Response.OutputStream.Write([1]);
                    c.Response.OutputStream.Flush();
                    release.Wait(25);
                }
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        });
        var request = Await(new WWW(_server.Url("/trickle")));
        // Lets the handler leave its loop now that the client has its answer.
        release.Set();
        // The number of bytes in the message depends on timing, so only the text around it is
        // compared.
        Assert.StartsWith("the body sent ", request.Error);
        Assert.EndsWith("bytes in 0.3 s, fewer than 1024", request.Error);
    }

    [Fact]
    public void A_body_that_stops_sending_times_out()
    {
        EngineLimits.WebBodyIdleTimeout = TimeSpan.FromMilliseconds(300);
        using var release = new ManualResetEventSlim();
        _server.On("/slow", (c, _) =>
        {
            c.Response.SendChunked = true;
            c.Response.OutputStream.Write([1]);
            c.Response.OutputStream.Flush();
            // Holds the response open after one byte. The wait of 10 s is longer than the 5 s
            // allowed below, so a request that ended only when the server closed would fail the
            // test.
            release.Wait(TimeSpan.FromSeconds(10));
            try { c.Response.Close(); } catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var request = Await(new WWW(_server.Url("/slow")));
        release.Set();
        Assert.Equal("the body sent nothing for 0.3 s", request.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_download_goes_to_its_file_and_appears_only_when_whole()
    {
        var body = new byte[3 << 20];
        // The fixed seed gives the same 3 MiB on each run, so a failure can be repeated.
        new Random(3).NextBytes(body);
        _server.On("/file", (c, _) => LoopbackServer.Reply(c, body));
        var path = _files.PathOf("sub/dir/file.bin");

        var request = Await(WWW.Download(_server.Url("/file"), path));

        Assert.Null(request.Error);
        Assert.Equal(path, request.FilePath);
        // The body goes to the file only; the request keeps its length and MD5 but no bytes in
        // memory.
        Assert.Empty(request.Bytes);
        Assert.Equal(body.Length, request.BytesDownloaded);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), request.Md5);
    }

    [Fact]
    public void Downloads_through_a_gate_never_run_more_than_its_slots_and_all_arrive()
    {
        var running = 0;
        var most = 0;
        // Body i is 1000 + i bytes of value i, so f3 is 1003 bytes of 3 and a mix-up between files
        // shows in both length and content.
        var bodies = Enumerable.Range(0, 12).Select(i => Enumerable.Repeat((byte)i, 1000 + i).ToArray()).ToArray();
        for (var i = 0; i < bodies.Length; i++)
        {
            // A local for each turn of the loop gives each handler its own body; a handler using i
            // itself would see its value after the loop.
            var body = bodies[i];
            _server.On("/f" + i, (c, _) =>
            {
                var now = Interlocked.Increment(ref running);
                // Handlers run on several threads at once. The increment is atomic, but comparing
                // and storing the maximum are two steps and need the lock.
                lock (bodies)
                    most = Math.Max(most, now);
                // Keeps each request open long enough for others to overlap it, or the peak might
                // never reach the number of slots.
                Thread.Sleep(60);
                // Counted down before the reply: once the client has its answer it may free the
                // slot and start another download, which would otherwise be counted on top of this
                // one.
                Interlocked.Decrement(ref running);
                LoopbackServer.Reply(c, body);
            });
        }
        using var gate = new DownloadGate(3);

        var requests = Enumerable.Range(0, bodies.Length).Select(i => WWW.Download(_server.Url("/f" + i), _files.PathOf($"g/f{i}.bin"), gate)).ToList();
        _host.RunUntil(() => requests.All(r => r.IsDone), 50_000_000);

        Assert.All(requests, r => Assert.Null(r.Error));
        // Equality checks both sides: never more than three at once, and all three slots really
        // used.
        Assert.Equal(3, most);
        Assert.Equal(3, gate.Peak);
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(bodies[i], File.ReadAllBytes(_files.PathOf($"g/f{i}.bin")));
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bodies[i])), requests[i].Md5);
        }
    }

    [Fact]
    public void A_closed_gate_ends_the_waiting_downloads_and_lets_the_running_one_finish()
    {
        using var release = new ManualResetEventSlim();
        var served = 0;
        _server.On("/held", (c, _) =>
        {
            Interlocked.Increment(ref served);
            release.Wait(TimeSpan.FromSeconds(10));
            LoopbackServer.Reply(c, [1, 2, 3]);
        });
        using var gate = new DownloadGate(1);
        var first = WWW.Download(_server.Url("/held"), _files.PathOf("held0.bin"), gate);
        // The first download must hold the only slot before the others are started, so that those
        // two are certain to be waiting.
        _host.RunUntil(() => Volatile.Read(ref served) == 1, 50_000_000);
        var waiting = Enumerable.Range(1, 2).Select(i => WWW.Download(_server.Url("/held"), _files.PathOf($"held{i}.bin"), gate)).ToList();

        // Closing comes before the release. In the other order the first download could finish and
        // pass its slot to a waiting one, and served could rise above 1.
        gate.Close();
        release.Set();
        _host.RunUntil(() => first.IsDone && waiting.All(w => w.IsDone), 50_000_000);

        Assert.Null(first.Error);
        Assert.All(waiting, w => Assert.Equal("request aborted", w.Error));
        Assert.All(waiting, w => Assert.Null(w.Md5));
        // The waiting downloads ended without ever reaching the server.
        Assert.Equal(1, served);
        Assert.False(File.Exists(_files.PathOf("held1.bin")));
    }

    public static TheoryData<string> FailedDownloads => ["missing", "too big"];

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_leaves_the_old_file_and_no_part(string how)
    {
        // The streamed body of 8 MiB passes this limit of 1 MiB, while "/nothing" has no handler
        // and gets a 404, so one case fails during the body and the other by its status.
        EngineLimits.MaxWebBodyBytes = 1 << 20;
        _server.On("/big", (c, _) => Stream(c, 8L << 20));
        var path = _files.PathOf("old.bin");
        // Known old content shows whether a failed download touched the target.
        File.WriteAllBytes(path, [7, 7]);

        var request = Await(WWW.Download(_server.Url(how == "missing" ? "/nothing" : "/big"), path));

        Assert.NotNull(request.Error);
        Assert.Equal([7, 7], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void A_device_file_url_is_refused()
    {
        // Reading this device never reaches an end, so the request has to be refused by the kind
        // of file rather than by its size.
        var request = Await(new WWW("file:///dev/zero"));
        Assert.Equal("'/dev/zero' is not a regular file", request.Error);
    }
}
