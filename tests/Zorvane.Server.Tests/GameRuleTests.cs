/*
 * Plays the rules of the shop, the chat, the leagues and the sea map through logged-in GameClient
 * sessions, and checks the map's drawing with plain geometry. The four classes in ServerCollection
 * get their sessions from the shared ServerFixture and send typed requests; a refusal reaches them
 * as a GameErrorException. Because they share one server, tests take new accounts and look for
 * their own texts and ids instead of assuming an empty world. MapLayoutTests stands apart: it
 * reads the static WorldMap and needs no server.
 */
using System.Numerics;
using Zorvane.Server.Client;
using Zorvane.Server.Gateway;
using Zorvane.Server.Grains;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

/// <summary>
/// Buying takes two steps: an order gives an id, then a confirmation with a receipt for that id
/// credits the gold. The amounts expected here are 60 for gold_small and 330 for gold_medium, on
/// top of PlayerGrain.StartingGold.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ShopTests(ServerFixture f)
{
    /// <summary>
    /// Built with the key from the fixture's options, so its receipts are ones the server accepts.
    /// Each use makes a new instance, so nothing carries over from one receipt to the next.
    /// </summary>
    private PaymentSandbox Sandbox => new(ServerFixture.Options("").PaymentSandboxKey);

    private static Task<PlayerInfo> Info(GameClient c) => c.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);

    /// <summary>
    /// An unknown product makes the returned task throw GameErrorException, so the refusal shows
    /// when the call is awaited.
    /// </summary>
    private static Task<ShopOrderReply> Order(GameClient c, string product) =>
        c.RequestAsync(MsgId.ShopOrder, new ShopOrder { ProductId = product }, MsgId.ShopOrderReply, ShopOrderReply.Parser);

    private static Task<ShopResult> Confirm(GameClient c, string order, string receipt) =>
        c.RequestAsync(MsgId.ShopConfirm, new ShopConfirm { OrderId = order, Receipt = receipt }, MsgId.ShopResult, ShopResult.Parser);

    [Fact]
    public async Task A_confirmed_purchase_credits_gold_once_also_when_confirmed_again_after_a_reconnect()
    {
        // The name is kept because the second login has to reach the same account.
        var name = ServerFixture.NewAccount();
        string orderId;
        long start;
        // The block ends the first session before the account logs in again, so the third
        // confirmation arrives on a new connection.
        await using (var c = await f.LoginAsync(name))
        {
            start = (await Info(c)).Gold;
            Assert.Equal(PlayerGrain.StartingGold, start);
            var order = await Order(c, "gold_medium");
            orderId = order.OrderId;
            var paid = await Confirm(c, orderId, Sandbox.ReceiptFor(orderId));
            Assert.True(paid.Credited);
            Assert.Equal(start + 330, paid.Gold);
            // Confirming again is not an error: the reply repeats the balance, still 330 above the
            // start and not 660.
            var twice = await Confirm(c, orderId, Sandbox.ReceiptFor(orderId));
            Assert.Equal(start + 330, twice.Gold);
        }
        await using var back = await f.LoginAsync(name);
        var third = await Confirm(back, orderId, Sandbox.ReceiptFor(orderId));
        // Credited is true here although this call adds nothing. It says that the order has been
        // credited, not that this request did it.
        Assert.True(third.Credited);
        var info = await Info(back);
        Assert.Equal(start + 330, info.Gold);
        // The VIP level follows from the one purchase of 330 gold; three confirmations must not
        // count as three purchases.
        Assert.Equal(2, info.Vip);
    }

    [Fact]
    public async Task Concurrent_confirmations_of_one_order_credit_it_once()
    {
        var name = ServerFixture.NewAccount();
        await using var a = await f.LoginAsync(name);
        var order = await Order(a, "gold_small");
        var receipt = Sandbox.ReceiptFor(order.OrderId);
        // The same order confirmed from the session and, at the same moment, from a new login.
        await using var b = await f.LoginAsync(name);
        // The five requests start without waiting for each other, all on session b. If two of them
        // were credited, a reply would show 120 gold above the start instead of 60.
        var results = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Confirm(b, order.OrderId, receipt)));
        Assert.All(results, r => Assert.Equal(PlayerGrain.StartingGold + 60, r.Gold));
    }

    /// <summary>
    /// None of these comes from Sandbox.ReceiptFor, while the order they are used with is a real
    /// one.
    /// </summary>
    public static TheoryData<string> BadReceipts => new() { "", "sandbox:00", "forged" };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task A_receipt_the_platform_did_not_sign_credits_nothing(string receipt)
    {
        await using var c = await f.LoginAsync();
        var order = await Order(c, "gold_large");
        var e = await Assert.ThrowsAsync<GameErrorException>(() => Confirm(c, order.OrderId, receipt));
        // The error names the request it answers, which lets a client with several requests under
        // way tell which one failed.
        Assert.Equal((int)MsgId.ShopConfirm, e.Error.Request);
        // The balance is asked for on the same session, so this also shows that a refused receipt
        // does not end it.
        Assert.Equal(PlayerGrain.StartingGold, (await Info(c)).Gold);
    }

    [Fact]
    public async Task Orders_belong_to_their_player()
    {
        await using var owner = await f.LoginAsync();
        await using var other = await f.LoginAsync();
        var order = await Order(owner, "gold_small");
        // The receipt is genuine for this order, so the one thing wrong is who presents it.
        await Assert.ThrowsAsync<GameErrorException>(() => Confirm(other, order.OrderId, Sandbox.ReceiptFor(order.OrderId)));
        Assert.Equal(PlayerGrain.StartingGold, (await Info(other)).Gold);
    }

    [Fact]
    public async Task Unknown_products_are_refused_and_the_catalog_is_served()
    {
        await using var c = await f.LoginAsync();
        await Assert.ThrowsAsync<GameErrorException>(() => Order(c, "free_gold"));
        var shop = await c.RequestAsync(MsgId.ShopGet, new Empty(), MsgId.ShopInfo, ShopInfo.Parser);
        // Compares the ids as sequences: a product that is missing, added or out of order fails.
        Assert.Equal(ShopCatalog.Products.Select(p => p.Id), shop.Products.Select(p => p.Id));
    }
}

