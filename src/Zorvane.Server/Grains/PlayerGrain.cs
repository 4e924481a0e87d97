/*
 * Holds one player's lasting state together with the session currently attached, which lives in
 * memory only. League actions go to the league grain first, and LeagueId is stored here only after
 * that call succeeds; the rank stays with the league and is asked for whenever a view is built.
 * Buying gold takes two calls: CreateOrder stores an unpaid order, then ConfirmOrder checks its
 * receipt, claims it at the shop grain and adds the gold.
 */
using Zorvane.Server.Storage;

namespace Zorvane.Server.Grains;

[GenerateSerializer]
public sealed class ShipState
{
    [Id(0)] public int Id { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int FromPort { get; set; }
    [Id(3)] public int ToPort { get; set; }
}

/// <summary>
/// Price and gold are copied from the catalog when the order is made, so a later catalog change
/// doesn't alter an open order.
/// </summary>
[GenerateSerializer]
public sealed class OrderState
{
    [Id(0)] public string ProductId { get; set; } = "";
    [Id(1)] public int PriceCents { get; set; }
    [Id(2)] public long Gold { get; set; }
    [Id(3)] public bool Credited { get; set; }
}

[GenerateSerializer]
public sealed class PlayerState
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public long Gold { get; set; }
    /// <summary>
    /// Total gold ever credited from orders, kept apart from Gold because the VIP level is worked
    /// out from it.
    /// </summary>
    [Id(2)] public long PurchasedGold { get; set; }
    /// <summary>
    /// 0 means no league.
    /// </summary>
    [Id(3)] public long LeagueId { get; set; }
    [Id(4)] public List<ShipState> Ships { get; set; } = [];
    [Id(5)] public Dictionary<string, OrderState> Orders { get; set; } = [];
    [Id(6)] public long AvatarVersion { get; set; }
}

