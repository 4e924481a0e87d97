/*
 * Keeps one league per grain and enforces who may join, lead or change ranks. The rules are
 * checked against the stored state, a breach throws GameRuleException before this league's state
 * changes, and changes are written before the reply. A new league first registers itself with its
 * parent through AddChild, so the tree is held from both ends: ParentId below, Children above.
 * Player grains call in with their own id; this grain never calls them back.
 */
namespace Zorvane.Server.Grains;

[GenerateSerializer]
public sealed class LeagueMemberState
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int Rank { get; set; }
    [Id(2)] public long Joined { get; set; }
}

[GenerateSerializer]
public sealed class LeagueState
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public long ParentId { get; set; }
    [Id(2)] public List<long> Children { get; set; } = [];
    [Id(3)] public Dictionary<long, LeagueMemberState> Members { get; set; } = [];
    [Id(4)] public bool Exists { get; set; }
    /// <summary>
    /// Counter behind Joined: the founder gets 0, the next joiner 1. It only grows, so someone who
    /// leaves and rejoins counts as newest.
    /// </summary>
    [Id(5)] public long NextJoin { get; set; }
}

/// <summary>
/// One league in the tree of leagues: its name, parent, sub-leagues and members with ranks
/// (1 leader, 2 officer, 3 member). The leader names officers; an officer can only set members.
/// </summary>
public sealed class LeagueGrain([PersistentState("league", Storage.SqlGrainStorage.Name)] IPersistentState<LeagueState> state) : Grain, ILeagueGrain
{
    public const int Leader = 1, Officer = 2, Member = 3;
    public const int MaxNameLength = 24;
    public const int MaxMembers = 100;

    /// <summary>
    /// Edits through S touch memory only; they last once WriteStateAsync has run.
    /// </summary>
    private LeagueState S => state.State;

    public async Task<LeagueView> Create(string name, long parentId, long founder, string founderName)
    {
        name = name.Trim();
        if (name.Length is 0 or > MaxNameLength)
            throw new GameRuleException($"a league name has 1 to {MaxNameLength} characters");
        if (S.Exists)
            throw new GameRuleException("the league exists");
        if (parentId != 0)
        {
            if (parentId == this.GetPrimaryKeyLong())
                throw new GameRuleException("a league cannot be its own parent");
            // Done before anything is set here, so a missing parent throws and leaves this league
            // uncreated.
            await GrainFactory.GetGrain<ILeagueGrain>(parentId).AddChild(this.GetPrimaryKeyLong());
        }
        S.Exists = true;
        S.Name = name;
        S.ParentId = parentId;
        S.Members[founder] = new LeagueMemberState { Name = founderName, Rank = Leader, Joined = S.NextJoin++ };
        await state.WriteStateAsync();
        return View();
    }

    public async Task AddChild(long child)
    {
        if (!S.Exists)
            throw new GameRuleException("no such parent league");
        // A child already listed is skipped, so repeating the call neither duplicates it nor
        // writes.
        if (!S.Children.Contains(child))
        {
            S.Children.Add(child);
            await state.WriteStateAsync();
        }
    }

    public async Task<LeagueView> Join(long player, string name)
    {
        if (!S.Exists)
            throw new GameRuleException("no such league");
        // Joining again returns the view and keeps the old name, rank and Joined. The limit
        // applies to newcomers only: the 100th fits, the 101st is refused.
        if (!S.Members.ContainsKey(player))
        {
            if (S.Members.Count >= MaxMembers)
                throw new GameRuleException("the league is full");
            S.Members[player] = new LeagueMemberState { Name = name, Rank = Member, Joined = S.NextJoin++ };
            await state.WriteStateAsync();
        }
        return View();
    }

    public async Task Leave(long player)
    {
        // An unknown player is ignored, so a repeated Leave does no harm.
        if (!S.Members.Remove(player, out var left))
            return;
        // A league keeps a leader while it has members: the highest-ranked, longest-standing one.
        if (left.Rank == Leader && S.Members.Count > 0)
            S.Members.Values.OrderBy(m => m.Rank).ThenBy(m => m.Joined).First().Rank = Leader;
        await state.WriteStateAsync();
    }

    public async Task<LeagueView> SetRank(long actor, long target, int rank)
    {
        if (!S.Members.TryGetValue(actor, out var a))
            throw new GameRuleException("not a member");
        if (!S.Members.TryGetValue(target, out var t))
            throw new GameRuleException("no such member");
        if (rank is < Leader or > Member)
            throw new GameRuleException("no such rank");
        // With this check a leader can step down only by naming a successor, which keeps the
        // league from losing its leader here.
        if (actor == target)
            throw new GameRuleException("you cannot change your own rank");
        bool allowed = a.Rank == Leader || (a.Rank == Officer && t.Rank == Member && rank == Member);
        if (!allowed)
            throw new GameRuleException("your rank does not allow that");
        // Only a leader gets this far with rank 1, since the officer case above requires rank 3.
        // Demoting the actor and then promoting the target leaves one leader.
        if (rank == Leader)
            a.Rank = Officer; // handing over the lead
        t.Rank = rank;
        await state.WriteStateAsync();
        return View();
    }

    public Task<LeagueView> Get() =>
        S.Exists ? Task.FromResult(View()) : throw new GameRuleException("no such league");

    /// <summary>
    /// Unlike Get, this doesn't throw for a league that doesn't exist: its member list is empty, so
    /// the answer is 0.
    /// </summary>
    public Task<int> RankOf(long player) => Task.FromResult(S.Members.TryGetValue(player, out var m) ? m.Rank : 0);

    /// <summary>
    /// Lists members leader first, then by rank and seniority, in new collections that don't share
    /// the state's own lists.
    /// </summary>
    private LeagueView View() => new(
        this.GetPrimaryKeyLong(), S.Name, S.ParentId, [.. S.Children],
        [.. S.Members.OrderBy(m => m.Value.Rank).ThenBy(m => m.Value.Joined).Select(m => new LeagueMemberView(m.Key, m.Value.Name, m.Value.Rank))]);
}
