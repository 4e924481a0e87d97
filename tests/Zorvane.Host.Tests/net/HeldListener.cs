using System.Net;
using System.Net.Sockets;

namespace Zorvane.Host.Tests.Net;

/// <summary>
/// A loopback listener whose accept queue is kept full, so a connection request to it stays
/// unanswered (the kernel drops the request and the client sends it again later). An attempt
/// against it is reliably still in progress; calling <see cref="Release"/> until it connects makes
/// room, and one of the attempt's next tries (after 1, 3 or 7 seconds) gets in.
/// </summary>
internal sealed class HeldListener : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> fillers = [];
    private readonly List<TcpClient> accepted = [];

    public HeldListener()
    {
        listener.Start(1);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var filling = new List<Task>();
        for (int i = 0; i < 4; i++)
        {
            var f = new TcpClient();
            fillers.Add(f);
            filling.Add(f.ConnectAsync(IPAddress.Loopback, Port));
        }
        SpinWait.SpinUntil(() => filling.Count(t => t.IsCompleted) >= 2, 2000);
    }

    /// <summary>Long enough for the third try of a held request (7 s), for attempts meant to connect.</summary>
    public const int AttemptTimeoutMs = 9000;

    public int Port { get; }

    /// <summary>Accepts what waits in the queue, so the next request gets in; always true (for use in a wait's condition).</summary>
    public bool Release()
    {
        while (listener.Pending())
            accepted.Add(listener.AcceptTcpClient());
        return true;
    }

    /// <summary>
    /// Accepts connections (fillers retrying included) until one has received <paramref name="count"/>
    /// bytes, and returns those bytes; empty when none did within the time.
    /// </summary>
    public byte[] ReceivedByAny(int count, int timeoutMs = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            _ = Release();
            foreach (var c in accepted)
            {
                if (c.Available >= count)
                {
                    var bytes = new byte[count];
                    c.GetStream().ReadExactly(bytes);
                    return bytes;
                }
            }
            Thread.Sleep(10);
        }
        return [];
    }

    public void Dispose()
    {
        fillers.ForEach(f => f.Dispose());
        accepted.ForEach(a => a.Dispose());
        listener.Stop();
    }
}
