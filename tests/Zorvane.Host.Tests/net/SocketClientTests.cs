/*
 * Exercises the TCP session over real loopback sockets, with one server per test and frames
 * stepped until the expected events or bytes show up. Connect is the usual start: it opens a
 * connection, waits for event 101 and returns the server's end, through which a test writes,
 * closes or resets. Outgoing messages are checked as bytes at that end, incoming ones as events
 * recorded by NetTestBase. Between them the tests fix which code ends a connection: 103 for a
 * close by the server or an unanswered attempt, 102 for errors and a local close, while 105
 * reports a message that was not sent. Many tests step a few extra frames before asserting, so
 * that a surplus event would have time to appear.
 */
using Zorvane.Host.Config;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The TCP session against a real loopback server, driven by the frame loop.</summary>
public class SocketClientTests : NetTestBase
{
    private readonly LoopbackServer server = new();

    /// <summary>
    /// The base class goes first, since it destroys the manager and waits for the session to
    /// disconnect; the server stays up until then.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    private LoopbackServer.Peer Connect(LoopbackServer? to = null)
    {
        to ??= server;
        to.BeginAccept();
        // Counting earlier 101 events lets a test connect twice: with one already recorded, the
        // wait ends only at the second.
        int before = Events.Count(e => e.Code == Protocal.Connect);
        Session.ConnectServer("127.0.0.1", to.Port);
        RunUntil(() => to.Accepted && Events.Count(e => e.Code == Protocal.Connect) > before);
        return to.Take();
    }

    /// <summary>
    /// Writes the bytes without a length prefix, so the buffer holds exactly the body and any
    /// header seen by the server comes from the session.
    /// </summary>
    private static ByteBuffer Body(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytesNoLenth(bytes);
        return b;
    }

    [Fact]
    public void Connect_raises_101_and_framed_sends_count_from_two()
    {
        var peer = Connect();
        Assert.Equal([Protocal.Connect], Codes);
        Assert.True(Net.connected);
        Assert.Contains($"sending connecting ...127.0.0.1:{server.Port}", Log.Warnings);

        var first = Body(1, 2, 3);
        // The count stands at 1 before the first send and is raised before it is returned, so the
        // first message gets 2.
        Assert.Equal(2u, Net.SendMessage(first));
        Assert.Equal(3u, Net.SendMessage(Body()));
        Assert.Equal(4u, Net.SendMessage(Body(9)));
        // Three frames with 4-byte headers and bodies of 3, 0 and 1 bytes: 7 + 4 + 5 = 16.
        RunUntil(() => peer.HasReceived(16));
        Assert.Equal([0, 0, 0, 3, 1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 1, 9], peer.Received);
        // the session closes a framed buffer once it is written
        RunUntil(() => Throws(first));
        Assert.Throws<ObjectDisposedException>(() => first.ToBytes());
        // sending a buffer that was already sent is the caller's error, and counts nothing
        Assert.Throws<ObjectDisposedException>(() => Net.SendMessage(first));
        Assert.Equal(4u, Session.SequenceID);
    }

    /// <summary>
    /// Calls the C library directly, so the test that uses it needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int shutdown(int socket, int how);

