using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bowling.Realtime.Protocol;

/// <summary>
/// A short-lived proof that the portal signed a user in: "uid.expiry.mac", the expiry in Unix seconds and the mac
/// the base64url HMAC-SHA256 of "uid.expiry" under a key the portal and the realtime nodes share. A realtime node
/// that holds the key lets a connection claim a user id only with a ticket for it.
/// </summary>
public static class UserTicket
{
    /// <summary>Longest ticket a connection request carries; a real one is under 100 bytes.</summary>
    public const int MaxBytes = 256;

    /// <summary>Shortest key accepted, in bytes; the game makes 32 random ones.</summary>
    public const int MinKeyBytes = 16;

    /// <summary>Whether a user id has the form of the portal's account ids (32 lowercase hex digits), which only a ticket may claim.</summary>
    public static bool IsAccountId(string userId) =>
        userId.Length == 32 && userId.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The ticket for the user, valid until the expiry.</summary>
    public static string Issue(ReadOnlySpan<byte> key, string userId, DateTimeOffset expires)
    {
        string signed = userId + "." + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return signed + "." + Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signed)));
    }

    /// <summary>Null when the ticket is the key's, for this user, and not expired at <paramref name="now"/>; else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> key, string userId, string ticket, DateTimeOffset now)
    {
        if (ticket.Length == 0) return "A signed-in account's ticket is needed for this application.";
        int macAt = ticket.LastIndexOf('.');
        int expiryAt = macAt > 0 ? ticket.LastIndexOf('.', macAt - 1) : -1;
        if (expiryAt <= 0 || ticket.Length > MaxBytes) return "The ticket is malformed.";
        string signed = ticket[..macAt];
        byte[] expected = Encoding.ASCII.GetBytes(Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signed))));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(ticket[(macAt + 1)..])))
            return "The ticket is not signed by this service's portal.";
        if (!string.Equals(ticket[..expiryAt], userId, StringComparison.Ordinal)) return "The ticket is for another user.";
        if (!long.TryParse(ticket[(expiryAt + 1)..macAt], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)
            || expiry < now.ToUnixTimeSeconds())
            return "The ticket has expired; sign in again.";
        return null;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