[Collection(ServerCollection.Name)]
public sealed class ChatTests(ServerFixture f)
{
    /// <summary>
    /// Sends without waiting for an answer. A refused line therefore does not throw here; the tests
    /// pick up the error afterwards with ExpectAsync.
    /// </summary>
    private static Task Say(GameClient c, string text, Channel channel = Channel.World) =>
        c.SendAsync(MsgId.ChatSend, new ChatSend { Channel = channel, Text = text });

    /// <summary>
    /// Reads past lines with other texts, since the world channel also carries what other sessions
    /// say. The lines it skips are consumed, so wait for texts in the order in which they were
    /// sent.
    /// </summary>
    private static async Task<ChatLine> Heard(GameClient c, string text)
    {
        while (true)
        {
            var line = await c.NextChatAsync();
            if (line.Text == text)
                return line;
        }
    }

    [Fact]
    public async Task A_world_line_reaches_the_other_session_with_the_senders_identity_and_stays_in_the_history()
    {
        await using var a = await f.LoginAsync();
        await using var b = await f.LoginAsync();
        // The player id makes the text unique, so a line from another test cannot be taken for
        // this one.
        var text = "hello from " + a.Login!.PlayerId;
        await Say(a, text);
        var line = await Heard(b, text);
        Assert.Equal(a.Login.PlayerId, line.FromId);
        // The sender gets its own line back as well. The history is asked for after both have
        // heard it, when the line has surely passed through the channel.
        await Heard(a, text);
        var history = await b.RequestAsync(MsgId.ChatHistoryGet, new ChatHistoryGet { Channel = Channel.World }, MsgId.ChatHistory, ChatHistory.Parser);
        Assert.Contains(history.Lines, l => l.Text == text && l.FromId == a.Login.PlayerId);
    }

    [Fact]
    public async Task Lines_are_length_limited_and_rate_limited_per_session()
    {
        await using var c = await f.LoginAsync();
        // One character over the limit, the shortest line that has to be refused.
        await Say(c, new string('x', GameSession.MaxChatLength + 1));
        await Assert.ThrowsAsync<GameErrorException>(() => c.ExpectAsync(MsgId.ChatLine));

        // Five lines and then a sixth, sent without a pause, have to run into the rate limit.
        for (int i = 0; i < 5; i++)
            await Say(c, "burst " + i);
        await Say(c, "one too many");
        var error = await Assert.ThrowsAsync<GameErrorException>(() => c.ExpectAsync(MsgId.ChatLine));
        // The wording tells this refusal from the one for length, which raises the same exception
        // type.
        Assert.Contains("too many", error.Message);
        // The session goes on.
        Assert.Equal(3, (await c.RequestAsync(MsgId.Ping, new Ping { Stamp = 3 }, MsgId.Pong, Pong.Parser)).Stamp);
    }

