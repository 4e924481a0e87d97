/*
 * Answers HTTP requests on a local port with a text copy of what arrived, so a test can check the
 * method, path, headers and body that a client really sent. The constructor opens the port and
 * starts a background loop, which handles one request at a time until Dispose closes the listener.
 */
using System.Net;
using System.Text;

namespace Zorvane.Host.Tests.Utilities;

/// <summary>Loopback HTTP server that answers every request with what it received:
/// "METHOD path|Host|Content-Type|X-Sign|body".</summary>
public sealed class EchoServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public EchoServer()
    {
        Port = Net.LoopbackServer.RefusingPort();
        // A wildcard prefix: requests carry a foreign "Host" header, which a host-bound prefix would refuse.
        _listener.Prefixes.Add("http://+:" + Port + "/");
        // Listening begins before the constructor returns, so a client may connect at once.
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port;

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is how the loop ends.
                return;
            }
            using var body = new StreamReader(c.Request.InputStream, Encoding.UTF8);
            var text = c.Request.HttpMethod + " " + c.Request.RawUrl + "|" + c.Request.Headers["Host"] + "|" + c.Request.ContentType + "|" + c.Request.Headers["X-Sign"] + "|" + await body.ReadToEndAsync();
            var bytes = Encoding.UTF8.GetBytes(text);
            // The length counts UTF-8 bytes, not characters, so non-ASCII bodies are not cut
            // short.
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
