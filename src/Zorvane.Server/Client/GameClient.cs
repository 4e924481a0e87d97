using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tc = System.Threading.Channels;
using Google.Protobuf;
using Zorvane.Protocol;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Client;

/// <summary>
/// A client of the game protocol in C#, written from the same primitives as the scripts' login:
/// for the server's tests and the load tool. Replies come in order; chat lines pushed by the
/// server are kept apart in <see cref="ChatLines"/>.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly Tc.Channel<(MsgId Id, byte[] Payload)> replies = Tc.Channel.CreateUnbounded<(MsgId, byte[])>();
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly Task reader;
    private UdpClient? udp;
    private uint seq;

    private GameClient(TcpClient tcp, IPAddress server)
    {
        this.tcp = tcp;
        Server = server;
        stream = tcp.GetStream();
        reader = Task.Run(ReadLoopAsync);
    }

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public Tc.Channel<ChatLine> ChatLines { get; } = Tc.Channel.CreateUnbounded<ChatLine>();

    public LoginResult? Login { get; private set; }

    /// <summary>False: pushed chat lines are only counted (<see cref="ChatCount"/>), not kept (the load tool).</summary>
    public bool KeepChat { get; set; } = true;

    public long ChatCount => Interlocked.Read(ref chatCount);

    private long chatCount;

    public byte[] SessionSecret { get; private set; } = [];

    /// <summary>The address connected to; position datagrams go there too.</summary>
    public IPAddress Server { get; }

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => reader;

    public static async Task<GameClient> ConnectAsync(int port, string host = "127.0.0.1")
    {
        var address = IPAddress.Parse(host.Trim('[', ']'));
        var tcp = new TcpClient(address.AddressFamily) { NoDelay = true };
        await tcp.ConnectAsync(address, port);
        return new GameClient(tcp, address);
    }

    /// <summary>Connects and runs the whole login; throws when the server does not log the account in.</summary>
    public static async Task<GameClient> LoginAsync(int port, string account, string password, string host = "127.0.0.1")
    {
        var c = await ConnectAsync(port, host);
        var result = await c.HandshakeAsync(account, password);
        if (result.Code != 0)
        {
            await c.DisposeAsync();
            throw new InvalidOperationException($"login of {account} refused: {result.Message}");
        }
        return c;
    }

    /// <summary>
    /// The handshake: exchange keys, answer the challenge with Hmac64(challenge, secret), send the
    /// credentials DES-encrypted under the secret, and decrypt the session secret of the reply.
    /// </summary>
    public async Task<LoginResult> HandshakeAsync(string account, string password, Func<LoginAuth, LoginAuth>? tamper = null)
    {
        var own = Crypt.RandomKey();
        await SendAsync(MsgId.LoginHello, new LoginHello { ClientKey = ByteString.CopyFrom(Crypt.DhExchange(own)) });
        var challenge = LoginChallenge.Parser.ParseFrom(await ExpectAsync(MsgId.LoginChallenge));
        var secret = Crypt.DhSecret(challenge.ServerKey.ToByteArray(), own);
        var auth = new LoginAuth
        {
            Hmac = ByteString.CopyFrom(Crypt.Hmac64(challenge.Challenge.ToByteArray(), secret)),
            Credentials = ByteString.CopyFrom(Crypt.DesEncode(secret, new Credentials { Account = account, Password = password }.ToByteArray())),
        };
        LastAuth = auth;
        await SendAsync(MsgId.LoginAuth, tamper?.Invoke(auth) ?? auth);
        var result = LoginResult.Parser.ParseFrom(await ExpectAsync(MsgId.LoginResult));
        if (result.Code == 0)
        {
            Login = result;
            SessionSecret = Crypt.DesDecode(secret, result.SessionSecret.ToByteArray()) ?? throw new InvalidOperationException("the session secret does not decrypt");
        }
        return result;
    }

    /// <summary>The auth message of the last handshake, as sent before any tampering.</summary>
    public LoginAuth? LastAuth { get; private set; }

    public async Task SendAsync(MsgId id, IMessage message) =>
        await SendBodyAsync(new BodyWriter().WriteShort((ushort)id).WriteBytesNoLenth(message.ToByteArray()).ToArray());

    public Task SendBodyAsync(byte[] body) => SendRawAsync(Framing.Frame(body));

    public async Task SendRawAsync(byte[] bytes)
    {
        await writeLock.WaitAsync();
        try
        {
            await stream.WriteAsync(bytes);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>Sends a request and gives the next reply, which must have the id <paramref name="reply"/>.</summary>
    public async Task<T> RequestAsync<T>(MsgId id, IMessage request, MsgId reply, MessageParser<T> parser) where T : IMessage<T>
    {
        await SendAsync(id, request);
        return parser.ParseFrom(await ExpectAsync(reply));
    }

    /// <summary>The next reply; an <see cref="Error"/> reply or another id throws.</summary>
    public async Task<byte[]> ExpectAsync(MsgId id)
    {
        var (got, payload) = await NextAsync();
        if (got == id)
            return payload;
        if (got == MsgId.Error)
            throw new GameErrorException(Error.Parser.ParseFrom(payload));
        throw new InvalidOperationException($"expected {id}, got {got}");
    }

    public async Task<(MsgId Id, byte[] Payload)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            return await replies.Reader.ReadAsync(timeout.Token);
        }
        catch (Tc.ChannelClosedException)
        {
            throw new IOException("the server closed the connection");
        }
    }

    public async Task<ChatLine> NextChatAsync()
    {
        using var timeout = new CancellationTokenSource(Timeout);
        return await ChatLines.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>Sends one position datagram (session number, message, MAC) from this client's UDP socket.</summary>
    public async Task SendPositionAsync(int shipId, float x, float y, float heading = 0, uint? sequence = null)
    {
        var login = Login ?? throw new InvalidOperationException("not logged in");
        udp ??= OpenUdp();
        var signed = new BodyWriter().WriteUint(login.Session).WriteShort((ushort)MsgId.Position)
            .WriteBytesNoLenth(new ShipPosition { ShipId = shipId, X = x, Y = y, Heading = heading, Seq = sequence ?? ++seq }.ToByteArray());
        var datagram = new BodyWriter().WriteBytesNoLenth(signed.WrittenSpan).WriteBytesNoLenth(Gateway.UdpGateway.Mac(SessionSecret, signed.WrittenSpan)).ToArray();
        await udp.SendAsync(datagram, new IPEndPoint(Server, login.UdpPort));
    }

    public async Task SendDatagramAsync(byte[] datagram)
    {
        udp ??= OpenUdp();
        await udp.SendAsync(datagram, new IPEndPoint(Server, Login!.UdpPort));
    }

    /// <summary>This client's UDP socket: on loopback for a server on loopback, else on any address of the server's family.</summary>
    private UdpClient OpenUdp()
    {
        bool v6 = Server.AddressFamily == AddressFamily.InterNetworkV6;
        var local = IPAddress.IsLoopback(Server) ? (v6 ? IPAddress.IPv6Loopback : IPAddress.Loopback) : (v6 ? IPAddress.IPv6Any : IPAddress.Any);
        return new UdpClient(new IPEndPoint(local, 0));
    }

    /// <summary>The next positions datagram, or null when none comes within <paramref name="wait"/>.</summary>
    public async Task<Positions?> ReceivePositionsAsync(TimeSpan wait)
    {
        if (udp == null)
            return null;
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            var got = await udp.ReceiveAsync(timeout.Token);
            var r = new BodyReader(got.Buffer);
            return (MsgId)r.ReadShort() == MsgId.Positions ? Positions.Parser.ParseFrom(r.ReadBytesNoLen()) : null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    private async Task ReadLoopAsync()
    {
        var head = new byte[4];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head);
                var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(head)];
                await stream.ReadExactlyAsync(body);
                var id = (MsgId)BinaryPrimitives.ReadUInt16BigEndian(body);
                var payload = body[2..];
                if (id == MsgId.ChatLine)
                {
                    var line = ChatLine.Parser.ParseFrom(payload);
                    Interlocked.Increment(ref chatCount);
                    if (KeepChat)
                        ChatLines.Writer.TryWrite(line);
                }
                else
                    replies.Writer.TryWrite((id, payload));
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            replies.Writer.TryComplete();
            ChatLines.Writer.TryComplete();
        }
    }

    /// <summary>Ends the sending side only (the server sees the end of the stream).</summary>
    public void ShutdownSend() => tcp.Client.Shutdown(SocketShutdown.Send);

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        udp?.Dispose();
        await reader;
    }
}

/// <summary>The server refused a request with an <see cref="Error"/> reply.</summary>
public sealed class GameErrorException(Error error) : Exception(error.Message)
{
    public Error Error { get; } = error;
}
