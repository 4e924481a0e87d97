/*
 * Exercises the UDP channel of the network manager from outside, with real sockets on loopback and
 * no mocks. A test connects through Net, lets the server or stranger socket send to
 * ClientEndPoint, then steps host frames until the expected events show up in Events. Datagrams
 * wait in a queue kept in static members of NetworkManager, and stepping frames is what hands them
 * over as events. The queue bounds are static too, so tests that lower them rely on Dispose to put
 * them back. ClientEndPoint is meaningful after a connect and changes with the next one.
 */
using System.Net;
using System.Net.Sockets;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The UDP channel against real loopback sockets.</summary>
public class UdpSocketClientTests : NetTestBase
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs do not collide. This socket plays the
    /// remote peer the client connects to.
    /// </summary>
    private readonly UdpClient server = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Shares the server's address but has another port, so a filter that compared the address
    /// alone would let its datagrams through.
    /// </summary>
    private readonly UdpClient stranger = new(new IPEndPoint(IPAddress.Loopback, 0));

    private int ServerPort => ((IPEndPoint)server.Client.LocalEndPoint!).Port;

    private UdpSocketClient Udp => Net.UdpSocketClient;

    /// <summary>
    /// Computed anew on each read, so it follows the current socket. Copy it into a local to keep
    /// the port of a socket that is about to be replaced or closed.
    /// </summary>
    private IPEndPoint ClientEndPoint => new(IPAddress.Loopback, Udp.LocalPort);

    /// <summary>
    /// Read when the test object is built, before a test body can lower the bounds, so Dispose has
    /// the values to restore.
    /// </summary>
    private readonly int maxUdpEvents = NetworkManager.MaxQueuedUdpEvents;
    private readonly long maxUdpBytes = NetworkManager.MaxQueuedUdpBytes;
    private readonly int maxEvents = NetworkManager.MaxQueuedEvents;

    /// <summary>
    /// Restores the static bounds before anything else, so that a test with a tiny queue does not
    /// starve the tests that run after it.
    /// </summary>
    public override void Dispose()
    {
        NetworkManager.MaxQueuedUdpEvents = maxUdpEvents;
        NetworkManager.MaxQueuedUdpBytes = maxUdpBytes;
        NetworkManager.MaxQueuedEvents = maxEvents;
        base.Dispose();
        server.Dispose();
        stranger.Dispose();
    }

    [Fact]
    public void Datagrams_from_the_server_arrive_as_106_events_in_order_with_their_bytes()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        server.Send([1, 2, 3], 3, ClientEndPoint);
        // An empty datagram is valid in UDP and must surface as an event with zero bytes, not be
        // skipped or taken for a closed channel.
        server.Send([], 0, ClientEndPoint);
        server.Send([4], 1, ClientEndPoint);
        RunUntilEvents(3);
        Assert.Equal([(106, new byte[] { 1, 2, 3 }), (106, Array.Empty<byte>()), (106, new byte[] { 4 })],
            Events.Select(e => (e.Code, e.Bytes)));
    }

    [Fact]
    public void Datagrams_from_another_sender_are_dropped()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        stranger.Send([9], 1, ClientEndPoint);
        server.Send([1], 1, ClientEndPoint);
        stranger.Send([9], 1, ClientEndPoint);
        server.Send([2], 1, ClientEndPoint);
        RunUntilEvents(2);
        // Three more frames give a stray datagram the chance to show up; without them the test
        // could end before a wrongly accepted one was delivered.
        Host.StepFrames(3);
        Assert.Equal([[1], [2]], Events.Select(e => e.Bytes));
    }

    [Fact]
    public void Connecting_twice_leaves_one_socket_and_the_first_port_is_dead()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        // Kept before the second connect, because the property would afterwards give the new port.
        var first = ClientEndPoint;
        Net.UdpConnect("127.0.0.1", ServerPort);
        var second = ClientEndPoint;
        Assert.NotEqual(first.Port, second.Port);

        // Sent first and to the old port: had the old socket survived, [1] would arrive ahead of
        // [2] and the final comparison would fail.
        server.Send([1], 1, first);
        server.Send([2], 1, second);
        RunUntilEvents(1);
        Host.StepFrames(3);
        Assert.Equal([[2]], Events.Select(e => e.Bytes));
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void Sends_go_to_the_server_endpoint_and_keep_the_buffer_open()
    {
        Net.SendUdpMessage(new ByteBuffer([7]));   // before any connect: nothing, no log
        Assert.Empty(Log.All);

        Net.UdpConnect("127.0.0.1", ServerPort);
        var buffer = new ByteBuffer();
        // 258 is 0x00000102, so the big-endian int travels as 0, 0, 1, 2.
        buffer.WriteInt(258);
        Net.SendUdpMessage(buffer);
        var from = new IPEndPoint(IPAddress.Any, 0);
        // Receive overwrites the endpoint with the sender's address, which the next line compares
        // with the client's own port: sending and receiving share one socket.
        Assert.Equal([0, 0, 1, 2], server.Receive(ref from));
        Assert.Equal(Udp.LocalPort, from.Port);
        // Reading the buffer after the send shows that sending neither closed nor emptied it, so a
        // caller may go on using it.
        Assert.Equal([0, 0, 1, 2], buffer.ToBytes());
    }

    [Fact]
    public void A_send_failure_is_logged_and_the_socket_stays_open()
    {
        // An IPv6 destination cannot be reached from the IPv4 socket.
        Net.UdpConnect("::1", ServerPort);
        Net.SendUdpMessage(new ByteBuffer([1]));
        // The failure ends up as one error in the log and does not reach the caller as an
        // exception.
        Assert.Single(Log.Errors);
        Assert.True(Udp.IsOpen);
    }

    [Fact]
    public void A_text_that_is_not_a_numeric_address_fails_and_leaves_the_client_closed()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        // Host names are not resolved. The failed connect also gives up the earlier open
        // connection, so the client ends closed and the send below is silently ignored.
        Assert.Throws<FormatException>(() => Net.UdpConnect("localhost", ServerPort));
        Assert.False(Udp.IsOpen);
        Net.SendUdpMessage(new ByteBuffer([1]));
        Assert.Empty(Log.All);
    }

    [Fact]
    public void After_close_a_pending_receive_raises_nothing_and_logs_nothing()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        // Taken while the socket is open, since the port is read from the client.
        var port = ClientEndPoint;
        Udp.Close();
        server.Send([1], 1, port);
        // Nothing is expected, so there is no condition to wait for; a fixed run of frames gives
        // the cancelled receive time to complete and be noticed.
        Host.StepFrames(20);
        Assert.Empty(Events);
        Assert.Empty(Log.All);
        Assert.False(Udp.IsOpen);
    }

    [Fact]
    public void A_receive_failure_is_logged_as_a_warning_and_closes_the_client()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        Udp.Socket!.Client.Dispose();   // the pending receive now completes with an error
        RunUntil(() => !Udp.IsOpen);
        Assert.Single(Log.Warnings);
        Assert.Empty(Events);
        // Sending on the closed client does nothing, so a lost channel costs one warning and not
        // an error per message.
        Net.SendUdpMessage(new ByteBuffer([1]));
        Assert.Empty(Log.Errors);

        // The failure is not final: a new connect opens a working socket, and its datagram is the
        // first event of the test.
        Net.UdpConnect("127.0.0.1", ServerPort);
        server.Send([3], 1, ClientEndPoint);
        RunUntilEvents(1);
        Assert.Equal([3], Events[0].Bytes);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_udp_socket()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        Zorvane.Engine.EngineObject.DestroyImmediate(Net.GameObject);
        Assert.False(Udp.IsOpen);
        Assert.Contains("~NetworkManager was destroy", Log.All);
    }

    /// <summary>
    /// Sends numbered datagrams of <paramref name="size"/> bytes (the number in the first four) without
    /// stepping a frame, until <paramref name="drops"/> more have been dropped by the queue; at most 5 s.
    /// </summary>
    private void FloodUntilDropped(int drops, int size = 8)
    {
        // The counter is static and keeps growing, so the goal is set relative to its present
        // value.
        long target = NetworkManager.DroppedDatagrams + drops;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var datagram = new byte[size];
        while (NetworkManager.DroppedDatagrams < target)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"only {NetworkManager.DroppedDatagrams} datagrams dropped after 5 s");
            // The counter is checked once per 32 datagrams, so the drops can overshoot the goal;
            // callers should assert on the bound and not on an exact drop count.
            for (int i = 0; i < 32; i++)
            {
                // Needs a size of at least 4, as writing the number into a shorter array throws.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(datagram, sent++);
                server.Send(datagram, datagram.Length, ClientEndPoint);
            }
            Thread.Sleep(1);   // lets the receive thread keep up, so the kernel drops few of its own
        }
        // Datagrams still on their way are taken (or dropped) before the test goes on.
        long seen = -1;
        // A datagram taken from the socket raises either the dropped or the pending count by one,
        // and no frame drains the queue here. The flood has settled when the socket is empty and
        // the sum stayed equal over one 20 ms sleep; starting from -1 forces at least one such
        // round.
        while (Udp.Socket!.Available > 0 || seen != NetworkManager.DroppedDatagrams + NetworkManager.PendingEvents)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the flood did not settle");
            seen = NetworkManager.DroppedDatagrams + NetworkManager.PendingEvents;
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Runs on across several floods in one test, so later datagrams carry higher numbers. xUnit
    /// builds a new object per test, which starts it at 0 again.
    /// </summary>
    private int sent;

    [Fact]
    public void A_datagram_flood_fills_the_queue_to_its_bound_then_drops_with_one_warning_per_burst()
    {
        NetworkManager.MaxQueuedUdpEvents = 100;
        Net.UdpConnect("127.0.0.1", ServerPort);
        FloodUntilDropped(300);
        Assert.Equal(100, NetworkManager.PendingEvents);
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains("udp datagrams arrive faster than they are handled", warning);
        Assert.Contains("takes at most 100", warning);

        // The kept datagrams are the first ones, in order; the channel stays open and delivers again.
        Host.StepFrames(2);
        Assert.Equal(100, Events.Count);
        var numbers = Events.Select(e => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(e.Bytes)).ToList();
        // Comparing with a sorted copy checks the order and tolerates gaps, which the kernel may
        // cause by losing datagrams itself.
        Assert.Equal(numbers.Order(), numbers);
        Assert.True(Udp.IsOpen);
        server.Send([7], 1, ClientEndPoint);
        RunUntil(() => Events.Count == 101);
        Assert.Equal([7], Events[^1].Bytes);

        // A second burst is a second warning, which tells how many were dropped before.
        FloodUntilDropped(50);
        Assert.Equal(2, Log.Warnings.Count);
        // The first flood dropped at least 300, hence a number of three or more digits.
        Assert.Matches(@"\(\d{3,} dropped before\)", Log.Warnings[1]);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_datagram_bound_counts_bytes_too()
    {
        NetworkManager.MaxQueuedUdpBytes = 1000;
        Net.UdpConnect("127.0.0.1", ServerPort);
        FloodUntilDropped(20, size: 300);
        // Three datagrams make 900 bytes; a fourth would make 1200 and pass the bound of 1000, so
        // it is dropped although few events are waiting.
        Assert.Equal(3, NetworkManager.PendingEvents);
        Host.StepFrames(2);
        Assert.Equal([300, 300, 300], Events.Select(e => e.Bytes.Length));
    }

    [Fact]
    public void Datagrams_waiting_at_their_bound_leave_the_tcp_sessions_room_alone()
    {
        NetworkManager.MaxQueuedUdpEvents = 50;
        NetworkManager.MaxQueuedEvents = 10;
        Net.UdpConnect("127.0.0.1", ServerPort);
        FloodUntilDropped(10);
        Assert.Equal(50, NetworkManager.PendingEvents);
        // With 50 datagrams already pending, ten session events still fit under a bound of 10, and
        // the eleventh is refused: the two kinds are counted apart.
        var frames = Enumerable.Range(0, 10).Select(i => SocketEvent.Of(Protocal.Message, [(byte)i])).ToArray();
        Assert.True(NetworkManager.TryAddEvents(frames, 10));
        Assert.False(NetworkManager.TryAddEvents([SocketEvent.Of(Protocal.Message, [1])], 1));

        // Events the scripts add themselves are never datagrams: they do not use up the datagram bound.
        Host.StepFrames(2);
        NetworkManager.AddEvent(Protocal.UdpMessage, [1]);
        server.Send([2], 1, ClientEndPoint);
        // 50 datagrams and 10 session events were delivered before, so these two bring the total
        // to 62 and sit behind the first 60.
        RunUntil(() => Events.Count == 62);
        Assert.Equal([[1], [2]], Events.Skip(60).Select(e => e.Bytes));
    }
}
