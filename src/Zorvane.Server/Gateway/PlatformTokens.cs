using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Server.Gateway;

/// <summary>
/// The login platform's user tokens as the server sees them. A player who logged in through the
/// platform (the aggregator, simulated on the desktop) plays the account "quick_" + uid and sends
/// the platform's token in the password's place; the server accepts only a token the platform
/// signed for that uid that has not expired, and keeps no password for such an account.
/// <para>
/// A token is "qs1.EXPIRY.NONCE.MAC": the expiry in Unix seconds, 16 random bytes as hex, and the
/// hex HMAC-SHA256 of "EXPIRY.NONCE.UID" under the platform key, a setting shared by the platform
/// and the server, never a part of the client. A token may be used again until it expires, as the
/// platform's own server-side check allows (a login, then a second login after a dropped
/// connection); it only ever travels inside the handshake's encrypted credentials.
/// </para>
/// </summary>
public sealed class PlatformTokens(string key, TimeSpan lifetime, TimeProvider? clock = null)
{
    /// <summary>The account names of platform players: this prefix and the platform's uid.</summary>
    public const string AccountPrefix = "quick_";

    private const string Version = "qs1";
    private const int MacBytes = 32;
    private const int NonceBytes = 16;

    private readonly byte[] keyBytes = Encoding.UTF8.GetBytes(key);
    private readonly TimeProvider time = clock ?? TimeProvider.System;

    /// <summary>Whether an account name is a platform player's, which only a platform token opens.</summary>
    public static bool IsPlatformAccount(string account) => account.StartsWith(AccountPrefix, StringComparison.Ordinal);

    /// <summary>The platform's uid in a platform account name (empty for other names).</summary>
    public static string UidOf(string account) => IsPlatformAccount(account) ? account[AccountPrefix.Length..] : "";

    /// <summary>A fresh token for <paramref name="uid"/>, valid for the lifetime given: what the platform hands the client at login.</summary>
    public string TokenFor(string uid) => TokenFor(uid, time.GetUtcNow() + lifetime);

    /// <summary>A token for <paramref name="uid"/> that expires at <paramref name="expires"/>.</summary>
    public string TokenFor(string uid, DateTimeOffset expires)
    {
        var expiry = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(NonceBytes));
        return $"{Version}.{expiry}.{nonce}.{Convert.ToHexStringLower(Mac(expiry, nonce, uid))}";
    }

    /// <summary>
    /// Whether <paramref name="token"/> is the platform's, for this <paramref name="uid"/>, and
    /// not expired. The MAC is compared in constant time.
    /// </summary>
    public bool Verify(string uid, string token)
    {
        if (uid.Length == 0 || token is null)
            return false;
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != Version)
            return false;
        string expiry = parts[1], nonce = parts[2];
        if (!long.TryParse(expiry, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || expiry != seconds.ToString(CultureInfo.InvariantCulture)
            || nonce.Length != NonceBytes * 2 || parts[3].Length != MacBytes * 2)
            return false;
        byte[] given;
        try
        {
            given = Convert.FromHexString(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(Mac(expiry, nonce, uid), given))
            return false;
        return time.GetUtcNow().ToUnixTimeSeconds() < seconds;
    }

    private byte[] Mac(string expiry, string nonce, string uid) =>
        HMACSHA256.HashData(keyBytes, Encoding.UTF8.GetBytes($"{expiry}.{nonce}.{uid}"));
}
