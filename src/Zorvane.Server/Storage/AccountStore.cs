using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Server.Storage;

/// <summary>
/// Accounts, created on first login. Passwords are kept only as salted PBKDF2-SHA256 hashes with
/// their round count, compared in constant time. Platform accounts ("quick_" + uid) have no
/// password at all (an empty hash with no rounds, which no password matches): the gateway opens
/// them only for a valid platform token, and a password login to such a name is refused.
/// </summary>
public sealed class AccountStore(SqlStore store, int iterations)
{
    public const int MaxNameLength = 32;
    public const int MaxPasswordBytes = 128;

    public enum Outcome { LoggedIn, Created, WrongPassword, BadName }

    public readonly record struct Result(Outcome Outcome, long PlayerId);

    /// <summary>Letters, digits, '_', '-', '.', 1 to 32 characters.</summary>
    public static bool ValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public async Task<Result> LoginAsync(string name, string password)
    {
        // A platform account's name is no name for a password (the gateway checks its token instead).
        if (!ValidName(name) || Gateway.PlatformTokens.IsPlatformAccount(name)
            || password.Length == 0 || Encoding.UTF8.GetByteCount(password) > MaxPasswordBytes)
            return new(Outcome.BadName, 0);

        var existing = await FindAsync(name);
        if (existing is { } account)
            return Verify(password, account) ? new(Outcome.LoggedIn, account.PlayerId) : new(Outcome.WrongPassword, 0);

        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Hash(password, salt, iterations);
        long playerId = await store.NextAsync("player");
        int inserted = await store.ExecuteAsync(
            "INSERT INTO accounts (name, salt, hash, iterations, player_id) VALUES (@n, @s, @h, @i, @p) ON CONFLICT (name) DO NOTHING",
            ("@n", name), ("@s", salt), ("@h", hash), ("@i", iterations), ("@p", playerId));
        if (inserted == 1)
            return new(Outcome.Created, playerId);

        // Two first logins of the same name raced; the other one created it.
        var winner = await FindAsync(name);
        return winner is { } w && Verify(password, w) ? new(Outcome.LoggedIn, w.PlayerId) : new(Outcome.WrongPassword, 0);
    }

    /// <summary>
    /// Logs in the platform account <paramref name="name"/>, whose platform token the caller has
    /// checked: found, or created without a password. A password an older build kept for the name
    /// (the first token, or one a squatter chose) is wiped, so it opens nothing.
    /// </summary>
    public async Task<Result> PlatformLoginAsync(string name)
    {
        if (!ValidName(name) || !Gateway.PlatformTokens.IsPlatformAccount(name))
            return new(Outcome.BadName, 0);

        var existing = await FindAsync(name);
        if (existing is { } account)
        {
            if (account.Iterations != 0)
                await store.ExecuteAsync("UPDATE accounts SET salt = @s, hash = @h, iterations = 0 WHERE name = @n",
                    ("@n", name), ("@s", Array.Empty<byte>()), ("@h", Array.Empty<byte>()));
            return new(Outcome.LoggedIn, account.PlayerId);
        }

        long playerId = await store.NextAsync("player");
        int inserted = await store.ExecuteAsync(
            "INSERT INTO accounts (name, salt, hash, iterations, player_id) VALUES (@n, @s, @h, 0, @p) ON CONFLICT (name) DO NOTHING",
            ("@n", name), ("@s", Array.Empty<byte>()), ("@h", Array.Empty<byte>()), ("@p", playerId));
        if (inserted == 1)
            return new(Outcome.Created, playerId);
        // Two first logins of the same uid raced; the platform vouched for both.
        var winner = await FindAsync(name);
        return winner is { } w ? new(Outcome.LoggedIn, w.PlayerId) : new(Outcome.BadName, 0);
    }

    private readonly record struct Account(byte[] Salt, byte[] Hash, int Iterations, long PlayerId);

    private async Task<Account?> FindAsync(string name) =>
        await store.RowAsync<Account?>(
            "SELECT salt, hash, iterations, player_id FROM accounts WHERE name = @n",
            r => new Account((byte[])r.GetValue(0), (byte[])r.GetValue(1), r.GetInt32(2), r.GetInt64(3)),
            ("@n", name));

    private static bool Verify(string password, Account account) =>
        account.Iterations > 0 && CryptographicOperations.FixedTimeEquals(Hash(password, account.Salt, account.Iterations), account.Hash);

    private static byte[] Hash(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, 32);
}
