using System.Collections.Concurrent;

namespace Zorvane.Server.Gateway;

/// <summary>Why the gateway closed a connection or dropped a datagram.</summary>
public enum Rejection
{
    /// <summary>A body that is not a known message, or a message that does not parse.</summary>
    BadMessage,

    /// <summary>A frame header announcing more than the size limit.</summary>
    Oversize,

    /// <summary>The peer closed in the middle of a frame.</summary>
    Truncated,

    /// <summary>A login whose HMAC does not answer this connection's challenge.</summary>
    BadHmac,

    /// <summary>A handshake message out of order (a second hello or auth, a request before login).</summary>
    OutOfOrder,

    /// <summary>Wrong password, an unusable account name, or a platform account's token that does not check out.</summary>
    BadCredentials,

    /// <summary>No login within the time allowed.</summary>
    LoginTimeout,

    /// <summary>Replies were not read fast enough.</summary>
    SlowReader,

    /// <summary>A UDP datagram with an unknown session, a wrong MAC, an old sequence or a bad body.</summary>
    BadDatagram,

    /// <summary>A chat line over the rate limit (the session goes on).</summary>
    ChatRate,
}

/// <summary>Counters of one server's gateways, read by tests, the load tool and the stats endpoint.</summary>
public sealed class GatewayStats
{
    private readonly ConcurrentDictionary<Rejection, long> rejections = new();
    private long accepted, loggedIn, open;

    public long Accepted => Interlocked.Read(ref accepted);

    public long LoggedIn => Interlocked.Read(ref loggedIn);

    public long Open => Interlocked.Read(ref open);

    public long this[Rejection r] => rejections.TryGetValue(r, out var n) ? n : 0;

    public IReadOnlyDictionary<string, long> Snapshot() =>
        Enum.GetValues<Rejection>().ToDictionary(r => r.ToString(), r => this[r]);

    internal void Connected()
    {
        Interlocked.Increment(ref accepted);
        Interlocked.Increment(ref open);
    }

    internal void Closed() => Interlocked.Decrement(ref open);

    internal void Login() => Interlocked.Increment(ref loggedIn);

    internal void Reject(Rejection r) => rejections.AddOrUpdate(r, 1, (_, n) => n + 1);
}
