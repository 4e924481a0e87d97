/*
 * Receives ship positions over UDP, stores them in the session registry and answers each accepted
 * one with the positions of nearby entries in that registry. The constructor binds the socket and
 * starts a single background loop, which passes one datagram at a time to a synchronous handler,
 * so one buffer serves them all. The handler checks length, session, MAC, message id and content
 * in that order, and counts a failure as a bad datagram without replying. Disposal cancels the
 * loop, closes the socket and waits for the loop to end.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Zorvane.Protocol;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Gateway;

/// <summary>
/// The UDP endpoint for ship positions: one datagram per message. A datagram counts only when it
/// names a logged-in session and carries that session's MAC, so nobody can move another player's
/// ship; the reply goes to the address the session's datagrams come from.
/// </summary>
internal sealed class UdpGateway : IAsyncDisposable
{
    public const int MacLength = 8;
    private const int OthersPerReply = 15;

    private readonly Socket socket;
    private readonly GatewayContext ctx;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public UdpGateway(GatewayContext ctx, IPEndPoint bind)
    {
        this.ctx = ctx;
        socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // "::" serves IPv4 clients too, as the TCP and HTTP listeners on it do.
        if (bind.Address.Equals(IPAddress.IPv6Any))
            socket.DualMode = true;
        socket.Bind(bind);
        // Read back after binding, because a requested port of 0 lets the system choose one.
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // Started last, since the loop uses the bound socket and the context at once.
        loop = Task.Run(ReceiveLoopAsync);
    }

    public int Port { get; }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[2048];
        // The template address must be of the socket's own family, or the receive call refuses it.
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e)
            {
                // On Linux an ICMP "port unreachable" from a gone client surfaces here; keep serving.
                ctx.Log.LogDebug("udp receive: {Error}", e.Message);
                continue;
            }
            try
            {
                Handle(buffer.AsSpan(0, got.ReceivedBytes), got.RemoteEndPoint);
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or EndOfStreamException or ArgumentException)
            {
                ctx.Stats.Reject(Rejection.BadDatagram);
            }
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, EndPoint from)
    {
        // The shortest datagram is 14 bytes: 4 of session number, 2 of message id and 8 of MAC.
        // The slices below rely on this.
        if (datagram.Length < 4 + 2 + MacLength)
        {
            ctx.Stats.Reject(Rejection.BadDatagram);
            return;
        }
        var session = ctx.Sessions.ByNumber(BinaryPrimitives.ReadUInt32BigEndian(datagram));
        var signed = datagram[..^MacLength];
        if (session == null || !MacMatches(session.SessionSecret, signed, datagram[^MacLength..]))
        {
            ctx.Stats.Reject(Rejection.BadDatagram);
            return;
        }
        // Skips the session number, which the MAC has already covered together with the id and
        // body.
        var r = new BodyReader(signed[4..]);
        var id = (MsgId)r.ReadShort();
        if (id != MsgId.Position)
        {
            ctx.Stats.Reject(Rejection.BadDatagram);
            return;
        }
        var pos = ShipPosition.Parser.ParseFrom(r.ReadBytesNoLen());
        // AdvanceSequence stands last so that a datagram refused for its ship or coordinates never
        // reaches it.
        if (!session.ShipIds.Contains(pos.ShipId) || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !session.AdvanceSequence(pos.Seq))
        {
            ctx.Stats.Reject(Rejection.BadDatagram);
            return;
        }
        session.UdpEndpoint = from;
        // Stored before the reply is built, so that Around lists this new position first, followed
        // by at most 15 others.
        ctx.Sessions.SetPosition(new PlayerPosition { PlayerId = session.PlayerId, ShipId = pos.ShipId, X = pos.X, Y = pos.Y, Heading = pos.Heading });
        var reply = new BodyWriter().WriteShort((ushort)MsgId.Positions).WriteBytesNoLenth(ctx.Sessions.Around(session.PlayerId, OthersPerReply).ToByteArray());
        // A failed send is only logged; the position stays recorded.
        try
        {
            socket.SendTo(reply.WrittenSpan, SocketFlags.None, from);
        }
        catch (SocketException e)
        {
            ctx.Log.LogDebug("udp send to {To}: {Error}", from, e.Message);
        }
    }

    /// <summary>Hmac64(session secret, HashKey(signed bytes)), as the client computes it with the shared primitives.</summary>
    public static byte[] Mac(byte[] secret, ReadOnlySpan<byte> signed) => Crypt.Hmac64(secret, Crypt.HashKey(signed.ToArray()));

    private static bool MacMatches(byte[] secret, ReadOnlySpan<byte> signed, ReadOnlySpan<byte> mac) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Mac(secret, signed), mac);

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets a pending receive end quietly; an error from the closing socket
        // may still end the loop and is swallowed below.
        stop.Cancel();
        socket.Dispose();
        try
        {
            await loop;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
    }
}
