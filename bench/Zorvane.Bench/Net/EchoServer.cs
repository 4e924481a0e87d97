/*
 * Accepts loopback connections on a background thread and gives each its own echo thread. The
 * client list is shared between the accepting thread and Dispose, so both lock it.
 */
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Bench.Net;

/// <summary>Loopback TCP server that writes back every byte it reads, one thread per connection.</summary>
internal sealed class EchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> clients = [];
    private readonly Thread acceptor;

    public EchoServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptor = new Thread(Accept) { IsBackground = true };
        acceptor.Start();
    }

    public int Port { get; }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var client = listener.AcceptTcpClient();
                // Turns off Nagle's algorithm so small echoes are not held back to be merged.
                client.NoDelay = true;
                lock (clients)
                    clients.Add(client);
                new Thread(() => Echo(client)) { IsBackground = true }.Start();
            }
        }
        catch (SocketException)
        {
            // listener stopped
        }
    }

    private static void Echo(TcpClient client)
    {
        var buffer = new byte[65536];
        try
        {
            var stream = client.GetStream();
            int n;
            // Read blocks until data arrives and returns 0 once the peer closes, ending the
            // thread.
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                stream.Write(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending accept throw, which ends the accept loop.
        listener.Stop();
        lock (clients)
            clients.ForEach(c => c.Dispose());
    }
}
