/*
 * Runs one game connection from accept to cleanup: RunAsync starts WriteLoopAsync, then
 * ReadLoopAsync cuts the input into frames and hands them one at a time to HandleAsync. The phase
 * field decides what a frame may be: a hello, then an auth message, then requests that mostly
 * become grain calls. Replies and grain pushes meet in the bounded outgoing queue, which only
 * WriteLoopAsync drains. A false from a handler or a cancelled closing token ends the read loop,
 * after which RunAsync finishes the queue and undoes the registrations in LeaveAsync.
 * ChatRateLimit paces the lines ChatAsync passes on.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Threading.Channels;
using Google.Protobuf;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Zorvane.Protocol;
using Zorvane.Server.Grains;
using Zorvane.Server.Messages;
using Zorvane.Server.Storage;
using Channel = Zorvane.Server.Messages.Channel;

namespace Zorvane.Server.Gateway;

/// <summary>
/// One TCP connection of the gateway: the login handshake, then the player's requests, each acting
/// for the logged-in player only (no message names a player to act for), and the pushes of the
/// grains (chat lines). Anything malformed closes the connection and is counted; a refused game
/// rule is answered with an error and the session goes on.
/// </summary>
public sealed class GameSession : ISessionObserver
{
    /// <summary>
    /// Counted in UTF-16 units after ChatAsync has stripped and trimmed the text.
    /// </summary>
    public const int MaxChatLength = 200;
    private const int OutgoingQueue = 512;
    private const int MaxCredentialBytes = 512;

    private readonly ConnectionContext connection;
    private readonly GatewayContext ctx;
    /// <summary>
    /// TryWrite on a full bounded queue returns false instead of waiting, and Send takes that as a
    /// client that does not read its replies. SingleReader holds because only WriteLoopAsync reads
    /// it.
    /// </summary>
    private readonly System.Threading.Channels.Channel<byte[]> outgoing = System.Threading.Channels.Channel.CreateBounded<byte[]>(new BoundedChannelOptions(OutgoingQueue) { SingleReader = true });
    private readonly ChatRateLimit chatRate = new(5, TimeSpan.FromSeconds(2));
    /// <summary>
    /// Cancelled by Close and at the end of WriteLoopAsync; it stops the pending read, the chat
    /// renewal and the retries of grain calls.
    /// </summary>
    private readonly CancellationTokenSource closing = new();

    private enum Phase { Hello, Auth, Playing }

    /// <summary>
    /// Moves only forward, Hello to Auth to Playing, so a handshake step cannot be repeated on the
    /// same connection.
    /// </summary>
    private Phase phase = Phase.Hello;
    private byte[] sharedSecret = [];
    private byte[] challenge = [];
    private ISessionObserver? reference;
    private IPlayerGrain? player;
    /// <summary>
    /// The chat key of the league being followed, null for none. It changes together with
    /// currentLeague, in FollowLeagueAsync only.
    /// </summary>
    private string? leagueChannel;
    private long currentLeague;
    private readonly Lock sequenceLock = new();
    /// <summary>
    /// Starts at 0, so the first sequence number accepted is at least 1.
    /// </summary>
    private uint lastSeq;

    internal GameSession(ConnectionContext connection, GatewayContext ctx)
    {
        this.connection = connection;
        this.ctx = ctx;
    }

    public long PlayerId { get; private set; }

    public string PlayerName { get; private set; } = "";

    /// <summary>
    /// The session number given to the client in the login reply; the client puts it at the front
    /// of each position datagram.
    /// </summary>
    public uint Number { get; internal set; }

    public string? AvatarToken { get; internal set; }

    /// <summary>The 8-byte secret of the UDP datagrams' MAC, known to the client through the login reply.</summary>
    public byte[] SessionSecret { get; private set; } = [];

    /// <summary>Where this session's UDP datagrams come from, set by the first valid one.</summary>
    public System.Net.EndPoint? UdpEndpoint { get; set; }

    /// <summary>
    /// The ships in the latest PlayerView this session received at login or passed to SendPlayer.
    /// </summary>
    internal int[] ShipIds { get; private set; } = [];

    internal async Task RunAsync()
    {
        ctx.Stats.Connected();
        // Started before the first read, because the handshake already answers through the queue.
        var writer = WriteLoopAsync(connection.Transport.Output);
        using var loginTimer = new CancellationTokenSource(ctx.Options.LoginTimeout);
        try
        {
            await ReadLoopAsync(connection.Transport.Input, loginTimer);
        }
        catch (OperationCanceledException) when (loginTimer.IsCancellationRequested && phase != Phase.Playing)
        {
            // The result is not needed here: the read loop has already ended, so this only counts
            // and logs the timeout.
            Reject(Rejection.LoginTimeout, "no login in time");
        }
        catch (OperationCanceledException)
        {
            // Closed by this side (a replaced session, a slow reader).
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException)
        {
            ctx.Log.LogDebug("connection {Id} ended: {Error}", connection.ConnectionId, e.Message);
        }
        catch (Exception e)
        {
            // A fault behind the gateway (a grain call that failed, a database error) ends this
            // connection only; the client logs in again.
            ctx.Log.LogWarning(e, "connection {Id} (player {Player}) closed after a server fault", connection.ConnectionId, PlayerId);
        }
        finally
        {
            // The order matters. WriteLoopAsync ends by itself only once the queue is completed,
            // so awaiting it first could wait for ever. Awaiting it before leaving lets frames
            // already queued, such as a "wrong password" reply, go out before the connection ends.
            outgoing.Writer.TryComplete();
            await writer;
            await LeaveAsync();
            ctx.Stats.Closed();
        }
    }

    private async Task ReadLoopAsync(PipeReader input, CancellationTokenSource loginTimer)
    {
        // Joins the login deadline to closing, so a read during the handshake ends on whichever
        // comes first.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(loginTimer.Token, closing.Token);
        while (true)
        {
            // Chosen anew for each read: once the phase is Playing the login timer no longer
            // counts, though it keeps running.
            var token = phase == Phase.Playing ? closing.Token : linked.Token;
            var read = await input.ReadAsync(token);
            var buffer = read.Buffer;
            try
            {
                while (true)
                {
                    // TryCut moves buffer past the frame it returns, so the inner loop handles
                    // every whole frame of one read before asking for more, and a partial frame
                    // stays in buffer.
                    var cut = Framing.TryCut(ref buffer, ctx.Options.MaxFrameBytes, out var body);
                    if (cut == Framing.Cut.NeedMore)
                        break;
                    if (cut == Framing.Cut.TooLarge)
                    {
                        Reject(Rejection.Oversize, "frame above the size limit");
                        return;
                    }
                    // A frame in one segment is passed without copying and points into the pipe's
                    // memory. That memory is valid only until AdvanceTo, which runs after this
                    // await, so a handler must not keep the frame beyond its own return.
                    if (!await HandleAsync(body.IsSingleSegment ? body.First : body.ToArray()))
                        return;
                }
                if (read.IsCompleted)
                {
                    // Whole frames are already cut out, so bytes left at the end of the stream
                    // belong to an unfinished one, for example a length of 10 followed by only 6
                    // bytes.
                    if (!buffer.IsEmpty)
                        Reject(Rejection.Truncated, "closed in the middle of a frame");
                    return;
                }
            }
            finally
            {
                // Consumed up to Start, examined up to End: the leftover partial frame is kept,
                // and the next ReadAsync waits for new bytes instead of returning the same ones at
                // once. In the finally so that it also runs when a handler throws or refuses.
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
    }

    /// <summary>Handles one frame; false closes the connection.</summary>
    private async Task<bool> HandleAsync(ReadOnlyMemory<byte> frame)
    {
        MsgId id;
        ReadOnlyMemory<byte> payload;
        {
            // Checked first, since the id takes two bytes. A body of exactly two bytes is accepted
            // and has an empty payload.
            if (frame.Length < 2)
                return Reject(Rejection.BadMessage, "a body without a message id");
            var r = new BodyReader(frame.Span);
            id = (MsgId)r.ReadShort();
            payload = frame[2..];
        }
        try
        {
            // Parsing happens inside the try, here and in RequestAsync, so a payload that is not
            // valid protobuf closes the connection, while a GameRuleException only produces an
            // Error reply.
            return phase switch
            {
                Phase.Hello => id == MsgId.LoginHello ? Hello(LoginHello.Parser.ParseFrom(payload.Span)) : Reject(Rejection.OutOfOrder, $"{id} before the login"),
                Phase.Auth => id == MsgId.LoginAuth ? await AuthAsync(LoginAuth.Parser.ParseFrom(payload.Span)) : Reject(Rejection.OutOfOrder, $"{id} during the login"),
                _ => await RequestAsync(id, payload),
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            return Reject(Rejection.BadMessage, $"{id} does not parse: {e.Message}");
        }
        catch (GameRuleException e)
        {
            // Carries the id of the refused request, so the client can tell which one failed.
            Send(MsgId.Error, new Error { Request = (int)id, Message = e.Message });
            return true;
        }
    }

    /// <summary>
    /// Answers the client's public key with the server's own and a fresh challenge, and keeps the
    /// shared secret for AuthAsync. The length is tested before the key is read as a number,
    /// because reading eight bytes from a shorter span would throw.
    /// </summary>
    private bool Hello(LoginHello hello)
    {
        if (hello.ClientKey.Length != 8)
            return Reject(Rejection.BadMessage, "a client key that is not 8 bytes");
        ulong a = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(hello.ClientKey.Span);
        // In a Diffie-Hellman exchange, 0 and 1 give the same shared secret whatever the server's
        // own key is, and a value of P or more is not a reduced one.
        if (a is 0 or 1 || a >= Crypt.P)
            return Reject(Rejection.BadMessage, "an unusable client key");
        var own = Crypt.RandomKey();
        sharedSecret = Crypt.DhSecret(hello.ClientKey.ToByteArray(), own);
        challenge = Crypt.RandomKey();
        phase = Phase.Auth;
        Send(MsgId.LoginChallenge, new LoginChallenge
        {
            ServerKey = ByteString.CopyFrom(Crypt.DhExchange(own)),
            Challenge = ByteString.CopyFrom(challenge),
        });
        return true;
    }

    private async Task<bool> AuthAsync(LoginAuth auth)
    {
        // Recomputes the answer from the challenge and secret stored by Hello. FixedTimeEquals
        // takes a time that does not depend on where the bytes differ, and gives false when the
        // lengths differ.
        var expected = Crypt.Hmac64(challenge, sharedSecret);
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, auth.Hmac.Span))
            return Reject(Rejection.BadHmac, "the HMAC does not answer this connection's challenge");
        // The challenge is spent: any further auth on this connection is out of order.
        phase = Phase.Playing;

        var sealedCredentials = auth.Credentials.ToByteArray();
        // DES works on blocks of 8 bytes, so 24 bytes pass while 20 (remainder 4) or none are
        // refused before any decryption.
        if (sealedCredentials.Length == 0 || sealedCredentials.Length % 8 != 0 || sealedCredentials.Length > MaxCredentialBytes)
            return Reject(Rejection.BadMessage, "credentials of an impossible length");
        var plain = Crypt.DesDecode(sharedSecret, sealedCredentials);
        if (plain == null)
            return Reject(Rejection.BadMessage, "credentials that do not decrypt");
        // Bytes that decrypt but do not form a Credentials message throw here, and HandleAsync
        // closes the connection.
        var credentials = Credentials.Parser.ParseFrom(plain);

        AccountStore.Result result;
        if (PlatformTokens.IsPlatformAccount(credentials.Account))
        {
            // A platform player: the password field carries the platform's token, checked here and never stored.
            if (!ctx.Platform.Verify(PlatformTokens.UidOf(credentials.Account), credentials.Password))
            {
                // The reply is queued before the refusal, and RunAsync lets the queue drain, so
                // the client can learn the reason before the connection closes. The same holds for
                // codes 2 and 3 below.
                Send(MsgId.LoginResult, new LoginResult { Code = 4, Message = "the platform's login token is not valid for this account" });
                return Reject(Rejection.BadCredentials, "a platform login without a valid token");
            }
            result = await ctx.Accounts.PlatformLoginAsync(credentials.Account);
        }
        else
        {
            result = await ctx.Accounts.LoginAsync(credentials.Account, credentials.Password);
        }
        if (result.Outcome is AccountStore.Outcome.WrongPassword or AccountStore.Outcome.BadName)
        {
            bool wrong = result.Outcome == AccountStore.Outcome.WrongPassword;
            Send(MsgId.LoginResult, new LoginResult { Code = wrong ? 2 : 3, Message = wrong ? "wrong password" : "unusable account name or password" });
            return Reject(Rejection.BadCredentials, wrong ? "wrong password" : "bad account name");
        }

        PlayerId = result.PlayerId;
        PlayerName = credentials.Account;
        SessionSecret = Crypt.RandomKey();
        // Comes after the player id, name and secret are set, so whoever finds the session in the
        // registry sees them filled.
        ctx.Sessions.Add(this);
        // The handle through which grains call OnChat and OnReplaced. It is stored before Attach
        // and Subscribe, so if one of them fails LeaveAsync still finds it and cleans up.
        reference = ctx.Grains.CreateObjectReference<ISessionObserver>(this);
        player = ctx.Grains.GetGrain<IPlayerGrain>(PlayerId);
        var view = await Repeatable(() => player.Attach(PlayerName, reference));
        // From here on chat lines can be pushed, so one may reach the client ahead of the login
        // reply; a client has to tell them apart by message id.
        await Repeatable(() => ctx.Grains.GetGrain<IChatGrain>(ChatGrain.WorldKey).Subscribe(reference));
        await FollowLeagueAsync(view.LeagueId);
        Remember(view);
        ctx.Stats.Login();
        // Not awaited; it ends when closing is cancelled, which WriteLoopAsync does at the latest
        // when it finishes.
        _ = RenewLoopAsync();
        Send(MsgId.LoginResult, new LoginResult
        {
            Code = 0,
            Message = "ok",
            PlayerId = PlayerId,
            SessionSecret = ByteString.CopyFrom(Crypt.DesEncode(sharedSecret, SessionSecret)),
            Session = Number,
            UdpPort = ctx.UdpPort,
            Created = result.Outcome == AccountStore.Outcome.Created,
            AvatarToken = AvatarToken,
            HttpBase = await ctx.HttpBase.Task,
        });
        return true;
    }

    /// <summary>Renews the chat subscriptions while the session lasts (they expire, and vanish when a channel moves silo).</summary>
    private async Task RenewLoopAsync()
    {
        var every = ctx.Options.ChatRenewal;
        try
        {
            // A failed round is logged and tried again after the next delay, so a grain outage
            // does not end the session; only cancellation leaves the loop.
            while (!closing.IsCancellationRequested)
            {
                await Task.Delay(every, closing.Token);
                try
                {
                    await ctx.Grains.GetGrain<IChatGrain>(ChatGrain.WorldKey).Subscribe(reference!);
                    if (leagueChannel is { } league)
                        await ctx.Grains.GetGrain<IChatGrain>(league).Subscribe(reference!);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ctx.Log.LogInformation("player {Player}: renewing chat failed ({Error}); trying again later", PlayerId, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Turns one parsed request into grain calls and a reply. Call or Repeatable is chosen by
    /// whether running the grain method twice would do harm, so a new case has to make that choice
    /// too.
    /// </summary>
    private async Task<bool> RequestAsync(MsgId id, ReadOnlyMemory<byte> payload)
    {
        var p = player!;
        var span = payload.Span;
        switch (id)
        {
            case MsgId.Ping:
                var ping = Ping.Parser.ParseFrom(span);
                // Goes through the player's grain instead of being answered here, so the round
                // trip covers the grain as well. ServerTime is taken after the grain has answered.
                Send(MsgId.Pong, new Pong { Stamp = await Repeatable(() => p.Ping(ping.Stamp)), ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                return true;
            case MsgId.PlayerGet:
                SendPlayer(await Repeatable(p.GetInfo));
                return true;
            case MsgId.ChatSend:
                await ChatAsync(ChatSend.Parser.ParseFrom(span));
                return true;
            case MsgId.ChatHistoryGet:
                var which = ChatHistoryGet.Parser.ParseFrom(span).Channel;
                var history = new ChatHistory { Channel = which };
                // ChannelOf throws a GameRuleException for the league channel when the player has
                // no league, so the client gets an Error and no grain is asked.
                history.Lines.AddRange((await Repeatable(ChannelOf(which).History)).Select(ToWire));
                Send(MsgId.ChatHistory, history);
                return true;
            case MsgId.LeagueCreate:
                var create = LeagueCreate.Parser.ParseFrom(span);
                await LeagueChangedAsync(await Call(() => p.CreateLeague(create.Name, create.ParentId)));
                return true;
            case MsgId.LeagueJoin:
                var joining = LeagueJoin.Parser.ParseFrom(span).LeagueId;
                await LeagueChangedAsync(await Call(() => p.JoinLeague(joining)));
                return true;
            case MsgId.LeagueLeave:
                var left = await Call(p.LeaveLeague);
                // The subscription is dropped only after the grain has accepted the leave; a
                // refusal throws before this and the league chat goes on.
                await FollowLeagueAsync(0);
                SendPlayer(left);
                return true;
            case MsgId.LeagueSetRank:
                var setRank = LeagueSetRank.Parser.ParseFrom(span);
                SendLeague(await Call(() => p.SetRank(setRank.PlayerId, setRank.Rank)));
                return true;
            case MsgId.LeagueGet:
                SendLeague(await Repeatable(ctx.Grains.GetGrain<ILeagueGrain>(LeagueGet.Parser.ParseFrom(span).LeagueId).Get));
                return true;
            case MsgId.LeagueMembersGet:
                Send(MsgId.LeagueMembers, await Members(LeagueMembersGet.Parser.ParseFrom(span).LeagueId));
                return true;
            case MsgId.MapGet:
                var map = await Repeatable(ctx.Grains.GetGrain<IWorldMapGrain>(0).Get);
                var info = new MapInfo();
                info.Ports.AddRange(map.Ports.Select(x => new Port { Id = x.Id, Name = x.Name, X = x.X, Y = x.Y }));
                info.Routes.AddRange(map.Routes.Select(x => new Route { FromPort = x.FromPort, ToPort = x.ToPort, Days = x.Days }));
                info.Islands.AddRange(map.Islands.Select(x => new Island { X = x.X, Y = x.Y, Size = x.Size }));
                Send(MsgId.MapInfo, info);
                return true;
            case MsgId.ShipRoute:
                var route = ShipRoute.Parser.ParseFrom(span);
                SendPlayer(await Repeatable(() => p.SetRoute(route.ShipId, route.FromPort, route.ToPort)));
                return true;
            case MsgId.ShopGet:
                var shop = new ShopInfo();
                shop.Products.AddRange(ShopCatalog.Products.Select(x => new Product { Id = x.Id, Name = x.Name, PriceCents = x.PriceCents, Gold = x.Gold }));
                Send(MsgId.ShopInfo, shop);
                return true;
            case MsgId.ShopOrder:
                var productId = ShopOrder.Parser.ParseFrom(span).ProductId;
                // Uses Call, since an order whose answer was lost must not be created a second
                // time.
                var order = await Call(() => p.CreateOrder(productId));
                Send(MsgId.ShopOrderReply, new ShopOrderReply { OrderId = order.OrderId, ProductId = order.ProductId, PriceCents = order.PriceCents });
                return true;
            case MsgId.ShopConfirm:
                var confirm = ShopConfirm.Parser.ParseFrom(span);
                // Repeatable relies on ConfirmOrder crediting an order once, however often the
                // same confirmation arrives; that rule must hold in the grain.
                var paid = await Repeatable(() => p.ConfirmOrder(confirm.OrderId, confirm.Receipt));
                Send(MsgId.ShopResult, new ShopResult { OrderId = confirm.OrderId, Credited = paid.Credited, Gold = paid.Gold, Message = paid.Message });
                return true;
            case MsgId.AvatarGet:
                var whose = AvatarGet.Parser.ParseFrom(span).PlayerId;
                // Only names the HTTP path, without looking for a picture; the address service
                // behind it answers "no avatar" when there is none.
                Send(MsgId.AvatarAddress, new AvatarAddress { PlayerId = whose, Path = $"avatar/address/{whose}" });
                return true;
            case MsgId.LoginHello or MsgId.LoginAuth:
                return Reject(Rejection.OutOfOrder, $"{id} after the login");
            default:
                return Reject(Rejection.BadMessage, $"unknown message {(int)id}");
        }
    }

    private async Task ChatAsync(ChatSend send)
    {
        // Cleaned before it is measured: a tab, "hi" and a newline become "hi" with length 2, and
        // a line of only control characters or spaces counts as empty.
        var text = new string(send.Text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length == 0)
            throw new GameRuleException("an empty chat line");
        if (text.Length > MaxChatLength)
            throw new GameRuleException($"a chat line has at most {MaxChatLength} characters");
        // Taken after the text checks, so an empty or overlong line costs no token. A league line
        // from a player without a league fails just below and does cost one.
        if (!chatRate.TryTake())
        {
            ctx.Stats.Reject(Rejection.ChatRate);
            throw new GameRuleException("too many chat lines; wait a moment");
        }
        // A channel value other than League gets key 0, and ChannelOf sends it to the world
        // channel.
        long key = send.Channel == Channel.League ? LeagueOf() : 0;
        var line = new ChatEntry((int)send.Channel, key, PlayerId, PlayerName, text, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var channel = ChannelOf(send.Channel);
        try
        {
            await Call(() => channel.Send(line));
        }
        catch (SiloUnavailableException e)
        {
            // The channel's silo went away while it handed the line out: some listeners may have it, so
            // it is not sent twice; a chat line owes the client no reply, and the session goes on.
            ctx.Log.LogInformation("player {Player}: a chat line's channel was lost with its silo ({Error})", PlayerId, e.Message);
        }
    }

    /// <summary>A grain call that must not run twice: sent again only when it was rejected unsent.</summary>
    private Task<T> Call<T>(Func<Task<T>> call) => GrainCalls.RetryAsync(call, repeatable: false, ctx.Log, closing.Token);

    private Task Call(Func<Task> call) => GrainCalls.RetryAsync(call, repeatable: false, ctx.Log, closing.Token);

    /// <summary>A grain call that may run twice (a read, a subscription, a call that changes nothing the second time).</summary>
    private Task<T> Repeatable<T>(Func<Task<T>> call) => GrainCalls.RetryAsync(call, repeatable: true, ctx.Log, closing.Token);

    private Task Repeatable(Func<Task> call) => GrainCalls.RetryAsync(call, repeatable: true, ctx.Log, closing.Token);

    /// <summary>
    /// A currentLeague of 0 stands for no league, which is refused as a game rule and not as a
    /// fault.
    /// </summary>
    private long LeagueOf() => currentLeague != 0 ? currentLeague : throw new GameRuleException("not in a league");

    private IChatGrain ChannelOf(Channel channel) =>
        ctx.Grains.GetGrain<IChatGrain>(channel == Channel.League ? ChatGrain.LeagueKey(LeagueOf()) : ChatGrain.WorldKey);

    private async Task LeagueChangedAsync(LeagueView league)
    {
        await FollowLeagueAsync(league.Id);
        SendLeague(league);
    }

    /// <summary>
    /// Moves the chat subscription from the old league to the new one, with 0 for none. With no
    /// league before and after, or the same league again, the keys match and nothing is called.
    /// </summary>
    private async Task FollowLeagueAsync(long leagueId)
    {
        var next = leagueId == 0 ? null : ChatGrain.LeagueKey(leagueId);
        if (next == leagueChannel)
            return;
        if (leagueChannel != null)
        {
            var previous = ctx.Grains.GetGrain<IChatGrain>(leagueChannel);
            await Repeatable(() => previous.Unsubscribe(reference!));
        }
        // Set after the old subscription is gone and before the new one is made, so if either call
        // fails LeaveAsync still unsubscribes from the channel that may hold the reference.
        leagueChannel = next;
        currentLeague = leagueId;
        if (next != null)
            await Repeatable(() => ctx.Grains.GetGrain<IChatGrain>(next).Subscribe(reference!));
    }

    /// <summary>
    /// Replaces the whole array instead of editing it, so code still going through the old one sees
    /// no change.
    /// </summary>
    private void Remember(PlayerView view) => ShipIds = view.Ships.Select(s => s.Id).ToArray();

    private void SendPlayer(PlayerView v)
    {
        Remember(v);
        var info = new PlayerInfo { Id = v.Id, Name = v.Name, Gold = v.Gold, Vip = v.Vip, LeagueId = v.LeagueId, LeagueRank = v.LeagueRank, Avatar = v.Avatar };
        info.Ships.AddRange(v.Ships.Select(s => new Ship { Id = s.Id, Name = s.Name, FromPort = s.FromPort, ToPort = s.ToPort, X = s.X, Y = s.Y }));
        Send(MsgId.PlayerInfo, info);
    }

    private void SendLeague(LeagueView v)
    {
        var info = new LeagueInfo { Id = v.Id, Name = v.Name, ParentId = v.ParentId };
        info.Children.AddRange(v.Children);
        info.Members.AddRange(v.Members.Select(m => new LeagueMember { PlayerId = m.PlayerId, Name = m.Name, Rank = m.Rank }));
        Send(MsgId.LeagueInfo, info);
    }

    // The member list with each member's card, asked of the players' grains side by side (the league
    // grain asks none, so no call runs back into it).
    private async Task<LeagueMembers> Members(long leagueId)
    {
        var league = await Repeatable(ctx.Grains.GetGrain<ILeagueGrain>(leagueId).Get);
        // WhenAll keeps the order of its tasks, so cards[i] belongs to league.Members[i] in the
        // join below. One card that cannot be fetched fails the whole request.
        var cards = await Task.WhenAll(league.Members.Select(m => Repeatable(ctx.Grains.GetGrain<IPlayerGrain>(m.PlayerId).GetCard)));
        var reply = new LeagueMembers { LeagueId = league.Id };
        reply.Members.AddRange(league.Members.Select((m, i) => new LeagueMember
        {
            PlayerId = m.PlayerId, Name = m.Name, Rank = m.Rank, Vip = cards[i].Vip, Online = cards[i].Online, Avatar = cards[i].Avatar,
        }));
        return reply;
    }

    private static ChatLine ToWire(ChatEntry e) => new()
    {
        Channel = (Channel)e.Channel, ChannelKey = e.ChannelKey, FromId = e.FromId, FromName = e.FromName, Text = e.Text, Time = e.Time,
    };

    /// <summary>Accepts a UDP datagram's sequence number if it is newer than the last one.</summary>
    internal bool AdvanceSequence(uint seq)
    {
        // Check and update are one step under the lock, so two datagrams handled at once cannot
        // both pass with the same number. Gaps are allowed: after 5, a 9 is accepted, and then 6
        // to 9 are refused.
        lock (sequenceLock)
        {
            if (seq <= lastSeq)
                return false;
            lastSeq = seq;
            return true;
        }
    }

    Task ISessionObserver.OnChat(ChatEntry line)
    {
        // Only puts the line in the queue and returns, so a slow client does not hold up the grain
        // that is handing the line out.
        Send(MsgId.ChatLine, ToWire(line));
        return Task.CompletedTask;
    }

    Task ISessionObserver.OnReplaced()
    {
        ctx.Log.LogInformation("player {Player}: a newer login took over connection {Id}", PlayerId, connection.ConnectionId);
        Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Called from the read loop and from grain callbacks alike; each frame enters the queue whole,
    /// so messages do not mix on the wire.
    /// </summary>
    internal void Send(MsgId id, IMessage message)
    {
        var body = new BodyWriter().WriteShort((ushort)id).WriteBytesNoLenth(message.ToByteArray());
        if (!outgoing.Writer.TryWrite(Framing.Frame(body.WrittenSpan)))
        {
            // TryWrite also fails once the queue is completed. The test keeps a push that arrives
            // after closing was cancelled from being counted as a slow reader.
            if (!closing.IsCancellationRequested)
                Reject(Rejection.SlowReader, "replies not read");
            Close();
        }
    }

    private void Close()
    {
        // Completing the queue refuses new frames but leaves the queued ones to be written. The
        // cancel then wakes ReadLoopAsync, and RunAsync does the rest of the cleanup. Calling this
        // twice does no harm.
        outgoing.Writer.TryComplete();
        closing.Cancel();
    }

    private async Task WriteLoopAsync(PipeWriter output)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync())
            {
                var flush = await output.WriteAsync(frame);
                // The other end of the pipe has stopped reading, so writing the remaining frames
                // would be pointless.
                if (flush.IsCompleted)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or InvalidOperationException)
        {
            ctx.Log.LogDebug("connection {Id}: write failed: {Error}", connection.ConnectionId, e.Message);
        }
        finally
        {
            await output.CompleteAsync();
            // Ends the read loop too when writing stops first, so a connection that can no longer
            // answer does not go on taking requests.
            closing.Cancel();
        }
    }

    /// <summary>
    /// Counts and logs the reason but closes nothing itself: the false it returns travels through
    /// HandleAsync to ReadLoopAsync, which then ends. A caller outside that chain, such as Send,
    /// has to call Close as well.
    /// </summary>
    private bool Reject(Rejection why, string detail)
    {
        ctx.Stats.Reject(why);
        ctx.Log.LogInformation("connection {Id} closed ({Why}): {Detail}", connection.ConnectionId, why, detail);
        return false;
    }

    private async Task LeaveAsync()
    {
        // Runs for every connection, also one that never logged in; the null test below then skips
        // the grains, which know nothing of it.
        ctx.Sessions.Remove(this);
        if (reference == null)
            return;
        try
        {
            // These calls go out directly and not through Repeatable, whose closing token
            // WriteLoopAsync has cancelled by now.
            await ctx.Grains.GetGrain<IChatGrain>(ChatGrain.WorldKey).Unsubscribe(reference);
            if (leagueChannel != null)
                await ctx.Grains.GetGrain<IChatGrain>(leagueChannel).Unsubscribe(reference);
            await player!.Detach(reference);
        }
        catch (Exception e)
        {
            ctx.Log.LogInformation("player {Player}: leaving after the connection closed failed: {Error}", PlayerId, e.Message);
        }
        finally
        {
            // Last, because the calls above still pass the reference, and in the finally so that
            // it is released when one of them fails.
            ctx.Grains.DeleteObjectReference<ISessionObserver>(reference);
        }
    }
}

/// <summary>A token bucket: up to <c>burst</c> at once, then one per <c>every</c>.</summary>
internal sealed class ChatRateLimit(int burst, TimeSpan every)
{
    /// <summary>
    /// A fraction, so partly earned tokens are kept between calls. It starts full, which allows a
    /// whole burst at once.
    /// </summary>
    private double tokens = burst;
    private long last = Environment.TickCount64;

    public bool TryTake()
    {
        long now = Environment.TickCount64;
        // Adds the tokens earned since the last call, capped at burst. With 5 and 2 seconds: five
        // lines at once leave 0, a sixth after 1 second finds 0.5 and is refused, and one a second
        // later finds 1 and passes.
        tokens = Math.Min(burst, tokens + (now - last) / every.TotalMilliseconds);
        // Moved on refused calls as well, because the time up to now is already counted in tokens;
        // otherwise it would be earned twice.
        last = now;
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }
}
