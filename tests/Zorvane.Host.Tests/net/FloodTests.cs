using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>
/// Peers that send faster than the game takes their messages, or never read what it sends: the
/// frame loop must keep its pace and the session's memory must stay bounded.
/// </summary>
public sealed class FloodTests : NetTestBase
{
    private readonly LoopbackServer server = new();
    private readonly int readBudget = SocketClient.ReadBudgetPerFrame;
    private readonly long maxUnsent = SocketClient.MaxUnsentBytes;
    private readonly int maxQueued = NetworkManager.MaxQueuedEvents;
    private readonly long maxQueuedBytes = NetworkManager.MaxQueuedBytes;
    private readonly int perFrame = NetworkManager.MaxEventsPerFrame;
    private readonly CancellationTokenSource stopFlood = new();
    private Thread? flooder;

    public override void Dispose()
    {
        stopFlood.Cancel();
        // Closing the server's side first ends a write the client no longer reads.
        server.Dispose();
        flooder?.Join();
        SocketClient.ReadBudgetPerFrame = readBudget;
        SocketClient.MaxUnsentBytes = maxUnsent;
        NetworkManager.MaxQueuedEvents = maxQueued;
        NetworkManager.MaxQueuedBytes = maxQueuedBytes;
        NetworkManager.MaxEventsPerFrame = perFrame;
        base.Dispose();
    }

    private LoopbackServer.Peer Connect()
    {
        server.BeginAccept();
        Session.ConnectServer("127.0.0.1", server.Port);
        RunUntil(() => server.Accepted && Events.Any(e => e.Code == Protocal.Connect));
        return server.Take();
    }

    /// <summary>Writes <paramref name="chunk"/> again and again from a thread of its own, for at most ten seconds.</summary>
    private void Flood(LoopbackServer.Peer peer, byte[] chunk)
    {
        var token = stopFlood.Token;
        peer.Stream.WriteTimeout = 5000;
        flooder = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                while (!token.IsCancellationRequested && clock.Elapsed < TimeSpan.FromSeconds(10))
                    peer.Stream.Write(chunk);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // the client closed the connection
            }
        }) { IsBackground = true };
        flooder.Start();
    }

    private static byte[] Frames(int count, int bodySize) =>
        Enumerable.Range(0, count).SelectMany(i => Frame(Enumerable.Repeat((byte)i, bodySize).ToArray())).ToArray();

    [Fact]
    public void The_read_loop_takes_no_more_than_its_budget_in_one_frame()
    {
        SocketClient.ReadBudgetPerFrame = 64 * 1024;
        var peer = Connect();
        peer.Write(Frames(4096, 252));   // 1 MiB, all there at once
        long before = 0, most = 0;
        RunUntil(() =>
        {
            long now = Session.ReceivedBytes;
            most = Math.Max(most, now - before);
            before = now;
            return now == 4096 * 256;
        });
        Assert.InRange(most, 1, SocketClient.ReadBudgetPerFrame + SocketClient.MAX_READ);
        RunUntil(() => Events.Count == 4097);
        Assert.Equal(Enumerable.Range(0, 4096).Select(i => (byte)i), Events.Skip(1).Select(e => e.Bytes[0]));
    }

    public static TheoryData<string, int> Floods => new()
    {
        { "empty frames", 0 },
        { "small frames", 60 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_peer_that_outruns_the_queue_is_disconnected_as_an_error(string what, int bodySize)
    {
        _ = what;
        NetworkManager.MaxQueuedEvents = 5000;
        var peer = Connect();
        Net.Enabled = false;   // the scripts take nothing meanwhile
        Flood(peer, Frames(1024, bodySize));
        RunUntil(() => !Session.connected);
        Assert.InRange(NetworkManager.PendingEvents, 1, 5000);
        Assert.Contains(Log.Errors, e => e.StartsWith("the peer sends faster than its messages are handled"));
        Net.Enabled = true;
        RunUntil(() => Events.Any(e => e.Code == Protocal.Exception));
        Assert.Equal(Protocal.Exception, Events[^1].Code);
        Assert.Single(Events, e => e.Code == Protocal.Exception);
        RunUntil(() => peer.SawEnd());
    }

    [Fact]
    public void Close_during_a_flood_ends_the_connection_within_a_frame()
    {
        // The queue's bound is not what this is about: a frame of the loaded machine that stalls while
        // the flood goes on can fill 65,536 events before the scripts have had 1000, and the bound's own
        // 102 would then end the connection before the close does.
        NetworkManager.MaxQueuedEvents = 1 << 24;
        NetworkManager.MaxQueuedBytes = 1L << 32;
        var peer = Connect();
        Flood(peer, Frames(512, 28));
        RunUntil(() => Events.Count(e => e.Code == Protocal.Message) > 1000);
        Net.Close();
        long at = Session.ReceivedBytes;
        Host.StepFrame();
        Assert.False(Net.connected);
        Host.StepFrame();
        Assert.Equal(at, Session.ReceivedBytes);   // nothing more is read once closed
        RunUntil(() => Events.Any(e => e.Code == Protocal.Exception));
        Host.StepFrames(3);
        Assert.Equal(Protocal.Exception, Events[^1].Code);
        Assert.Single(Log.Warnings, w => w == "Connection was closed:>user disconnected!");
    }

    [Fact]
    public void Close_ends_a_waiting_read_in_the_next_frame_while_every_pool_thread_is_busy()
    {
        Connect();   // the peer sends nothing: the read waits
        Host.StepFrames(2);
        using var release = new ManualResetEventSlim();
        int started = 0;
        int count = Math.Max(ThreadPool.ThreadCount, Environment.ProcessorCount);
        for (int i = 0; i < count; i++)
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                Interlocked.Increment(ref started);
                release.Wait(TimeSpan.FromSeconds(5));
            }, null);
        try
        {
            // as on a loaded machine: no pool thread free to take the close to the main thread
            SpinWait.SpinUntil(() => Volatile.Read(ref started) >= count, TimeSpan.FromSeconds(2));
            Net.Close();
            Host.StepFrame();
            Assert.False(Net.connected);
            Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        }
        finally
        {
            release.Set();
        }
        Assert.Single(Log.Warnings, w => w == "Connection was closed:>user disconnected!");
    }

    [Fact]
    public void A_peer_that_never_reads_ends_the_session_with_102_once_the_unsent_bytes_pass_the_bound()
    {
        SocketClient.MaxUnsentBytes = 1 << 20;
        Connect();
        var body = new byte[256 * 1024];
        for (int i = 0; i < 256 && Session.connected; i++)
        {
            var buffer = new ByteBuffer();
            buffer.WriteBytesNoLenth(body);
            Net.SendMessage(buffer);
            Assert.True(Session.UnsentBytes <= SocketClient.MaxUnsentBytes);
            Host.StepFrame();
        }
        RunUntil(() => Events.Any(e => e.Code == Protocal.Exception));
        Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        Assert.Contains(Log.Warnings, w => w.StartsWith("Connection was closed:>tcp send failed!..") && w.Contains("limit of 1048576"));
    }
}
