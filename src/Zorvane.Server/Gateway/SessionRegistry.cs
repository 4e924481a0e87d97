using System.Collections.Concurrent;
using System.Security.Cryptography;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Gateway;

/// <summary>
/// The logged-in sessions of this gateway process, by their UDP session number and by avatar
/// upload token, and the latest ship position of each.
/// </summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<uint, GameSession> byNumber = new();
    private readonly ConcurrentDictionary<string, GameSession> byToken = new();
    private readonly ConcurrentDictionary<long, (PlayerPosition Position, long At)> positions = new();

    public int Count => byNumber.Count;

    /// <summary>Gives the session a fresh non-zero number and upload token and lists it.</summary>
    public void Add(GameSession session)
    {
        while (true)
        {
            uint n = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));
            if (n != 0 && byNumber.TryAdd(n, session))
            {
                session.Number = n;
                break;
            }
        }
        session.AvatarToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        byToken[session.AvatarToken] = session;
    }

    public void Remove(GameSession session)
    {
        if (session.Number != 0)
            byNumber.TryRemove(new KeyValuePair<uint, GameSession>(session.Number, session));
        if (session.AvatarToken != null)
            byToken.TryRemove(new KeyValuePair<string, GameSession>(session.AvatarToken, session));
        positions.TryRemove(session.PlayerId, out _);
    }

    public GameSession? ByNumber(uint number) => byNumber.TryGetValue(number, out var s) ? s : null;

    public GameSession? ByToken(string? token) => token != null && byToken.TryGetValue(token, out var s) ? s : null;

    public void SetPosition(PlayerPosition p) => positions[p.PlayerId] = (p, Environment.TickCount64);

    /// <summary>The player's own position first, then up to <paramref name="others"/> recent ones of other players.</summary>
    public Positions Around(long playerId, int others)
    {
        var result = new Positions();
        if (positions.TryGetValue(playerId, out var own))
            result.Ships.Add(own.Position);
        long fresh = Environment.TickCount64 - 10_000;
        foreach (var (id, entry) in positions)
        {
            if (result.Ships.Count > others)
                break;
            if (id != playerId && entry.At >= fresh)
                result.Ships.Add(entry.Position);
        }
        return result;
    }
}
