/*
 * Tests the two side channels of a logged-in player against the shared server: position datagrams
 * over UDP and avatar pictures over HTTP. Both depend on what the login reply hands out, the
 * session id and secret that sign a datagram and the token that admits an upload. The refusal
 * tests also look at the state afterwards, so a rejected input must leave no trace as well as get
 * no success.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Zorvane.Server.Gateway;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class UdpTests(ServerFixture f)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(3);

    [Fact]
    public async Task Positions_are_bound_to_the_session_and_other_players_see_them()
    {
        await using var a = await f.LoginAsync();
        await using var b = await f.LoginAsync();
        await a.SendPositionAsync(1, 10.5f, 20.25f);
        var own = await a.ReceivePositionsAsync(Wait);
        Assert.NotNull(own);
        // The asserted values have exact binary forms, so comparing floats for equality holds.
        Assert.Equal((a.Login!.PlayerId, 10.5f, 20.25f), (own.Ships[0].PlayerId, own.Ships[0].X, own.Ships[0].Y));

        // The second player sends a position of its own before it reads, as the positions arrive
        // in answer to a datagram.
        await b.SendPositionAsync(1, 1, 2);
        var seen = await b.ReceivePositionsAsync(Wait);
        Assert.Contains(seen!.Ships, s => s.PlayerId == a.Login.PlayerId && s.X == 10.5f);
    }

    /// <summary>
    /// Each name has its own case in the switch below; a name without one would send nothing.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "wrong-mac", "other-session", "old-sequence", "foreign-ship", "short", "not-a-position" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_or_stale_datagrams_are_dropped_and_counted(string forgery)
    {
        await using var c = await f.LoginAsync();
        await using var victim = await f.LoginAsync();
        // An accepted datagram with sequence 10 sets the mark: 9 is then stale, while 11, 12 and
        // 20 are newer and cannot fail for their number.
        await c.SendPositionAsync(1, 5, 5, sequence: 10);
        Assert.NotNull(await c.ReceivePositionsAsync(Wait));
        // Other tests use the same server, so the count is compared with its earlier value and not
        // with a fixed number.
        long before = f.Server.Stats[Rejection.BadDatagram];

        // Session id, message id and body, in that order: the part a MAC is computed over, still
        // without one.
        var signed = new Zorvane.Protocol.BodyWriter().WriteUint(c.Login!.Session).WriteShort((ushort)MsgId.Position)
            .WriteBytesNoLenth(Google.Protobuf.MessageExtensions.ToByteArray(new ShipPosition { ShipId = 1, X = 99, Y = 99, Seq = 11 })).ToArray();
        switch (forgery)
        {
            case "wrong-mac":
                // The content is what an honest datagram would carry; just the eight bytes in the
                // MAC's place do not match it.
                await c.SendDatagramAsync([.. signed, .. new byte[8]]);
                break;
            case "other-session":
            {
                // Signed with the own secret but naming the victim's session.
                var claimed = (byte[])signed.Clone();
                // The session id is the first four bytes, so this changes the claimed session and
                // nothing else. The MAC is computed after the change and fits the bytes, but with
                // the wrong player's secret.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(claimed, victim.Login!.Session);
                await c.SendDatagramAsync([.. claimed, .. UdpGateway.Mac(c.SessionSecret, claimed)]);
                break;
            }
            case "old-sequence":
                await c.SendPositionAsync(1, 99, 99, sequence: 9);
                break;
            case "foreign-ship":
                // Properly signed and newer than 10, so the ship id is left as the reason to drop
                // it.
                await c.SendPositionAsync(2, 99, 99, sequence: 12);
                break;
            case "short":
                // Three bytes cannot even hold the session id.
                await c.SendDatagramAsync([1, 2, 3]);
                break;
            case "not-a-position":
            {
                // Session and MAC are right here; the message id alone is not that of a position.
                var other = new Zorvane.Protocol.BodyWriter().WriteUint(c.Login.Session).WriteShort((ushort)MsgId.Ping).ToArray();
                await c.SendDatagramAsync([.. other, .. UdpGateway.Mac(c.SessionSecret, other)]);
                break;
            }
        }
        // Silence is the expected result, so the wait is short.
        Assert.Null(await c.ReceivePositionsAsync(TimeSpan.FromMilliseconds(300)));
        // The sender is not told of a drop, so the counter is polled until it has grown.
        await BadInputTests.WaitFor(() => f.Server.Stats[Rejection.BadDatagram] > before);

        // Nothing moved.
        await c.SendPositionAsync(1, 6, 6, sequence: 20);
        var now = await c.ReceivePositionsAsync(Wait);
        Assert.Equal(6, now!.Ships[0].X);
        // The victim's view would show X = 99 if any forged position had been stored, for
        // whichever player.
        await victim.SendPositionAsync(1, 1, 1);
        var victimView = await victim.ReceivePositionsAsync(Wait);
        Assert.DoesNotContain(victimView!.Ships, s => s.X == 99);
    }
}

[Collection(ServerCollection.Name)]
public sealed class AvatarTests(ServerFixture f)
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Takes a path without a leading slash; the path returned by the address reply is joined the
    /// same way.
    /// </summary>
    private string Url(string path) => $"{f.Server.HttpBase}/{path}";

    /// <summary>
    /// Gives back the JSON body whatever the HTTP status, as PostAsync does not throw on an error
    /// status. That lets the refusals be read from "error_code".
    /// </summary>
    private async Task<JsonElement> UploadAsync(string token, byte[] bytes)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        // The part is labelled a JPEG even when it carries a PNG, and the PNG upload below must
        // still succeed.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "fileUpload", "test.jpg");
        var reply = await Http.PostAsync(Url("avatar/upload?token=" + token), form);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
    }

    [Fact]
    public async Task An_uploaded_picture_is_named_by_the_address_reply_and_served()
    {
        await using var c = await f.LoginAsync();
        var png = Pictures.Png(16, 12);
        var up = await UploadAsync(c.Login!.AvatarToken, png);
        Assert.Equal(0, up.GetProperty("error_code").GetInt32());

        var address = JsonDocument.Parse(await Http.GetStringAsync(Url($"avatar/address/{c.Login.PlayerId}"))).RootElement;
        Assert.Equal(0, address.GetProperty("error_code").GetInt32());
        // The content must not be a "full" address, because the next step joins it to the server's
        // own base.
        Assert.NotEqual("full", address.GetProperty("content_type").GetString());
        var picture = await Http.GetByteArrayAsync(Url(address.GetProperty("content").GetString()!));
        Assert.Equal(png, picture);

        var info = await c.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        Assert.Equal($"avatar/address/{c.Login.PlayerId}", info.Avatar);
    }

    /// <summary>
    /// The number is the "error_code" of the reply: 401 without a valid token, 3 for too many
    /// bytes, 4 for bytes that are no acceptable picture.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "no-token", 401 },
        { "not-a-picture", 4 },
        { "png-header-only", 4 },
        { "too-big", 3 },
        { "huge-dimensions", 4 },
        { "inflating-pixel-data", 4 },
        { "cut-jpeg", 4 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Uploads_are_refused_unless_a_session_sends_a_picture_within_the_limits(string upload, int code)
    {
        await using var c = await f.LoginAsync();
        var token = c.Login!.AvatarToken;
        // The 40 bytes of "png-header-only" hold the signature (8) and the header chunk (25) and
        // break off seven bytes into the next chunk. "too-big" is a valid picture followed by as
        // many bytes as the limit allows, so it exceeds the limit by the picture's own length.
        // "huge-dimensions" takes the last arm, 5000 pixels wide.
        byte[] bytes = upload switch
        {
            "no-token" => Pictures.Png(4, 4),
            "not-a-picture" => "GIF89a this is text"u8.ToArray(),
            "png-header-only" => Pictures.Png(4, 4)[..40],
            "too-big" => [.. Pictures.Png(4, 4), .. new byte[ServerFixture.Options("").MaxAvatarBytes]],
            // 64x64 declared, 256 MiB of rows in about 250 KB: the decoder would inflate all of it.
            "inflating-pixel-data" => Pictures.Png(64, 64, 256 << 20),
            // A JPEG cut inside its first segment: the decoder's header walk never ends on it.
            "cut-jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0],
            _ => Pictures.Png(5000, 1),
        };
        var reply = await UploadAsync(upload == "no-token" ? "0123" : token, bytes);
        Assert.Equal(code, reply.GetProperty("error_code").GetInt32());
        // After a refusal the player must still have no picture, which the address reply reports
        // as error 1.
        var address = JsonDocument.Parse(await Http.GetStringAsync(Url($"avatar/address/{c.Login.PlayerId}"))).RootElement;
        Assert.Equal(1, address.GetProperty("error_code").GetInt32());
    }
}