    [Fact]
    public async Task League_lines_reach_league_members_only()
    {
        await using var leader = await f.LoginAsync();
        await using var member = await f.LoginAsync();
        await using var outsider = await f.LoginAsync();
        var league = await leader.RequestAsync(MsgId.LeagueCreate, new LeagueCreate { Name = "Chatters" }, MsgId.LeagueInfo, LeagueInfo.Parser);
        await member.RequestAsync(MsgId.LeagueJoin, new LeagueJoin { LeagueId = league.Id }, MsgId.LeagueInfo, LeagueInfo.Parser);
        await Say(leader, "league only", Channel.League);
        var line = await Heard(member, "league only");
        // On the league channel the key of a line is the league's id, so a client can tell where
        // it belongs.
        Assert.Equal(league.Id, line.ChannelKey);
        await Say(outsider, "world marker");
        await Heard(outsider, "world marker");
        Assert.False(outsider.ChatLines.Reader.TryPeek(out _));
        // Naming the league channel without being in a league is an error for the sender, not a
        // line that silently goes nowhere.
        await Say(outsider, "no league", Channel.League);
        await Assert.ThrowsAsync<GameErrorException>(() => outsider.ExpectAsync(MsgId.ChatLine));
    }
}

[Collection(ServerCollection.Name)]
public sealed class LeagueTests(ServerFixture f)
{
    /// <summary>
    /// For the league requests that answer with a LeagueInfo: create, join, get and set rank.
    /// Leaving answers with the player's own PlayerInfo and so does not go through here.
    /// </summary>
    private static Task<LeagueInfo> Do(GameClient c, MsgId id, Google.Protobuf.IMessage m) => c.RequestAsync(id, m, MsgId.LeagueInfo, LeagueInfo.Parser);

