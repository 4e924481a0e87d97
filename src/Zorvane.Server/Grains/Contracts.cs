using Orleans.Concurrency;

namespace Zorvane.Server.Grains;

// What grains exchange with each other and with the gateways. The wire messages (game.proto) stay
// at the gateway; these are the server's own types.

[GenerateSerializer, Immutable]
public sealed record ChatEntry(
    [property: Id(0)] int Channel,
    [property: Id(1)] long ChannelKey,
    [property: Id(2)] long FromId,
    [property: Id(3)] string FromName,
    [property: Id(4)] string Text,
    [property: Id(5)] long Time);

[GenerateSerializer, Immutable]
public sealed record ShipView(
    [property: Id(0)] int Id,
    [property: Id(1)] string Name,
    [property: Id(2)] int FromPort,
    [property: Id(3)] int ToPort,
    [property: Id(4)] float X,
    [property: Id(5)] float Y);

[GenerateSerializer, Immutable]
public sealed record PlayerView(
    [property: Id(0)] long Id,
    [property: Id(1)] string Name,
    [property: Id(2)] long Gold,
    [property: Id(3)] int Vip,
    [property: Id(4)] long LeagueId,
    [property: Id(5)] int LeagueRank,
    [property: Id(6)] string Avatar,
    [property: Id(7)] ShipView[] Ships);

[GenerateSerializer, Immutable]
public sealed record LeagueMemberView([property: Id(0)] long PlayerId, [property: Id(1)] string Name, [property: Id(2)] int Rank);

/// <summary>What other players see of a player in a league's member list.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerCardView([property: Id(0)] int Vip, [property: Id(1)] bool Online, [property: Id(2)] string Avatar);

[GenerateSerializer, Immutable]
public sealed record LeagueView(
    [property: Id(0)] long Id,
    [property: Id(1)] string Name,
    [property: Id(2)] long ParentId,
    [property: Id(3)] long[] Children,
    [property: Id(4)] LeagueMemberView[] Members);

[GenerateSerializer, Immutable]
public sealed record OrderView([property: Id(0)] string OrderId, [property: Id(1)] string ProductId, [property: Id(2)] int PriceCents);

[GenerateSerializer, Immutable]
public sealed record PurchaseResult([property: Id(0)] bool Credited, [property: Id(1)] long Gold, [property: Id(2)] string Message);

/// <summary>A refusal of a game rule, shown to the player; the session goes on.</summary>
[GenerateSerializer]
public sealed class GameRuleException : Exception
{
    public GameRuleException(string message) : base(message) { }
}

/// <summary>The gateway's side of one logged-in session, called by grains.</summary>
public interface ISessionObserver : IGrainObserver
{
    [OneWay]
    Task OnChat(ChatEntry line);

    /// <summary>Another login of the same player took over; this session ends.</summary>
    [OneWay]
    Task OnReplaced();
}

public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>Makes this session the player's one session (the previous one, if any, is told to end).</summary>
    Task<PlayerView> Attach(string name, ISessionObserver session);

    Task Detach(ISessionObserver session);

    Task<PlayerView> GetInfo();

    /// <summary>VIP level, whether a session is attached, the avatar's path; asks no other grain.</summary>
    Task<PlayerCardView> GetCard();

    Task<long> Ping(long stamp);

    Task<PlayerView> SetRoute(int shipId, int fromPort, int toPort);

    Task<LeagueView> CreateLeague(string name, long parentId);

    Task<LeagueView> JoinLeague(long leagueId);

    Task<PlayerView> LeaveLeague();

    Task<LeagueView> SetRank(long target, int rank);

    Task<OrderView> CreateOrder(string productId);

    Task<PurchaseResult> ConfirmOrder(string orderId, string receipt);

    Task SetAvatar(long version);
}

public interface ILeagueGrain : IGrainWithIntegerKey
{
    Task<LeagueView> Create(string name, long parentId, long founder, string founderName);

    Task<LeagueView> Join(long player, string name);

    Task Leave(long player);

    Task<LeagueView> SetRank(long actor, long target, int rank);

    Task<LeagueView> Get();

    Task<int> RankOf(long player);

    Task AddChild(long child);
}

public interface IChatGrain : IGrainWithStringKey
{
    Task Subscribe(ISessionObserver session);

    Task Unsubscribe(ISessionObserver session);

    Task Send(ChatEntry line);

    Task<ChatEntry[]> History();
}

public interface IShopGrain : IGrainWithIntegerKey
{
    /// <summary>Records that a receipt paid for an order; false when it already paid for another one.</summary>
    Task<bool> Claim(string receipt, string orderId);
}

public interface IWorldMapGrain : IGrainWithIntegerKey
{
    Task<WorldMap.MapView> Get();
}
