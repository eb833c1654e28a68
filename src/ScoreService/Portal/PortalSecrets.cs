using System.Security.Cryptography;
using System.Text;
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;

namespace Bowling.ScoreService.Portal;

/// <summary>Makes the ids, secrets and friend codes of new accounts and checks a secret against its stored hash.</summary>
internal static class PortalSecrets
{
    private const int SaltBytes = 16;

    /// <summary>A new uid: 16 random bytes as 32 lowercase hex digits.</summary>
    public static string NewUid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new secret: 32 random bytes as 43 base64url characters.</summary>
    public static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewFriendCode() =>
        string.Create(FormFields.FriendCodeLength, 0, static (chars, _) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = FormFields.FriendCodeAlphabet[RandomNumberGenerator.GetInt32(FormFields.FriendCodeAlphabet.Length)];
        });

    /// <summary>A new account; only the salt and hash of its secret are kept, so the store never holds a usable secret.</summary>
    public static PortalAccount NewAccount(string uid, string secret, string nickname, string friendCode)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PortalAccount(uid, salt, Hash(salt, secret), nickname, friendCode);
    }

    /// <summary>Whether the secret is the account's, compared in constant time.</summary>
    public static bool Matches(PortalAccount account, string secret) =>
        CryptographicOperations.FixedTimeEquals(Hash(account.Salt, secret), account.SecretHash);

    // The secret is 256 random bits, so one salted SHA-256 is enough: there is nothing to guess by trying words.
    private static byte[] Hash(byte[] salt, string secret)
    {
        byte[] text = Encoding.UTF8.GetBytes(secret);
        byte[] input = new byte[salt.Length + text.Length];
        salt.CopyTo(input, 0);
        text.CopyTo(input, salt.Length);
        return SHA256.HashData(input);
    }
}
