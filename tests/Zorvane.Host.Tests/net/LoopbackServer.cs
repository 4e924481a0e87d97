using System.Net;
using System.Net.Sockets;

namespace Zorvane.Host.Tests.Net;

/// <summary>A TCP listener on loopback whose accepted connections the test writes to and reads from directly.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> accepted = [];
    private Task<TcpClient>? pending;

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>A loopback port with nothing listening (connects are refused).</summary>
    public static int RefusingPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Starts waiting for the next connection; <see cref="Accepted"/> tells when it came.</summary>
    public void BeginAccept() => pending = listener.AcceptTcpClientAsync();

    public bool Accepted => pending is { IsCompletedSuccessfully: true };

    public Peer Take()
    {
        var client = pending!.Result;
        client.NoDelay = true;
        pending = null;
        accepted.Add(client);
        return new Peer(client);
    }

    public int PendingConnections => listener.Pending() ? 1 : 0;

    public void Dispose()
    {
        foreach (var c in accepted)
            c.Dispose();
        listener.Stop();
    }

    internal sealed class Peer(TcpClient client)
    {
        private readonly NetworkStream stream = client.GetStream();
        private readonly MemoryStream received = new();
        private Task<int>? reading;
        private readonly byte[] chunk = new byte[65536];
        private bool ended;

        public void Write(byte[] bytes) => stream.Write(bytes);

        public void Close() => client.Close();

        /// <summary>Closes with a reset instead of an orderly end.</summary>
        public void Reset()
        {
            client.Client.Close(0);
        }

        /// <summary>The stream, for tests that write from a thread of their own.</summary>
        public NetworkStream Stream => stream;

        /// <summary>Collects what has arrived without blocking; true once <paramref name="count"/> bytes are in.</summary>
        public bool HasReceived(int count)
        {
            Pump();
            return received.Length >= count;
        }

        /// <summary>True once the client closed its side.</summary>
        public bool SawEnd()
        {
            Pump();
            return ended;
        }

        public byte[] Received => received.ToArray();

        private void Pump()
        {
            while (!ended)
            {
                reading ??= stream.ReadAsync(chunk, 0, chunk.Length);
                if (!reading.IsCompleted)
                    return;
                int n;
                try
                {
                    n = reading.Result;
                }
                catch (AggregateException)
                {
                    n = 0;
                }
                reading = null;
                if (n == 0)
                    ended = true;
                else
                    received.Write(chunk, 0, n);
            }
        }
    }
}
