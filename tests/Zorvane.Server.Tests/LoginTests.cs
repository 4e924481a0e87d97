/*
 * Drives a running server through real client connections: the first class covers ordinary logins,
 * the second feeds in broken input. Both classes get their server from the fixture that the xUnit
 * collection shares, and tests of one collection do not run in parallel. The server's Stats
 * counters therefore outlive a single test, so a test notes the counter first and compares with
 * that value afterwards. WaitFor polls for server-side effects that a client cannot await.
 */
using Google.Protobuf;
using Zorvane.Protocol;
using Zorvane.Server.Client;
using Zorvane.Server.Gateway;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class LoginTests(ServerFixture f)
{
    [Fact]
    public async Task The_first_login_creates_the_account_and_later_ones_find_it()
    {
        var name = ServerFixture.NewAccount();
        long id;
        // The block disposes the first connection before the second login, so that login meets an
        // existing account and not a live session it must replace.
        await using (var first = await f.LoginAsync(name, "pw1"))
        {
            Assert.True(first.Login!.Created);
            id = first.Login.PlayerId;
            Assert.Equal(8, first.SessionSecret.Length);
            Assert.NotEqual(0u, first.Login.Session);
            Assert.Equal(f.Server.UdpPort, first.Login.UdpPort);
        }
        await using var again = await f.LoginAsync(name, "pw1");
        Assert.False(again.Login!.Created);
        Assert.Equal(id, again.Login.PlayerId);
        var info = await again.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        Assert.Equal(name, info.Name);
        Assert.Equal(id, info.Id);
    }

    [Fact]
    public async Task A_wrong_password_is_answered_then_the_connection_closes()
    {
        var name = ServerFixture.NewAccount();
        // The account must exist first: an unknown name would be created with whatever password
        // came, and nothing would be refused.
        await (await f.LoginAsync(name, "right")).DisposeAsync();
        // Read after the good login and just before the bad one, so the exact +1 below stands for
        // this single refusal.
        long before = f.Server.Stats[Rejection.BadCredentials];
        await using var c = await GameClient.ConnectAsync(f.Server.TcpPort);
        var result = await c.HandshakeAsync(name, "wrong");
        Assert.Equal(2, result.Code);
        await c.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(before + 1, f.Server.Stats[Rejection.BadCredentials]);
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_hashes()
    {
        var name = ServerFixture.NewAccount();
        await (await f.LoginAsync(name, "hunter2-plain")).DisposeAsync();
        var db = Path.Combine(f.DataFolder, "zorvane-server.db");
        // The database may hold the row in its write-ahead log; read every file of it.
        var bytes = Directory.GetFiles(f.DataFolder).SelectMany(File.ReadAllBytes).ToArray();
        Assert.True(File.Exists(db));
        // Finding the name is the control: without it, a row not yet written would let the
        // password check pass for nothing.
        Assert.True(bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(name)) >= 0, "the account row is there");
        Assert.True(bytes.AsSpan().IndexOf("hunter2-plain"u8) < 0, "the password is not");
    }

    [Fact]
    public async Task A_second_login_of_the_same_player_replaces_the_first_session()
    {
        var name = ServerFixture.NewAccount();
        await using var first = await f.LoginAsync(name);
        await using var second = await f.LoginAsync(name);
        await first.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        var pong = await second.RequestAsync(MsgId.Ping, new Ping { Stamp = 42 }, MsgId.Pong, Pong.Parser);
        Assert.Equal(42, pong.Stamp);
    }
}