    /// <summary>
    /// Ranks count downwards: 1 leads, 2 is an officer and 3 a plain member. Later steps build on
    /// earlier ones, such as the officer's promotion that decides who leads at the end, so their
    /// order matters.
    /// </summary>
    [Fact]
    public async Task Leagues_form_a_tree_and_ranks_follow_the_rules()
    {
        await using var leader = await f.LoginAsync();
        await using var officer = await f.LoginAsync();
        await using var member = await f.LoginAsync();
        var top = await Do(leader, MsgId.LeagueCreate, new LeagueCreate { Name = "Fleet" });
        // A player can be in one league at a time, so the lower league needs a founder of its own.
        await using var founder2 = await f.LoginAsync();
        var sub = await Do(founder2, MsgId.LeagueCreate, new LeagueCreate { Name = "Fleet East", ParentId = top.Id });
        Assert.Equal(top.Id, sub.ParentId);
        // The link has to show from both ends: the new league names its parent, and the parent,
        // read afresh, lists the new league as a child.
        Assert.Contains(sub.Id, (await Do(leader, MsgId.LeagueGet, new LeagueGet { LeagueId = top.Id })).Children);

        await Do(officer, MsgId.LeagueJoin, new LeagueJoin { LeagueId = top.Id });
        await Do(member, MsgId.LeagueJoin, new LeagueJoin { LeagueId = top.Id });
        var ranked = await Do(leader, MsgId.LeagueSetRank, new LeagueSetRank { PlayerId = officer.Login!.PlayerId, Rank = 2 });
        Assert.Equal(2, ranked.Members.Single(m => m.PlayerId == officer.Login.PlayerId).Rank);

        // An officer cannot make officers, a member cannot set ranks, nobody ranks an outsider.
        await Assert.ThrowsAsync<GameErrorException>(() => Do(officer, MsgId.LeagueSetRank, new LeagueSetRank { PlayerId = member.Login!.PlayerId, Rank = 2 }));
        await Assert.ThrowsAsync<GameErrorException>(() => Do(member, MsgId.LeagueSetRank, new LeagueSetRank { PlayerId = officer.Login.PlayerId, Rank = 3 }));
        // The second founder belongs to the league below, not to this one. Leading the parent
        // league gives no say over its members.
        await Assert.ThrowsAsync<GameErrorException>(() => Do(leader, MsgId.LeagueSetRank, new LeagueSetRank { PlayerId = founder2.Login!.PlayerId, Rank = 3 }));
        // One league at a time.
        await Assert.ThrowsAsync<GameErrorException>(() => Do(member, MsgId.LeagueJoin, new LeagueJoin { LeagueId = sub.Id }));

        // The leader leaves: the officer leads.
        var left = await leader.RequestAsync(MsgId.LeagueLeave, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        // A league id of 0 stands for a player without a league.
        Assert.Equal(0, left.LeagueId);
        var after = await Do(member, MsgId.LeagueGet, new LeagueGet { LeagueId = top.Id });
        // The officer's rank has gone from 2 to 1 without a request to set it; the leader's
        // leaving alone causes that.
        Assert.Equal(1, after.Members.Single(m => m.PlayerId == officer.Login.PlayerId).Rank);
        // League and rank are also read from the player's own record, which has to agree with the
        // league's member list.
        var info = await officer.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        Assert.Equal((top.Id, 1), (info.LeagueId, info.LeagueRank));
    }

    [Fact]
    public async Task A_leagues_member_list_shows_each_members_vip_presence_and_avatar()
    {
        await using var leader = await f.LoginAsync();
        var league = await Do(leader, MsgId.LeagueCreate, new LeagueCreate { Name = "Crew" });
        // the leader buys 330 gold (VIP 2) and uploads a picture
        var order = await leader.RequestAsync(MsgId.ShopOrder, new ShopOrder { ProductId = "gold_medium" }, MsgId.ShopOrderReply, ShopOrderReply.Parser);
        var sandbox = new PaymentSandbox(ServerFixture.Options("").PaymentSandboxKey);
        await leader.RequestAsync(MsgId.ShopConfirm, new ShopConfirm { OrderId = order.OrderId, Receipt = sandbox.ReceiptFor(order.OrderId) }, MsgId.ShopResult, ShopResult.Parser);
        // The upload goes over HTTP, outside the game session, so the token from the login is what
        // ties the picture to the leader.
        using (var http = new HttpClient())
        using (var form = new MultipartFormDataContent())
        {
            form.Add(new ByteArrayContent(Pictures.Png(8, 8)), "fileUpload", "me.png");
            var reply = await http.PostAsync($"{f.Server.HttpBase}/avatar/upload?token={leader.Login!.AvatarToken}", form);
            // The outcome is read from the error_code in the reply's body, where 0 means that the
            // picture was taken.
            Assert.Contains("\"error_code\":0", await reply.Content.ReadAsStringAsync());
        }
        // Has no await using, because ending this session halfway through is a step of the test.
        var member = await f.LoginAsync();
        await Do(member, MsgId.LeagueJoin, new LeagueJoin { LeagueId = league.Id });
        long memberId = member.Login!.PlayerId;
        // Asks the server anew on each call, so later calls see changes in presence.
        Task<LeagueMembers> Members() => leader.RequestAsync(MsgId.LeagueMembersGet, new LeagueMembersGet { LeagueId = league.Id }, MsgId.LeagueMembers, LeagueMembers.Parser);

        var both = await Members();
        Assert.Equal(league.Id, both.LeagueId);
        // Each tuple holds player id, rank, VIP level, presence and avatar. The leader has to come
        // first, with rank 1, VIP 2 and an avatar path built from the player id; the member
        // follows with rank 3 and VIP 0.
        Assert.Equal(
            [(leader.Login.PlayerId, 1, 2, true, $"avatar/address/{leader.Login.PlayerId}"), (memberId, 3, 0, true, "")],
            both.Members.Select(m => (m.PlayerId, m.Rank, m.Vip, m.Online, m.Avatar)).ToArray());
        Assert.All(both.Members, m => Assert.False(string.IsNullOrEmpty(m.Name)));

        // the member's session ends: still a member, no longer online
        await member.DisposeAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LeagueMembers later;
        // The server may notice the end of a session a little later, so the list is read every 50
        // ms for up to 10 seconds. The loop itself decides nothing; the assertion after it fails
        // if the member still shows as online.
        while ((later = await Members()).Members.Single(m => m.PlayerId == memberId).Online && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        Assert.False(later.Members.Single(m => m.PlayerId == memberId).Online);
        Assert.True(later.Members.Single(m => m.PlayerId == leader.Login.PlayerId).Online);

        // Asking for a league that is not there is an error, not an empty member list.
        await Assert.ThrowsAsync<GameErrorException>(() => leader.RequestAsync(MsgId.LeagueMembersGet, new LeagueMembersGet { LeagueId = 987_654_321 }, MsgId.LeagueMembers, LeagueMembers.Parser));
    }

    /// <summary>
    /// Three ways to fail: no name, a name of 40 characters, and a good name under a parent league
    /// that does not exist.
    /// </summary>
    [Theory]
    [InlineData("", 0L)]
    [InlineData("a name that is far too long for a league", 0L)]
    [InlineData("Orphan", 999_999L)]
    public async Task Bad_leagues_are_refused(string name, long parent)
    {
        await using var c = await f.LoginAsync();
        await Assert.ThrowsAsync<GameErrorException>(() => Do(c, MsgId.LeagueCreate, new LeagueCreate { Name = name, ParentId = parent }));
        // A refused creation must leave nothing behind: the player is still in no league and free
        // to join one.
        Assert.Equal(0, (await c.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser)).LeagueId);
    }
}

[Collection(ServerCollection.Name)]
public sealed class MapTests(ServerFixture f)
{
    /// <summary>
    /// The first two rows sail the same route in both directions, so a route is not one-way. The
    /// last row takes that route with ship 7 and is refused, so the ship has to be one of the
    /// player's own too.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, true)]
    [InlineData(1, 2, 1, true)]
    [InlineData(1, 1, 5, false)]
    [InlineData(1, 1, 99, false)]
    [InlineData(7, 1, 2, false)]
    public async Task Ships_sail_only_routes_of_the_map(int ship, int from, int to, bool allowed)
    {
        await using var c = await f.LoginAsync();
        var map = await c.RequestAsync(MsgId.MapGet, new Empty(), MsgId.MapInfo, MapInfo.Parser);
        // The served map is compared with WorldMap by the number of ports, routes and islands; the
        // layout itself is checked in MapLayoutTests.
        Assert.Equal((WorldMap.Map.Ports.Length, WorldMap.Map.Routes.Length, WorldMap.Map.Islands.Length), (map.Ports.Count, map.Routes.Count, map.Islands.Count));
        // Sent once here and awaited in one of the two branches, so both cases share the same
        // request.
        var request = c.RequestAsync(MsgId.ShipRoute, new ShipRoute { ShipId = ship, FromPort = from, ToPort = to }, MsgId.PlayerInfo, PlayerInfo.Parser);
        if (allowed)
        {
            var info = await request;
            // The reply is the player's record after the order, in which the ship must already
            // carry the new route.
            Assert.Equal((from, to), (info.Ships.Single(s => s.Id == ship).FromPort, info.Ships.Single(s => s.Id == ship).ToPort));
        }
        else
        {
            await Assert.ThrowsAsync<GameErrorException>(() => request);
        }
    }
}

/// <summary>The sea map's layout: enough ports and routes for a fleet, readable when drawn.</summary>
public sealed class MapLayoutTests
{
    private static readonly WorldMap.MapView Map = WorldMap.Map;