    /// <summary>
    /// Tells whether a buffer has been closed, by trying to read it; any other exception passes
    /// through and fails the test.
    /// </summary>
    private static bool Throws(ByteBuffer b)
    {
        try
        {
            b.ToBytes();
            return false;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    [Fact]
    public void Bytes_arriving_one_at_a_time_complete_each_frame_exactly_once()
    {
        var peer = Connect();
        byte[] stream = [.. Frame(7, 7), .. Frame(), .. Frame(1, 2, 3), 0];
        // The first frame ends at byte 6 (4 + 2). The empty one has its whole header at byte 10
        // but is expected only at 11, when a further byte has arrived. The third ends at 17 (10 +
        // 4 + 3), and the last zero merely starts a new header, so it adds no message.
        var expected = new[] { (6, 1), (11, 2), (17, 3) };  // bytes in → messages seen from then on
        for (int i = 0; i < stream.Length; i++)
        {
            peer.Write([stream[i]]);
            // The byte has to be read by the session before the frame step, or the count would be
            // checked too early.
            RunUntil(() => Session.ReceivedBytes == i + 1);
            Host.StepFrame();
            // Takes the last threshold reached, or 0 if there is none: after 10 bytes it gives 1,
            // after 11 it gives 2.
            int wanted = expected.LastOrDefault(x => x.Item1 <= i + 1).Item2;
            Assert.True(wanted == Events.Count(e => e.Code == Protocal.Message), $"after byte {i + 1}");
        }
        Assert.Equal([[7, 7], [], [1, 2, 3]], Events.Where(e => e.Code == Protocal.Message).Select(e => e.Bytes));
    }

    [Fact]
    public void Many_frames_in_one_write_arrive_in_order()
    {
        var peer = Connect();
        // Each body holds its index with the low byte first, so numbers above 255 stay distinct:
        // 299 becomes 43, 1.
        var frames = Enumerable.Range(0, 300).Select(i => Frame((byte)i, (byte)(i >> 8))).ToArray();
        peer.Write(frames.SelectMany(f => f).ToArray());
        // One connect event plus 300 messages; the connect event is skipped in the comparison.
        RunUntilEvents(301);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => new[] { (byte)i, (byte)(i >> 8) }),
            Events.Skip(1).Select(e => e.Bytes));
    }

