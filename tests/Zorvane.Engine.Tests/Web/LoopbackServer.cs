/*
 * Accepts requests on a free port from the moment it is constructed until Dispose stops the
 * listener. A background loop hands each request to its own task, which reads the whole body,
 * looks up the handler by path and runs it. Handlers therefore run on pool threads, at the same
 * time as the test and one another, and must guard any state they share. A handler has to finish
 * its response itself, usually through Reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorvane.Engine.Tests.Web;

/// <summary>
/// A small HTTP server on loopback. Each request is answered by the handler registered for its path;
/// it echoes what it received so tests can check method, headers and body.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Action<HttpListenerContext, byte[]>> _routes = [];

    public LoopbackServer()
    {
        Port = FreePort();
        // Wildcard host: some requests carry a foreign "Host" header, which a host-bound prefix refuses.
        _listener.Prefixes.Add("http://+:" + Port + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void On(string path, Action<HttpListenerContext, byte[]> handler)
    {
        // Server tasks read the routes while a test may still add some. A second handler for the
        // same path replaces the first.
        lock (_routes)
            _routes[path] = handler;
    }

    public void OnText(string path, string text, int status = 200) => On(path, (c, _) => Reply(c, text, status));

    public static void Reply(HttpListenerContext c, string text, int status = 200) => Reply(c, Encoding.UTF8.GetBytes(text), status);

    public static void Reply(HttpListenerContext c, byte[] bytes, int status = 200)
    {
        c.Response.StatusCode = status;
        // The length must be set before the first write, which sends the headers. It counts bytes,
        // so "héllo" in UTF-8 is 6.
        c.Response.ContentLength64 = bytes.Length;
        c.Response.OutputStream.Write(bytes);
        c.Response.Close();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending call throw, which is the normal way out
                // of this loop.
                return;
            }
            // Not awaited, so a handler that blocks on purpose does not hold up the requests after
            // it.
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            Action<HttpListenerContext, byte[]>? handler;
            // The lock covers only the lookup; the handler runs outside it and may take long.
            // AbsolutePath leaves out any query string.
            lock (_routes)
                _routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
            if (handler is null)
                Reply(context, "no route", 404);
            else
                handler(context, body.ToArray());
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away; nothing to answer.
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port, which can be read once the probe has started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
