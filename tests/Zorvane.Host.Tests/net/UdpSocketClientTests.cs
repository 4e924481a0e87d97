using System.Net;
using System.Net.Sockets;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The UDP channel against real loopback sockets.</summary>
public class UdpSocketClientTests : NetTestBase
{
    private readonly UdpClient server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient stranger = new(new IPEndPoint(IPAddress.Loopback, 0));

    private int ServerPort => ((IPEndPoint)server.Client.LocalEndPoint!).Port;

    private UdpSocketClient Udp => Net.UdpSocketClient;

    private IPEndPoint ClientEndPoint => new(IPAddress.Loopback, Udp.LocalPort);

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
        stranger.Dispose();
    }

    [Fact]
    public void Datagrams_from_the_server_arrive_as_106_events_in_order_with_their_bytes()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        server.Send([1, 2, 3], 3, ClientEndPoint);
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
        Host.StepFrames(3);
        Assert.Equal([[1], [2]], Events.Select(e => e.Bytes));
    }

    [Fact]
    public void Connecting_twice_leaves_one_socket_and_the_first_port_is_dead()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        var first = ClientEndPoint;
        Net.UdpConnect("127.0.0.1", ServerPort);
        var second = ClientEndPoint;
        Assert.NotEqual(first.Port, second.Port);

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
        buffer.WriteInt(258);
        Net.SendUdpMessage(buffer);
        var from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal([0, 0, 1, 2], server.Receive(ref from));
        Assert.Equal(Udp.LocalPort, from.Port);
        Assert.Equal([0, 0, 1, 2], buffer.ToBytes());
    }

    [Fact]
    public void A_send_failure_is_logged_and_the_socket_stays_open()
    {
        // An IPv6 destination cannot be reached from the IPv4 socket.
        Net.UdpConnect("::1", ServerPort);
        Net.SendUdpMessage(new ByteBuffer([1]));
        Assert.Single(Log.Errors);
        Assert.True(Udp.IsOpen);
    }

    [Fact]
    public void A_text_that_is_not_a_numeric_address_fails_and_leaves_the_client_closed()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        Assert.Throws<FormatException>(() => Net.UdpConnect("localhost", ServerPort));
        Assert.False(Udp.IsOpen);
        Net.SendUdpMessage(new ByteBuffer([1]));
        Assert.Empty(Log.All);
    }

    [Fact]
    public void After_close_a_pending_receive_raises_nothing_and_logs_nothing()
    {
        Net.UdpConnect("127.0.0.1", ServerPort);
        var port = ClientEndPoint;
        Udp.Close();
        server.Send([1], 1, port);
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
        Net.SendUdpMessage(new ByteBuffer([1]));
        Assert.Empty(Log.Errors);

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
}