    [Fact]
    public void Connect_then_two_messages_reach_the_scripts_in_order_in_one_frame()
    {
        server.BeginAccept();
        Net.Enabled = false;   // hold the drain until everything is queued
        Session.ConnectServer("127.0.0.1", server.Port);
        // With the drain held no event can be recorded, so the wait looks at the session itself
        // instead of using Connect.
        RunUntil(() => server.Accepted && Session.connected);
        var peer = server.Take();
        peer.Write([.. Frame(1), .. Frame(2)]);
        // Two frames of 5 bytes each; both must have been read before the drain is let go.
        RunUntil(() => Session.ReceivedBytes == 10);
        Net.Enabled = true;
        Host.StepFrame();
        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Message], Codes);
        Assert.Single(Events.Select(e => e.Frame).Distinct());
        Assert.Equal([[], [1], [2]], Events.Select(e => e.Bytes));
    }

    [Fact]
    public void Server_close_gives_103_and_a_new_connection_counts_again_from_two()
    {
        var peer = Connect();
        Net.SendMessage(Body(1));
        Net.SendMessage(Body(2));
        peer.Close();
        RunUntilEvents(2);
        Assert.Equal([Protocal.Connect, Protocal.Disconnect], Codes);
        Assert.Contains("Connection was closed:>BytesRead < 1", Log.Warnings);
        Assert.False(Net.connected);
        // The two sends had raised the count to 3; losing the connection sets it back to 1, so the
        // next message is number 2 again.
        Assert.Equal(1u, Session.SequenceID);

        Connect();
        Assert.Equal(2u, Net.SendMessage(Body(3)));
    }

    [Fact]
    public void A_refused_connect_gives_103_offline()
    {
        Session.ConnectServer("127.0.0.1", LoopbackServer.RefusingPort());
        RunUntilEvents(1);
        Assert.Equal([Protocal.Disconnect], Codes);
        Assert.Contains("Connection was closed:>tcp connect failed! server is offline!", Log.Warnings);
    }

    [Fact]
    public void A_connect_that_cannot_start_gives_102()
    {
        // 70000 is above the highest port, 65535, so the call fails before anything reaches the
        // network. That counts as an error, 102, unlike a refused connection, which gives 103.
        Session.ConnectServer("127.0.0.1", 70000);
        RunUntilEvents(1);
        Assert.Equal([Protocal.Exception], Codes);
        Assert.Contains(Log.Warnings, w => w.StartsWith("Connection was closed:>tcp connect failed!.."));
    }

    [Fact]
    public void SendConnect_uses_the_configured_address()
    {
        // SendConnect takes no arguments and reads these settings, so they must be set before the
        // call.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        server.BeginAccept();
        Net.SendConnect();
        RunUntilEvents(1);
        Assert.Equal([Protocal.Connect], Codes);
    }

    [Fact]
    public void ConnectServer_during_an_attempt_does_nothing()
    {
        server.BeginAccept();
        Session.ConnectServer("127.0.0.1", server.Port);
        // No frame is stepped between the two calls, so the second meets the first one's attempt.
        Session.ConnectServer("127.0.0.1", server.Port);
        RunUntilEvents(1);
        Host.StepFrames(3);
        Assert.Equal([Protocal.Connect], Codes);
        Assert.Single(Log.Warnings, w => w.StartsWith("sending connecting"));
        // Events and log alone would not show a silent second connection, so the server's queue is
        // checked too.
        Assert.Equal(0, server.PendingConnections);
    }

    [Fact]
    public void Close_gives_exactly_one_102()
    {
        Connect();
        Net.Close();
        RunUntilEvents(2);
        // Closing also ends the read loop; the extra frames would reveal a second event raised by
        // it.
        Host.StepFrames(5);
        Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        Assert.Single(Log.Warnings, w => w == "Connection was closed:>user disconnected!");
        Assert.False(Net.connected);
    }

    [Fact]
    public void Close_without_a_connection_does_nothing()
    {
        Net.Close();
        Host.StepFrames(3);
        Assert.Empty(Events);
    }

    [Fact]
    public void A_send_while_not_connected_gives_105_with_the_body_and_leaves_the_buffer_usable()
    {
        var buffer = Body(4, 5);
        Assert.Equal(2u, Net.SendMessage(buffer));
        Assert.Equal(3u, Net.SendMessage(Body()));
        RunUntilEvents(2);
        // The event hands back the body alone, without the 4-byte header. Both sends still used up
        // a sequence number, 2 and 3.
        Assert.Equal([(Protocal.MessageFailed, new byte[] { 4, 5 }), (Protocal.MessageFailed, Array.Empty<byte>())],
            Events.Select(e => (e.Code, e.Bytes)));
        // Unlike a sent buffer, this one was not closed, so a script can extend it and send it
        // again.
        buffer.WriteByte(6);
        Assert.Equal([4, 5, 6], buffer.ToBytes());
    }

    [Fact]
    public void Raw_sends_go_out_without_a_header_and_keep_the_buffer_and_the_count()
    {
        Net.RawSendMessage(Body(1));   // no connection object yet: nothing at all
        Host.StepFrames(2);
        Assert.Empty(Events);

        var peer = Connect();
        var raw = Body(0xAB, 0xCD);
        Net.RawSendMessage(raw);
        Net.SendMessage(Body(1));
        // Two raw bytes and one framed message of 4 + 1 bytes make 7.
        RunUntil(() => peer.HasReceived(7));
        Assert.Equal([0xAB, 0xCD, 0, 0, 0, 1, 1], peer.Received);
        Assert.Equal([0xAB, 0xCD], raw.ToBytes());
        // Only the framed send was counted; the raw ones left the number alone.
        Assert.Equal(2u, Session.SequenceID);
    }

    [Fact]
    public void A_raw_send_during_an_attempt_gives_105_and_keeps_the_attempt()
    {
        using var held = new HeldListener();
        Session.ConnectTimeoutMs = HeldListener.AttemptTimeoutMs;
        Session.ConnectServer("127.0.0.1", held.Port);
        Net.RawSendMessage(Body(3));
        Host.StepFrames(2);
        Assert.Equal([(Protocal.MessageFailed, new byte[] { 3 })], Events.Select(e => (e.Code, e.Bytes)));

        // Release is tried again on each check until it succeeds, and only then does the event
        // count matter.
        RunUntil(() => held.Release() && Events.Count >= 2);
        Assert.Equal(Protocal.Connect, Events[1].Code);
        Assert.True(Net.connected);
        Net.RawSendMessage(Body(4));
        // Only the 4 arrives: the 3 that failed during the attempt was not kept for later sending.
        Assert.Equal([4], held.ReceivedByAny(1));
    }

    [Fact]
    public void A_reset_by_the_peer_gives_102_with_the_error_text()
    {
        var peer = Connect();
        // A reset is not an orderly end of stream, so it gives 102 where Close would give 103.
        peer.Reset();
        RunUntilEvents(2);
        Host.StepFrames(3);
        Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        Assert.Single(Log.Warnings, w => w.StartsWith("Connection was closed:>") && w.Contains("reset by peer"));
        Assert.False(Net.connected);
    }

    [Fact]
    public void A_failed_framed_write_gives_one_102_and_closes_the_buffer()
    {
        Connect();
        // Ends the sending side underneath the socket object, which still takes itself for connected.
        Assert.Equal(0, shutdown((int)Session.ClientSocket!.Handle, 1));
        var buffer = Body(1, 2);
        Net.SendMessage(buffer);
        RunUntilEvents(2);
        Host.StepFrames(3);
        Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        Assert.Single(Log.Warnings, w => w.StartsWith("Connection was closed:>tcp send failed!.."));
        Assert.False(Net.connected);
        // A failed write closes the buffer just as a successful one does; only a send refused for
        // lack of a connection leaves it open.
        Assert.True(Throws(buffer));
    }

    /// <summary>
    /// The empty frames at the end of a stream matter here: no byte follows them, so the close
    /// itself has to bring them out as messages.
    /// </summary>
    public static TheoryData<byte[], byte[][]> LastWordsBeforeClose => new()
    {
        // the frame's bytes, then the bodies that must reach the scripts before 103
        { Frame(1, 2), [[1, 2]] },
        { Frame(), [[]] },
        { [.. Frame(7), .. Frame()], [[7], []] },
        { [0, 0, 0, 5, 1], [] },   // an unfinished frame is not a message
    };

    [Theory]
    [MemberData(nameof(LastWordsBeforeClose))]
    public void Frames_followed_at_once_by_the_close_arrive_before_103(byte[] sent, byte[][] bodies)
    {
        var peer = Connect();
        peer.Write(sent);
        // Closing right after the write lets the data and the end of the stream arrive together,
        // so 103 could overtake the messages if the order were not kept.
        peer.Close();
        RunUntil(() => Events.Any(e => e.Code == Protocal.Disconnect));
        Host.StepFrames(2);
        Assert.Equal([Protocal.Connect, .. bodies.Select(_ => Protocal.Message), Protocal.Disconnect], Codes);
        Assert.Equal(bodies, Events.Where(e => e.Code == Protocal.Message).Select(e => e.Bytes));
    }

    [Fact]
    public void An_oversized_header_from_the_server_ends_the_connection_as_an_error()
    {
        var peer = Connect();
        // The header reads as 0x7FFFFFFF, or 2147483647, with a single body byte behind it, so the
        // length must be refused from the header without waiting for the body.
        peer.Write([0x7F, 0xFF, 0xFF, 0xFF, 0]);
        RunUntilEvents(2);
        Assert.Equal([Protocal.Connect, Protocal.Exception], Codes);
        Assert.Contains(Log.Warnings, w => w.StartsWith("Connection was closed:>frame of 2147483647 bytes exceeds"));
        // The event alone doesn't show that the socket was closed; the server seeing the end does.
        RunUntil(() => peer.SawEnd());
    }

    [Fact]
    public void A_partial_frame_of_an_old_connection_is_not_read_as_the_start_of_the_next()
    {
        var peer = Connect();
        // Announces 9 bytes but sends 2. If these 6 bytes survived into the next connection, its
        // 5-byte frame would be taken as more of this body, making 7 of 9, and no message would
        // come.
        peer.Write([0, 0, 0, 9, 1, 2]);
        // Makes sure the partial frame has reached the session before the close; otherwise there
        // might be nothing left over to test.
        RunUntil(() => Session.ReceivedBytes == 6);
        peer.Close();
        RunUntilEvents(2);

        var next = Connect();
        next.Write(Frame(5));
        RunUntilEvents(4);
        Assert.Equal([Protocal.Connect, Protocal.Disconnect, Protocal.Connect, Protocal.Message], Codes);
        Assert.Equal([5], Events[3].Bytes);
    }

    [Fact]
    public void Connecting_anew_while_connected_retires_the_old_connection_quietly()
    {
        using var other = new LoopbackServer();
        var old = Connect();
        // Connects to a second server without closing first, so each end can be watched
        // separately.
        var current = Connect(other);
        RunUntil(() => old.SawEnd());

        // Whatever the old loop does as it ends, it must not close or feed the new connection.
        Host.StepFrames(5);
        // Replacing a connection raises neither 102 nor 103 for the old one.
        Assert.Equal([Protocal.Connect, Protocal.Connect], Codes);
        Assert.True(Net.connected);
        current.Write(Frame(8));
        Net.SendMessage(Body(4));
        RunUntilEvents(3);
        RunUntil(() => current.HasReceived(5));
        Assert.Equal([8], Events[2].Bytes);
        Assert.Equal([0, 0, 0, 1, 4], current.Received);
    }

    [Fact]
    public void The_session_is_not_connected_before_it_has_raised_101()
    {
        // Until the attempt is taken over the session neither claims to be connected nor writes.
        using var held = new HeldListener();
        Session.ConnectTimeoutMs = HeldListener.AttemptTimeoutMs;
        Session.ConnectServer("127.0.0.1", held.Port);
        Assert.False(Net.connected);
        Net.SendMessage(Body(1));
        RunUntil(() => held.Release() && Events.Count >= 2);
        Assert.Equal([Protocal.MessageFailed, Protocal.Connect], Codes);
        Assert.True(Net.connected);
        Net.SendMessage(Body(2));
        // The body sent during the attempt was reported as failed and is not sent later, so the
        // stream starts with the second message.
        Assert.Equal([0, 0, 0, 1, 2], held.ReceivedByAny(5));
    }

    [Fact]
    public void A_burst_of_sends_reaches_the_server_whole_and_in_order()
    {
        var peer = Connect();
        var expected = new List<byte>();
        for (int i = 0; i < 5000; i++)
        {
            // Each body starts with its index and has a varying length of 4 to 303 bytes, so lost,
            // swapped or mixed writes change the stream.
            byte[] body = [.. BitConverter.GetBytes(i), .. new byte[i % 300]];
            expected.AddRange(Frame(body));
            // No frames are stepped between sends, so all 5000 messages, 777,500 bytes with
            // headers, are handed over in one go.
            Net.SendMessage(Body(body));
        }
        RunUntil(() => peer.HasReceived(expected.Count));
        Assert.Equal(expected, peer.Received);
    }

    [Fact]
    public void An_attempt_that_gets_no_answer_in_time_is_offline_and_its_socket_is_closed()
    {
        // The listener is never released in this test, so the attempt can end only through its
        // time limit.
        using var held = new HeldListener();
        Session.ConnectTimeoutMs = 300;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Session.ConnectServer("127.0.0.1", held.Port);
        RunUntilEvents(1);
        // The lower bound is 250 ms rather than 300 to leave room for timer inaccuracy, yet it
        // still catches an attempt that is refused at once.
        Assert.True(clock.ElapsedMilliseconds >= 250, "the attempt ended before its timer");
        Assert.Equal([Protocal.Disconnect], Codes);
        Assert.Contains("Connection was closed:>tcp connect failed! server is offline!", Log.Warnings);
        Assert.False(Net.connected);
    }
}