    /// <summary>
    /// For ids known to exist, since the lookup can give null. The ends of the routes qualify: the
    /// first test below checks that each one is a port.
    /// </summary>
    private static Vector2 At(int id) => At(WorldMap.Port(id)!);

    private static Vector2 At(WorldMap.PortView p) => new(p.X, p.Y);

    /// <summary>
    /// Distance from p to the nearest point of the segment from a to b. The clamp keeps that point
    /// between the ends: for a (0,0), b (10,0) and p (13,4), t is 1.3 and becomes 1, so the
    /// distance is measured to (10,0) and is 5. A segment of length zero would divide by zero, so t
    /// is set to 0 and a is used.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// True when each segment has its ends on opposite sides of the other. For (0,0)-(10,10) and
    /// (0,10)-(10,0) the sides are 100 and -100, then -100 and 100, so both products are negative
    /// and they cross. The comparison is strict: segments that just touch, or lie on one line, do
    /// not count as crossing.
    /// </summary>
    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        return Side(a, b, c) * Side(a, b, d) < 0 && Side(c, d, a) * Side(c, d, b) < 0;
    }

    [Fact]
    public void The_map_has_thirty_named_ports_joined_by_fifty_routes()
    {
        Assert.Equal(30, Map.Ports.Length);
        Assert.Equal(50, Map.Routes.Length);
        Assert.Equal(Map.Ports.Length, Map.Ports.Select(p => p.Id).Distinct().Count());
        // every name in Latin letters and in Chinese
        Assert.All(Map.Ports, p => Assert.Matches(@"^[A-Za-z][A-Za-z ]+ \p{IsCJKUnifiedIdeographs}+$", p.Name));
        Assert.Equal(Map.Ports.Length, Map.Ports.Select(p => p.Name).Distinct().Count());
        // Both ends must be known and different ports, and the journey must take time. A failure
        // prints the route itself.
        Assert.All(Map.Routes, r => Assert.True(WorldMap.Port(r.FromPort) != null && WorldMap.Port(r.ToPort) != null && r.FromPort != r.ToPort && r.Days > 0, r.ToString()));
        // Putting the smaller id first makes 1-2 and 2-1 the same pair, so a route entered again
        // in reverse is caught as a duplicate.
        Assert.Equal(Map.Routes.Length, Map.Routes.Select(r => (Math.Min(r.FromPort, r.ToPort), Math.Max(r.FromPort, r.ToPort))).Distinct().Count());
        // every port reachable from the first
        var reached = new HashSet<int> { Map.Ports[0].Id };
        // Spreads along the routes until a whole pass adds nothing. A route counts when just one
        // of its ends is reached, and adding both ends then adds the other one. The single | makes
        // both Add calls run; with || the second would be skipped whenever the first had added its
        // port. Each further pass needs a newly added port, so the loop ends.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var r in Map.Routes)
                if (reached.Contains(r.FromPort) != reached.Contains(r.ToPort))
                    grew = reached.Add(r.FromPort) | reached.Add(r.ToPort);
        }
        Assert.Equal(Map.Ports.Length, reached.Count);
    }

    [Fact]
    public void Ports_routes_and_islands_keep_clear_of_each_other()
    {
        // a port's marker is 28 units wide and its name 120 units under it
        foreach (var p in Map.Ports)
        {
            // The margin of 60 is half the width of a name, so a name centred on its port stays
            // inside the map.
            Assert.InRange(p.X, 60, WorldMap.Width - 60);
            Assert.InRange(p.Y, 40, WorldMap.Height - 40);
            // Being apart in one direction is enough: ports 131 units apart sideways may share the
            // same height, and ports 61 apart in height may share the same X.
            foreach (var q in Map.Ports.Where(q => q.Id != p.Id))
                Assert.True(Math.Abs(p.X - q.X) > 130 || Math.Abs(p.Y - q.Y) > 60, $"ports {p.Id} and {q.Id} overlap");
        }
        foreach (var r in Map.Routes)
        {
            // A route's own two ports are left out, as their distance to it is zero.
            foreach (var p in Map.Ports.Where(p => p.Id != r.FromPort && p.Id != r.ToPort))
                Assert.True(SegmentDistance(At(p), At(r.FromPort), At(r.ToPort)) >= 40, $"route {r.FromPort}-{r.ToPort} passes port {p.Id}");
            // Routes with a port in common are left out, because they are meant to meet there.
            foreach (var o in Map.Routes.Where(o => o.FromPort != r.FromPort && o.FromPort != r.ToPort && o.ToPort != r.FromPort && o.ToPort != r.ToPort))
                Assert.False(Cross(At(r.FromPort), At(r.ToPort), At(o.FromPort), At(o.ToPort)), $"routes {r.FromPort}-{r.ToPort} and {o.FromPort}-{o.ToPort} cross");
        }
        // Whole-number division: 30 ports ask for at least 15 islands.
        Assert.True(Map.Islands.Length >= Map.Ports.Length / 2, "too little land");
        for (int i = 0; i < Map.Islands.Length; i++)
        {
            var island = Map.Islands[i];
            var c = new Vector2(island.X, island.Y);
            // Size is taken as a diameter and the island as a circle around its position, so an
            // island of size 100 keeps 50 units clear on each side. The checks below allow
            // touching but no overlap.
            float radius = island.Size / 2;
            Assert.True(c.X - radius >= 0 && c.Y - radius >= 0 && c.X + radius <= WorldMap.Width && c.Y + radius <= WorldMap.Height, $"island {i} leaves the map");
            foreach (var r in Map.Routes)
                Assert.True(SegmentDistance(c, At(r.FromPort), At(r.ToPort)) >= radius, $"route {r.FromPort}-{r.ToPort} crosses island {i}");
            foreach (var p in Map.Ports)
                Assert.True(Vector2.Distance(c, At(p)) >= radius, $"island {i} covers port {p.Id}");
            // Starting at i + 1 looks at each pair once and keeps an island from being compared
            // with itself. Two circles are clear of each other when their centres are at least the
            // sum of both radii apart.
            for (int j = i + 1; j < Map.Islands.Length; j++)
                Assert.True(Vector2.Distance(c, new Vector2(Map.Islands[j].X, Map.Islands[j].Y)) >= radius + Map.Islands[j].Size / 2, $"islands {i} and {j} overlap");
        }
    }
}
