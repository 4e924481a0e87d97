/*
 * Accepts requests in a background loop started by the constructor and answers each in its own
 * task, so slow answers overlap as they would on a real server. Tests fill it with Put, hand Root
 * to the client, and read Requests and Uploads afterwards; these collections are concurrent
 * because handlers touch them from pool threads. Dispose closes the listener, which also ends the
 * loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Zorvane.Host.Tests.Platform;

/// <summary>
/// A loopback avatar service for the tests: POST /upload keeps the body and answers the upload reply;
/// GET /address/NAME answers an address reply pointing at /pics/NAME; GET /pics/NAME serves a picture
/// put with <see cref="Put"/>; every request is counted by path.
/// </summary>
public sealed class AvatarTestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();

    public AvatarTestServer()
    {
        // A listener prefix needs a concrete port number, so one is obtained before the listener
        // starts.
        Port = Net.LoopbackServer.RefusingPort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Has no trailing slash; paths are appended with their own.
    /// </summary>
    public string Root => "http://127.0.0.1:" + Port;

    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public ConcurrentQueue<(string ContentType, byte[] Body)> Uploads { get; } = new();

    /// <summary>Seconds each picture answer waits, so requests can overlap.</summary>
    public double PictureDelay { get; set; }

    public void Put(string name, byte[] bytes) => _files[name] = bytes;

    private async Task ServeAsync()
    {
        // Leaves through the catch below: closing the listener makes the pending wait throw, and
        // that is the normal end.
        while (true)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a delayed picture does not keep the next request from being
            // accepted.
            _ = Task.Run(() => AnswerAsync(c));
        }
    }

    private async Task AnswerAsync(HttpListenerContext c)
    {
        var path = c.Request.Url!.AbsolutePath;
        // Counted before the answer is chosen, so requests that end in 404 or are still delayed
        // count as well.
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        // An address query is answered without checking that the picture exists: /address/a.jpg
        // gives "pics/a.jpg", marked "part" because the client has to add the server root. An
        // unknown name therefore fails one step later, when the picture itself gets a 404.
        byte[] body;
        var status = 200;
        if (c.Request.HttpMethod == "POST" && path == "/upload")
        {
            using var copy = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(copy);
            // The raw body is kept together with its content type, since the multipart boundary is
            // found in the header.
            Uploads.Enqueue((c.Request.ContentType ?? "", copy.ToArray()));
            body = Encoding.UTF8.GetBytes("{\"error_code\":0,\"content\":\"ignored\"}");
        }
        else if (path.StartsWith("/address/", StringComparison.Ordinal))
            body = Encoding.UTF8.GetBytes("{\"error_code\":0,\"content_type\":\"part\",\"content\":\"pics/" + path["/address/".Length..] + "\"}");
        else if (path.StartsWith("/pics/", StringComparison.Ordinal) && _files.TryGetValue(path["/pics/".Length..], out var file))
        {
            if (PictureDelay > 0)
                await Task.Delay(TimeSpan.FromSeconds(PictureDelay));
            body = file;
        }
        else
        {
            status = 404;
            body = Encoding.UTF8.GetBytes("not here");
        }
        c.Response.StatusCode = status;
        // Counts encoded bytes and must be set before the body is written.
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    public void Dispose() => _listener.Close();
}
