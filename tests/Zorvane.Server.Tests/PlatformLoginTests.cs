/*
 * Checks platform logins from both sides: most tests log in to the shared server over TCP, and the
 * last one exercises PlatformTokens alone with a clock moved by hand. Tokens come from the
 * server's own service container, so they carry a signature this server accepts, and the bad ones
 * are made by altering such a token or its inputs. RefusedAsync handles logins that must fail,
 * while successful ones go through the fixture. One test also writes to the account table
 * directly, to set up a row that a login would not produce.
 */
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Server.Client;
using Zorvane.Server.Gateway;
using Zorvane.Server.Messages;
using Zorvane.Server.Storage;

namespace Zorvane.Server.Tests;

/// <summary>
/// Platform accounts ("quick_" + uid) open only with a token the login platform signed for that uid
/// and that has not expired; a password opens none of them, so nobody can take one by logging in first.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PlatformLoginTests(ServerFixture f)
{
    /// <summary>
    /// Resolved from the running server and not constructed here, because a token signed with a
    /// different key is refused, as the "another key" case shows.
    /// </summary>
    private PlatformTokens Platform => f.Server.Services.GetRequiredService<PlatformTokens>();

    private static string NewUid() => ServerFixture.NewAccount("u");

    /// <summary>
    /// Tries a login that must fail and returns its answer once the server has closed the
    /// connection and raised the BadCredentials counter. Callers therefore need to check nothing
    /// but the result code.
    /// </summary>
    private async Task<LoginResult> RefusedAsync(string account, string password)
    {
        long before = f.Server.Stats[Rejection.BadCredentials];
        await using var c = await GameClient.ConnectAsync(f.Server.TcpPort);
        var result = await c.HandshakeAsync(account, password);
        await c.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        await BadInputTests.WaitFor(() => f.Server.Stats[Rejection.BadCredentials] > before);
        return result;
    }

    public static TheoryData<string> BadTokens => new()
    {
        "expired", "another uid", "another key", "expiry moved", "mac of another token", "the old sandbox token", "truncated", "empty",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_token_the_platform_did_not_issue_for_this_uid_and_now_is_refused(string kind)
    {
        var uid = NewUid();
        var good = Platform.TokenFor(uid);
        // Four parts separated by dots; the cases below treat parts[1] as the expiry and parts[3]
        // as the MAC.
        var parts = good.Split('.');
        // Each case spoils one thing. "expiry moved" adds 3600 to the expiry but keeps the old
        // MAC; "mac of another token" keeps three parts and takes the MAC of a second token for
        // the same uid, which differs through its nonce. An unknown name throws, so a misspelt
        // case cannot pass unnoticed.
        var token = kind switch
        {
            "expired" => Platform.TokenFor(uid, DateTimeOffset.UtcNow.AddSeconds(-1)),
            "another uid" => Platform.TokenFor(uid + "x"),
            "another key" => new PlatformTokens("not the platform's key", TimeSpan.FromMinutes(10)).TokenFor(uid),
            "expiry moved" => $"{parts[0]}.{long.Parse(parts[1]) + 3600}.{parts[2]}.{parts[3]}",
            "mac of another token" => string.Join('.', parts[..3].Append(Platform.TokenFor(uid).Split('.')[3])),
            "the old sandbox token" => "token-" + uid,
            "truncated" => good[..^2],
            "empty" => "",
            _ => throw new ArgumentException(kind),
        };

        var result = await RefusedAsync(PlatformTokens.AccountPrefix + uid, token);

        Assert.Equal(4, result.Code);
        // nothing was created: the right token still makes the account now
        await using var owner = await f.LoginAsync(PlatformTokens.AccountPrefix + uid, good);
        // Created would be false here if the refused login had left an account behind.
        Assert.True(owner.Login!.Created);
    }

    [Fact]
    public async Task A_valid_token_logs_in_until_it_expires_and_is_not_stored()
    {
        var uid = NewUid();
        var account = PlatformTokens.AccountPrefix + uid;
        var token = Platform.TokenFor(uid);
        long id;
        await using (var first = await f.LoginAsync(account, token))
        {
            Assert.True(first.Login!.Created);
            id = first.Login.PlayerId;
            var info = await first.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
            Assert.Equal(account, info.Name);
        }
        // the same token again before it expires (a reconnect), and a fresh one: the same player
        await using (var again = await f.LoginAsync(account, token))
            Assert.Equal((id, false), (again.Login!.PlayerId, again.Login.Created));
        await using (var fresh = await f.LoginAsync(account, Platform.TokenFor(uid)))
            Assert.Equal(id, fresh.Login!.PlayerId);

        var files = Directory.GetFiles(f.DataFolder).SelectMany(File.ReadAllBytes).ToArray();
        Assert.True(files.AsSpan().IndexOf(Encoding.UTF8.GetBytes(account)) >= 0, "the account row is there");
        // Searches for the MAC, since the other parts alone do not make a usable token. The name
        // found above shows that the row had reached the files.
        Assert.True(files.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token.Split('.')[3])) < 0, "the token is not");
    }

    [Fact]
    public async Task A_password_cannot_take_a_platform_account_before_or_after_its_owner()
    {
        var uid = NewUid();
        var account = PlatformTokens.AccountPrefix + uid;
        // the squatter comes first with a password of its own choosing
        Assert.Equal(4, (await RefusedAsync(account, "squatter-password")).Code);

        var token = Platform.TokenFor(uid);
        await using (var owner = await f.LoginAsync(account, token))
            Assert.True(owner.Login!.Created);
        // nor afterwards, with any password, the token's MAC alone, or the token under another platform name
        Assert.Equal(4, (await RefusedAsync(account, "squatter-password")).Code);
        Assert.Equal(4, (await RefusedAsync(account, token.Split('.')[3])).Code);
        // The token is still valid, but for uid; the account name asks for "other" + uid, so it
        // must not match.
        Assert.Equal(4, (await RefusedAsync(PlatformTokens.AccountPrefix + "other" + uid, token)).Code);

        // ordinary accounts log in with their passwords as before
        var plain = ServerFixture.NewAccount();
        await (await f.LoginAsync(plain, "pw")).DisposeAsync();
        await using var back = await f.LoginAsync(plain, "pw");
        Assert.False(back.Login!.Created);
    }

    [Fact]
    public async Task A_platform_account_an_older_build_gave_a_password_keeps_its_player_and_loses_the_password()
    {
        // As the server stored it before tokens were checked: a PBKDF2 hash of whatever came first.
        var uid = NewUid();
        var account = PlatformTokens.AccountPrefix + uid;
        var store = f.Server.Services.GetRequiredService<SqlStore>();
        long playerId = await store.NextAsync("player");
        // Plants a password row by hand: 1000 iterations mark it as holding a password hash. The
        // token login below must find this row, keep its player_id and set iterations to 0, which
        // the final query reads back.
        await store.ExecuteAsync("INSERT INTO accounts (name, salt, hash, iterations, player_id) VALUES (@n, @s, @h, 1000, @p)",
            ("@n", account), ("@s", new byte[16]), ("@h", new byte[32]), ("@p", playerId));

        await using (var owner = await f.LoginAsync(account, Platform.TokenFor(uid)))
            Assert.Equal((playerId, false), (owner.Login!.PlayerId, owner.Login.Created));

        var iterations = await store.ScalarAsync("SELECT iterations FROM accounts WHERE name = @n", ("@n", account));
        Assert.Equal(0L, Convert.ToInt64(iterations));
    }

    [Fact]
    public void Tokens_are_checked_against_the_clock_and_the_exact_uid()
    {
        // A fixed start makes the outcome independent of the real time.
        var clock = new StepClock(DateTimeOffset.UnixEpoch.AddDays(20000));
        var tokens = new PlatformTokens("k", TimeSpan.FromMinutes(10), clock);
        var token = tokens.TokenFor("sandbox-user");
        Assert.True(tokens.Verify("sandbox-user", token));
        Assert.False(tokens.Verify("sandbox-use", token));
        Assert.False(tokens.Verify("Sandbox-user", token));
        Assert.False(tokens.Verify("", token));
        // The token lives 600 s. At 599 s it still verifies, and one second later, at exactly 600
        // s, it does not: the moment of expiry is already outside its lifetime.
        clock.Now += TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1);
        Assert.True(tokens.Verify("sandbox-user", token));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.False(tokens.Verify("sandbox-user", token));
        // two tokens for one uid differ (each has its own nonce)
        Assert.NotEqual(tokens.TokenFor("a"), tokens.TokenFor("a"));
    }

    /// <summary>
    /// Time stands still until a test sets Now, so expiry can be checked to the second without
    /// waiting.
    /// </summary>
    private sealed class StepClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
