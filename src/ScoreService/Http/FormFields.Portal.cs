using System.Globalization;
using System.Text;

namespace Bowling.ScoreService.Http;

/// <summary>The fields of the portal's forms: account ids and secrets, nicknames, friend codes, statistics and achievements.</summary>
internal sealed partial class FormFields
{
    public const int UidLength = 32;
    public const int SecretLength = 43;
    public const int MaxNicknameLength = 24;
    public const int FriendCodeLength = 6;
    public const int MaxStatisticTypeLength = 32;
    public const int MaxStatisticSeconds = 86_400;
    public const int MaxAchievementCodeLength = 64;
    public const int MaxProgress = 1_000_000;
    public const int MaxBoardLength = 64;
    public const long MaxBoardScore = 1_000_000_000;

    /// <summary>The letters of friend codes: no 0, 1, I or O, which read alike.</summary>
    public const string FriendCodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>"uid": 32 lowercase hex digits, as the service makes them.</summary>
    public string Uid() => Checked("uid", UidProblem);

    /// <summary>"friend": the uid of a friend, same rule as "uid".</summary>
    public string FriendUid() => Checked("friend", value => UidProblem(value)?.Replace("uid", "friend", StringComparison.Ordinal));

    /// <summary>"secret": 43 base64url characters (32 random bytes), as the service made it at sign-in.</summary>
    public string Secret() => Checked("secret", SecretProblem);

    /// <summary>"uid" and "secret" of a sign-in: both empty for a first sign-in, else both valid.</summary>
    public (string Uid, string Secret) SignInAccount()
    {
        string uid = Single("uid"), secret = Single("secret");
        if (Failure is not null || uid.Length == 0 && secret.Length == 0) return (uid, secret);
        if (uid.Length == 0 || secret.Length == 0) Fail("uid and secret must both be given, or both be empty for a new account");
        else if ((UidProblem(uid) ?? SecretProblem(secret)) is { } problem) Fail(problem);
        return (uid, secret);
    }

    /// <summary>"nickname": 1 to 24 letters or digits of any script, spaces, '_', '-' or '.', no space at either end.</summary>
    public string Nickname() => Checked("nickname", NicknameProblem);

    /// <summary>"code": a friend code of 6 letters from <see cref="FriendCodeAlphabet"/>, read without regard to case.</summary>
    public string FriendCode()
    {
        string value = Checked("code", FriendCodeProblem);
        return Failure is null ? value.ToUpperInvariant() : value;
    }

    /// <summary>"type": 1 to 32 of a-z, 0-9 and '_'.</summary>
    public string StatisticType() => Checked("type", value =>
        value.Length is >= 1 and <= MaxStatisticTypeLength && value.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')
            ? null : $"type must be 1 to {MaxStatisticTypeLength} of a-z, 0-9 or '_'");

    /// <summary>"value": empty (counts once) or whole seconds from 0 to 86400.</summary>
    public int StatisticSeconds()
    {
        string value = Single("value");
        if (Failure is not null || value.Length == 0) return 0;
        if (Number(value, MaxStatisticSeconds) is { } seconds) return (int)seconds;
        Fail($"value must be empty or a whole number from 0 to {MaxStatisticSeconds}");
        return 0;
    }

    /// <summary>"code" of an achievement: 1 to 64 of A-Z, a-z, 0-9, '_', '.' or '-'.</summary>
    public string AchievementCode() => Checked("code", AchievementCodeProblem);

    public static string? AchievementCodeProblem(string value) => IdProblem("code", value, MaxAchievementCodeLength);

    /// <summary>"progress": whole steps from 0 to 1,000,000.</summary>
    public int Progress() => (int)Whole("progress", MaxProgress);

    /// <summary>"board": a leaderboard id, 1 to 64 of A-Z, a-z, 0-9, '_', '.' or '-'.</summary>
    public string Board() => Checked("board", value => IdProblem("board", value, MaxBoardLength));

    /// <summary>"score" of a leaderboard report: a whole number from 0 to 1,000,000,000.</summary>
    public long BoardScore() => Whole("score", MaxBoardScore);

    public static string? UidProblem(string value) =>
        value.Length == UidLength && value.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))
            ? null : $"uid must be {UidLength} lowercase hex digits";

    public static string? SecretProblem(string value) =>
        value.Length == SecretLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? null : $"secret must be {SecretLength} base64url characters";

    public static string? FriendCodeProblem(string value) =>
        value.Length == FriendCodeLength && value.All(c => FriendCodeAlphabet.Contains(char.ToUpperInvariant(c)))
            ? null : $"code must be {FriendCodeLength} letters of {FriendCodeAlphabet}";

    /// <summary>
    /// Letters and digits of any script let Korean and Chinese names through; the listed marks alone besides them
    /// keep out everything that could look like another player's name or break a line (the name rules apply too).
    /// </summary>
    public static string? NicknameProblem(string value)
    {
        int characters = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            characters++;
            if (!(Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '_' or '-' or '.'))
                return "nickname may hold only letters, digits, spaces, '_', '-' and '.'";
        }
        if (characters is < 1 or > MaxNicknameLength) return $"nickname must be 1 to {MaxNicknameLength} characters";
        return NameProblem(value)?.Replace("Name", "nickname", StringComparison.Ordinal);
    }

    private static string? IdProblem(string field, string value, int maxLength) =>
        value.Length >= 1 && value.Length <= maxLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')
            ? null : $"{field} must be 1 to {maxLength} of A-Z, a-z, 0-9, '_', '.' or '-'";

    private string Checked(string field, Func<string, string?> problem)
    {
        string value = Single(field);
        if (Failure is null && problem(value) is { } reason) Fail(reason);
        return value;
    }

    private long Whole(string field, long max)
    {
        string value = Single(field);
        if (Failure is not null) return 0;
        if (Number(value, max) is { } number) return number;
        Fail($"{field} must be a whole number from 0 to {max.ToString("N0", CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>ASCII digits alone (no sign, space or exponent), at most <paramref name="max"/>.</summary>
    private static long? Number(string value, long max)
    {
        if (value.Length is < 1 or > 10 || !value.All(char.IsAsciiDigit)) return null;
        return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long number) && number <= max ? number : null;
    }
}
