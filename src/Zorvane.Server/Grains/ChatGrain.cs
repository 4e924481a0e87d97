using Microsoft.Extensions.Logging;

namespace Zorvane.Server.Grains;

[GenerateSerializer]
public sealed class ChatState
{
    [Id(0)] public List<ChatEntry> Recent { get; set; } = [];
}

/// <summary>
/// One chat channel ("world", or "league:ID"): the sessions listening to it and its recent lines,
/// which are stored so that the history outlives the process.
/// </summary>
public sealed class ChatGrain(
    [PersistentState("chat", Storage.SqlGrainStorage.Name)] IPersistentState<ChatState> state,
    ILogger<ChatGrain> log) : Grain, IChatGrain
{
    public const int HistoryLength = 50;

    /// <summary>How long a subscription lasts unless renewed; sessions renew theirs well within it.</summary>
    public static readonly TimeSpan SubscriptionLife = TimeSpan.FromSeconds(20);

    // Listener → when it last subscribed. Subscriptions live in memory only: when this grain moves
    // to another silo (its silo died) the sessions' renewals fill it again, and a session whose
    // silo died simply stops renewing.
    private readonly Dictionary<ISessionObserver, long> listeners = [];

    public static string WorldKey => "world";

    public static string LeagueKey(long leagueId) => "league:" + leagueId;

    public Task Subscribe(ISessionObserver session)
    {
        listeners[session] = Environment.TickCount64;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(ISessionObserver session)
    {
        listeners.Remove(session);
        return Task.CompletedTask;
    }

    public async Task Send(ChatEntry line)
    {
        var recent = state.State.Recent;
        recent.Add(line);
        if (recent.Count > HistoryLength)
            recent.RemoveRange(0, recent.Count - HistoryLength);
        await state.WriteStateAsync();
        long expired = Environment.TickCount64 - (long)SubscriptionLife.TotalMilliseconds;
        foreach (var (l, seen) in listeners.ToArray())
        {
            if (seen < expired)
            {
                listeners.Remove(l);
                continue;
            }
            try
            {
                await l.OnChat(line);
            }
            catch (Exception e)
            {
                // A session on a silo that went away: forget it; it subscribes again when it logs in anew.
                log.LogInformation("chat {Channel}: dropping a listener ({Error})", this.GetPrimaryKeyString(), e.Message);
                listeners.Remove(l);
            }
        }
    }

    public Task<ChatEntry[]> History() => Task.FromResult(state.State.Recent.ToArray());
}