/// <summary>
/// Each kind of bad input closes its connection and is counted; the server stays up and a session
/// that was already logged in goes on untouched.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class BadInputTests(ServerFixture f)
{
    /// <summary>
    /// The name selects a branch of the switch in the test; the value is the counter that must
    /// rise. A name without a branch would send nothing and so act like login-timeout.
    /// </summary>
    public static TheoryData<string, Rejection> Cases => new()
    {
        { "garbage", Rejection.Oversize },
        { "garbage-hello", Rejection.BadMessage },
        { "oversize", Rejection.Oversize },
        { "truncated", Rejection.Truncated },
        { "wrong-hmac", Rejection.BadHmac },
        { "replayed-auth", Rejection.BadHmac },
        { "request-before-login", Rejection.OutOfOrder },
        { "second-auth", Rejection.OutOfOrder },
        { "bad-credentials-cipher", Rejection.BadMessage },
        { "unknown-message", Rejection.BadMessage },
        { "login-timeout", Rejection.LoginTimeout },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_closes_only_its_connection_and_is_counted(string attack, Rejection counted)
    {
        await using var bystander = await f.LoginAsync();
        long before = f.Server.Stats[counted];

        await using var c = await GameClient.ConnectAsync(f.Server.TcpPort);
        switch (attack)
        {
            case "garbage":
                // The first four bytes stand where the frame length goes, so DE AD BE EF is
                // refused as a length and counts as Oversize.
                await c.SendRawAsync([0xDE, 0xAD, 0xBE, 0xEF, 0x13, 0x37, 0x00, 0xFF, 0x42]);
                break;
            case "garbage-hello":
                // A well-formed frame: length 5, two bytes of message id, then FF FF FF, a varint
                // that never ends and so cannot parse.
                await c.SendRawAsync([0, 0, 0, 5, 0, 1, 0xFF, 0xFF, 0xFF]);
                break;
            case "oversize":
                await c.SendRawAsync([0, 0x10, 0, 0]); // announces 1 MiB
                break;
            case "truncated":
                // Announces 100 bytes but delivers 4. Shutting down the sending side ends the
                // stream inside the frame; otherwise the server would still be waiting for the
                // other 96.
                await c.SendRawAsync([0, 0, 0, 100, 0, 1, 10, 8]);
                c.ShutdownSend();
                break;
            case "wrong-hmac":
                // The callback changes the auth message before it is sent. Unlike a wrong
                // password, which gets a result code, this must end without an answer, hence the
                // IOException.
                await Assert.ThrowsAsync<IOException>(() => c.HandshakeAsync("x", "y", a => { a.Hmac = ByteString.CopyFrom(new byte[8]); return a; }));
                break;
            case "replayed-auth":
            {
                // An auth captured from another connection answers that connection's challenge only.
                await using var victim = await GameClient.ConnectAsync(f.Server.TcpPort);
                await victim.HandshakeAsync(ServerFixture.NewAccount(), "pw");
                var captured = victim.LastAuth!;
                await Assert.ThrowsAsync<IOException>(() => c.HandshakeAsync("x", "y", _ => captured));
                break;
            }
            case "request-before-login":
                await c.SendAsync(MsgId.PlayerGet, new Empty());
                break;
            case "second-auth":
                Assert.Equal(0, (await c.HandshakeAsync(ServerFixture.NewAccount(), "pw")).Code);
                await c.SendAsync(MsgId.LoginAuth, c.LastAuth!);
                break;
            case "bad-credentials-cipher":
                await Assert.ThrowsAsync<IOException>(() => c.HandshakeAsync("x", "y", a => { a.Credentials = ByteString.CopyFrom(new byte[12]); return a; }));
                break;
            case "unknown-message":
                Assert.Equal(0, (await c.HandshakeAsync(ServerFixture.NewAccount(), "pw")).Code);
                // The body starts with the two-byte id 0x7F00. Logging in first makes the id the
                // reason for the refusal, not the order of messages.
                await c.SendBodyAsync([0x7F, 0x00, 1, 2, 3]);
                break;
            case "login-timeout":
                // Sends nothing: the silent connection must be closed by the server's own login
                // time limit, within the 10 s waited below.
                break;
        }

        await c.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        await WaitFor(() => f.Server.Stats[counted] > before);
        var pong = await bystander.RequestAsync(MsgId.Ping, new Ping { Stamp = 7 }, MsgId.Pong, Pong.Parser);
        Assert.Equal(7, pong.Stamp);
    }

    [Fact]
    public async Task A_frame_at_the_size_limit_is_read_and_one_byte_more_is_refused()
    {
        var limit = ServerFixture.Options("").MaxFrameBytes;
        await using var ok = await f.LoginAsync();
        // A ping with padding in an unknown field: parses, and is exactly at the limit.
        var ping = new Ping { Stamp = 1 }.ToByteArray();
        var body = new BodyWriter().WriteShort((ushort)MsgId.Ping).WriteBytesNoLenth(ping);
        // The 4 holds while pad is between 16384 and 2097151, the range of a three-byte varint.
        // The tag (15 << 3) | 2 is 122, below 128, so it takes one byte. A limit outside that
        // range fails the length assertion below.
        int pad = limit - body.Length - 4; // tag (1) + length varint (3) of field 15
        var padded = new BodyWriter().WriteShort((ushort)MsgId.Ping).WriteBytesNoLenth(ping)
            .WriteBytesNoLenth(new byte[] { (15 << 3) | 2 }).WriteBytesNoLenth(Varint(pad)).WriteBytesNoLenth(new byte[pad]).ToArray();
        Assert.Equal(limit, padded.Length);
        await ok.SendBodyAsync(padded);
        Assert.Equal(1, Pong.Parser.ParseFrom(await ok.ExpectAsync(MsgId.Pong)).Stamp);

        await using var over = await f.LoginAsync();
        await over.SendBodyAsync(new byte[limit + 1]);
        await over.Closed.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Protobuf varint: seven bits per byte, lowest first, with the high bit set while more follow.
    /// 300 gives AC 02, and 0 gives one zero byte. The value must not be negative, as the shift
    /// would then never reach 0.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var bytes = new List<byte>();
        do
        {
            byte b = (byte)(v & 0x7F);
            v >>= 7;
            bytes.Add(v != 0 ? (byte)(b | 0x80) : b);
        } while (v != 0);
        return [.. bytes];
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns at once;
    /// otherwise it looks again about every 20 ms and fails the test after 10 s.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not come true within 10 s");
            await Task.Delay(20);
        }
    }
}
