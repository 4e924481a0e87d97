/*
 * Listens on a loopback port picked by the system and answers a client with its own bytes, frame
 * by frame. StartAsync brings the web application up and only then builds the instance, so Port
 * holds a bound port from the start. EchoHandler serves a connection in a loop of reading, cutting
 * and writing until the peer stops sending, and disposal stops the listener before releasing it.
 */
using System.Buffers;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;
using Zorvane.Protocol;

namespace Zorvane.Load;

/// <summary>The reference of the round-trip comparison: bare Kestrel that sends every frame straight back.</summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EchoServer(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        ListenOptions? listen = null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            l.UseConnectionHandler<EchoHandler>();
            listen = l;
        }));
        var app = builder.Build();
        await app.StartAsync();
        // Port 0 asks for a free port, so the real number can be read from the captured options
        // only after StartAsync has bound the socket.
        return new EchoServer(app, ((IPEndPoint)listen!.EndPoint).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private sealed class EchoHandler : ConnectionHandler
    {
        public override async Task OnConnectedAsync(ConnectionContext connection)
        {
            var input = connection.Transport.Input;
            var output = connection.Transport.Output;
            while (true)
            {
                var read = await input.ReadAsync();
                var buffer = read.Buffer;
                while (Framing.TryCut(ref buffer, 1 << 20, out var body) == Framing.Cut.Frame)
                    await output.WriteAsync(Framing.Frame(body.ToArray()));
                // Marks the bytes before the uncut rest as consumed and the rest as examined, so a
                // partial frame stays in the pipe and the next read waits for more bytes.
                input.AdvanceTo(buffer.Start, buffer.End);
                if (read.IsCompleted)
                    return;
            }
        }
    }
}