/// <summary>
/// One player: gold, VIP, ships and their routes, league membership, shop orders. Everything that
/// changes is stored before the call returns, so an acknowledged change survives a crash.
/// </summary>
public sealed class PlayerGrain(
    [PersistentState("player", SqlGrainStorage.Name)] IPersistentState<PlayerState> state,
    PaymentSandbox payments,
    SqlStore store) : Grain, IPlayerGrain
{
    public const long StartingGold = 100;
    public const int MaxOpenOrders = 20;

    /// <summary>
    /// Null means offline, which is what GetCard reports. It isn't part of the stored state, so a
    /// reactivated grain starts without a session until the next Attach.
    /// </summary>
    private ISessionObserver? session;

    private long Id => this.GetPrimaryKeyLong();

    private PlayerState S => state.State;

    public async Task<PlayerView> Attach(string name, ISessionObserver newSession)
    {
        // Only the first Attach sets the name, the starting gold and the ship; later calls leave
        // the stored name as it is.
        if (!state.RecordExists)
        {
            S.Name = name;
            S.Gold = StartingGold;
            S.Ships = [new ShipState { Id = 1, Name = name + "'s sloop", FromPort = 1, ToPort = 1 }];
            await state.WriteStateAsync();
        }
        // Attaching the same observer again must not tell it that it was replaced.
        if (session != null && !session.Equals(newSession))
            await session.OnReplaced();
        session = newSession;
        return await View();
    }

    public Task Detach(ISessionObserver old)
    {
        // A replaced connection may detach late, after a newer one has attached. Comparing first
        // keeps that call from marking the player offline.
        if (session != null && session.Equals(old))
            session = null;
        return Task.CompletedTask;
    }

    public Task<PlayerView> GetInfo() => View();

    public Task<PlayerCardView> GetCard() =>
        Task.FromResult(new PlayerCardView(ShopCatalog.VipFor(S.PurchasedGold), session != null, AvatarPath));

    public Task<long> Ping(long stamp) => Task.FromResult(stamp);

    public async Task<PlayerView> SetRoute(int shipId, int fromPort, int toPort)
    {
        var ship = S.Ships.FirstOrDefault(s => s.Id == shipId) ?? throw new GameRuleException($"no ship {shipId}");
        if (WorldMap.Port(fromPort) == null || WorldMap.Port(toPort) == null)
            throw new GameRuleException("no such port");
        // Equal ports need no route: the ship stays in port, as the starting sloop does with 1 and
        // 1. All checks come before the ship is changed, so a refused route leaves the old one in
        // place.
        if (fromPort != toPort && !WorldMap.HasRoute(fromPort, toPort))
            throw new GameRuleException($"no route from port {fromPort} to port {toPort}");
        ship.FromPort = fromPort;
        ship.ToPort = toPort;
        await state.WriteStateAsync();
        return await View();
    }

    public async Task<LeagueView> CreateLeague(string name, long parentId)
    {
        if (S.LeagueId != 0)
            throw new GameRuleException("leave your league first");
        var leagueId = await store.NextAsync("league");
        // If the league refuses the name or the parent, this throws and LeagueId stays 0, so the
        // player can try again.
        var view = await GrainFactory.GetGrain<ILeagueGrain>(leagueId).Create(name, parentId, Id, S.Name);
        S.LeagueId = leagueId;
        await state.WriteStateAsync();
        return view;
    }

    public async Task<LeagueView> JoinLeague(long leagueId)
    {
        if (S.LeagueId != 0)
            throw new GameRuleException("leave your league first");
        var view = await GrainFactory.GetGrain<ILeagueGrain>(leagueId).Join(Id, S.Name);
        S.LeagueId = leagueId;
        await state.WriteStateAsync();
        return view;
    }

    public async Task<PlayerView> LeaveLeague()
    {
        if (S.LeagueId == 0)
            throw new GameRuleException("not in a league");
        // The league ignores players it doesn't have, so if the write below fails, leaving can be
        // repeated.
        await GrainFactory.GetGrain<ILeagueGrain>(S.LeagueId).Leave(Id);
        S.LeagueId = 0;
        await state.WriteStateAsync();
        return await View();
    }

    public Task<LeagueView> SetRank(long target, int rank)
    {
        if (S.LeagueId == 0)
            throw new GameRuleException("not in a league");
        // The acting player is always this grain's own id; whether the change is allowed is
        // decided by the league.
        return GrainFactory.GetGrain<ILeagueGrain>(S.LeagueId).SetRank(Id, target, rank);
    }

    public async Task<OrderView> CreateOrder(string productId)
    {
        var product = ShopCatalog.Find(productId) ?? throw new GameRuleException($"no product '{productId}'");
        // Credited orders don't count. With 20 unpaid ones the next is refused until one is
        // confirmed.
        if (S.Orders.Count(o => !o.Value.Credited) >= MaxOpenOrders)
            throw new GameRuleException("too many unpaid orders");
        // The receipt is computed from this id alone, so the id has to be unique across players
        // and orders.
        var orderId = $"{Id}-{Guid.NewGuid():N}";
        S.Orders[orderId] = new OrderState { ProductId = product.Id, PriceCents = product.PriceCents, Gold = product.Gold };
        await state.WriteStateAsync();
        return new OrderView(orderId, product.Id, product.PriceCents);
    }

    /// <summary>
    /// Credits an order's gold once its receipt checks out with the payment platform. A second
    /// confirmation of a credited order (a retry after a lost reply, a reconnect) changes nothing
    /// and answers as the first did.
    /// </summary>
    public async Task<PurchaseResult> ConfirmOrder(string orderId, string receipt)
    {
        if (!S.Orders.TryGetValue(orderId, out var order))
            throw new GameRuleException("no such order");
        // Checked before the receipt, so a repeat succeeds whatever receipt it carries. The gold
        // returned is the current balance, which may differ from the first reply.
        if (order.Credited)
            return new PurchaseResult(true, S.Gold, "already credited");
        if (!payments.Verify(orderId, receipt))
            throw new GameRuleException("the payment was not confirmed");
        // Claiming comes before crediting. If the call fails after the claim is stored but before
        // the gold is, a retry with the same order gets true again and the credit goes through; a
        // different order with that receipt gets false.
        if (!await GrainFactory.GetGrain<IShopGrain>(0).Claim(receipt, orderId))
            throw new GameRuleException("the receipt paid for another order");
        order.Credited = true;
        // For example, a new player with 100 gold who buys gold_small ends with 160 gold and 60
        // purchased, which is VIP level 1.
        S.Gold += order.Gold;
        S.PurchasedGold += order.Gold;
        await state.WriteStateAsync();
        return new PurchaseResult(true, S.Gold, "credited");
    }

    public async Task SetAvatar(long version)
    {
        S.AvatarVersion = version;
        await state.WriteStateAsync();
    }

    private async Task<PlayerView> View()
    {
        // A player in no league has rank 0 without a grain call.
        int rank = S.LeagueId == 0 ? 0 : await GrainFactory.GetGrain<ILeagueGrain>(S.LeagueId).RankOf(Id);
        var ships = S.Ships.Select(s =>
        {
            var at = WorldMap.Port(s.FromPort);
            // A port that is no longer on the map puts the ship at 0, 0 instead of failing the
            // whole view.
            return new ShipView(s.Id, s.Name, s.FromPort, s.ToPort, at?.X ?? 0, at?.Y ?? 0);
        }).ToArray();
        return new PlayerView(Id, S.Name, S.Gold, ShopCatalog.VipFor(S.PurchasedGold), S.LeagueId, rank, AvatarPath, ships);
    }

    /// <summary>
    /// Empty until SetAvatar has stored a version above 0. The path holds only the player id, so it
    /// stays the same when the version changes.
    /// </summary>
    private string AvatarPath => S.AvatarVersion > 0 ? $"avatar/address/{Id}" : "";
}
