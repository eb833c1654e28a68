/*
 * Stores portal accounts, friend lists, play statistics, achievement steps and best scores by
 * binding values to fixed SQL statements. Reads go through ReadAsync, which lends a reader
 * connection, and pass no transaction; writes go through WriteAsync, which commits when the lambda
 * completes and not when it throws. Limits on friends, statistic types and boards come from the
 * caller and are checked by counting rows inside the same transaction as the insert that follows.
 * Values are passed to Command in the order of the parameter names listed at the end of each
 * Statement, so the two must change together.
 */
using System.Data.Common;

namespace Bowling.ScoreService.Storage;

/// <summary>The portal's queries, the same for both stores; each write runs in one transaction.</summary>
internal abstract partial class SqlScoreRepository : IPortalRepository
{
    /// <summary>
    /// The conflict clause names no column, so a taken uid and a taken friend code both end as zero
    /// rows inserted instead of an exception.
    /// </summary>
    private static readonly Statement CreateAccount = new(
        """
        INSERT INTO portal_accounts (uid, salt, secret_hash, nickname, friend_code, created_at)
        VALUES (@uid, @salt, @hash, @nickname, @code, @createdAt) ON CONFLICT DO NOTHING
        """, "@uid", "@salt", "@hash", "@nickname", "@code", "@createdAt");

    private static readonly Statement AccountByUid = new(
        "SELECT uid, salt, secret_hash, nickname, friend_code FROM portal_accounts WHERE uid = @uid", "@uid");

    private static readonly Statement AccountByCode = new(
        "SELECT uid, nickname FROM portal_accounts WHERE friend_code = @code", "@code");

    /// <summary>
    /// The names are listed uid first although the SQL uses the nickname first: the list, not the
    /// SQL text, sets the order in which callers pass values.
    /// </summary>
    private static readonly Statement StoreNickname = new(
        "UPDATE portal_accounts SET nickname = @nickname WHERE uid = @uid", "@uid", "@nickname");

    private static readonly Statement IsFriend = new(
        "SELECT COUNT(*) FROM portal_friends WHERE uid = @uid AND friend = @friend", "@uid", "@friend");

    private static readonly Statement FriendCount = new("SELECT COUNT(*) FROM portal_friends WHERE uid = @uid", "@uid");

    // Friends are listed in the order they were added.
    private static readonly Statement AddFriend = new(
        """
        INSERT INTO portal_friends (uid, friend, position)
        VALUES (@uid, @friend, (SELECT COALESCE(MAX(position), 0) + 1 FROM portal_friends WHERE uid = @uid)) ON CONFLICT DO NOTHING
        """, "@uid", "@friend");

    /// <summary>
    /// Deletes one direction only; a row in which the friend lists this uid stays. The remaining
    /// positions are not renumbered, so a gap may be left, which does not disturb the order.
    /// </summary>
    private static readonly Statement RemoveFriend = new(
        "DELETE FROM portal_friends WHERE uid = @uid AND friend = @friend", "@uid", "@friend");

    /// <summary>
    /// The inner join takes the friend's current nickname from the account, so a rename shows up in
    /// every list. A friend without an account row is left out here but still counts in
    /// FriendCount.
    /// </summary>
    private static readonly Statement Friends = new(
        """
        SELECT a.uid, a.nickname FROM portal_friends f JOIN portal_accounts a ON a.uid = f.friend
        WHERE f.uid = @uid ORDER BY f.position
        """, "@uid");

    private static readonly Statement HasStatistic = new(
        "SELECT COUNT(*) FROM portal_statistics WHERE uid = @uid AND type = @type", "@uid", "@type");

    private static readonly Statement StatisticCount = new("SELECT COUNT(*) FROM portal_statistics WHERE uid = @uid", "@uid");

    // One statement adds to the stored sums, so concurrent reports never overwrite each other.
    private static readonly Statement CountStatistic = new(
        """
        INSERT INTO portal_statistics (uid, type, count, seconds) VALUES (@uid, @type, 1, @seconds)
        ON CONFLICT (uid, type) DO UPDATE SET count = portal_statistics.count + 1, seconds = portal_statistics.seconds + excluded.seconds
        """, "@uid", "@type", "@seconds");

    /// <summary>
    /// The sum is capped at the goal: with 7 steps stored, 5 more and a goal of 10, 12 exceeds 10
    /// and 10 is stored. The cap uses the goal of this call, so a smaller goal than before lowers a
    /// stored value above it. RETURNING gives the value after the cap, for a new row and an updated
    /// one alike.
    /// </summary>
    private static readonly Statement AddProgress = new(
        """
        INSERT INTO portal_achievements (uid, code, steps) VALUES (@uid, @code, @first)
        ON CONFLICT (uid, code) DO UPDATE SET steps = CASE
            WHEN portal_achievements.steps + excluded.steps > @steps THEN @steps ELSE portal_achievements.steps + excluded.steps END
        RETURNING steps
        """, "@uid", "@code", "@first", "@steps");

    private static readonly Statement AchievementSteps = new("SELECT code, steps FROM portal_achievements WHERE uid = @uid", "@uid");

    private static readonly Statement HasBoard = new(
        "SELECT COUNT(*) FROM portal_scores WHERE uid = @uid AND board = @board", "@uid", "@board");

    private static readonly Statement BoardCount = new("SELECT COUNT(*) FROM portal_scores WHERE uid = @uid", "@uid");

    /// <summary>
    /// The WHERE belongs to the update: with 150 stored, 120 or another 150 leaves the row alone
    /// and 200 replaces it.
    /// </summary>
    private static readonly Statement KeepBoardBest = new(
        """
        INSERT INTO portal_scores (uid, board, score) VALUES (@uid, @board, @score)
        ON CONFLICT (uid, board) DO UPDATE SET score = excluded.score WHERE excluded.score > portal_scores.score
        """, "@uid", "@board", "@score");

    /// <summary>
    /// False means the uid or the friend code was already taken, without saying which; the existing
    /// account is unchanged.
    /// </summary>
    public Task<bool> TryCreateAccountAsync(PortalAccount account, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
            await writer.Command(CreateAccount, transaction, account.Uid, account.Salt, account.SecretHash, account.Nickname,
                account.FriendCode, Now()).ExecuteNonQueryAsync(cancellationToken) == 1, cancellationToken);

    public Task<PortalAccount?> FindAccountAsync(string uid, CancellationToken cancellationToken) =>
        ReadAsync(async (reader, cancellationToken) =>
        {
            await using var row = await reader.Command(AccountByUid, null, uid).ExecuteReaderAsync(cancellationToken);
            if (!await row.ReadAsync(cancellationToken)) return null;
            // Columns are read by position, so the order of the SELECT list in AccountByUid must
            // match these indexes.
            return new PortalAccount(row.GetString(0), row.GetFieldValue<byte[]>(1), row.GetFieldValue<byte[]>(2), row.GetString(3), row.GetString(4));
        }, cancellationToken);

    public Task<PortalUser?> FindByFriendCodeAsync(string friendCode, CancellationToken cancellationToken) =>
        ReadAsync(async (reader, cancellationToken) =>
        {
            await using var row = await reader.Command(AccountByCode, null, friendCode).ExecuteReaderAsync(cancellationToken);
            return await row.ReadAsync(cancellationToken) ? new PortalUser(row.GetString(0), row.GetString(1)) : (PortalUser?)null;
        }, cancellationToken);

    /// <summary>
    /// An unknown uid updates no row and still completes normally.
    /// </summary>
    public Task SetNicknameAsync(string uid, string nickname, CancellationToken cancellationToken) =>
        WriteAsync((writer, transaction, cancellationToken) =>
            writer.Command(StoreNickname, transaction, uid, nickname).ExecuteNonQueryAsync(cancellationToken), cancellationToken);

    public Task<FriendAdded> AddFriendAsync(string uid, string friendUid, int maxFriends, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            // Checked before the limit, so adding an existing friend to a full list answers
            // AlreadyThere rather than ListFull.
            if (await CountAsync(writer, IsFriend, transaction, cancellationToken, uid, friendUid) > 0) return FriendAdded.AlreadyThere;
            // With a limit of 50, the 50th friend is added when 49 are stored, and the next is
            // refused.
            if (await CountAsync(writer, FriendCount, transaction, cancellationToken, uid) >= maxFriends) return FriendAdded.ListFull;
            await writer.Command(AddFriend, transaction, uid, friendUid).ExecuteNonQueryAsync(cancellationToken);
            return FriendAdded.Added;
        }, cancellationToken);

    public Task RemoveFriendAsync(string uid, string friendUid, CancellationToken cancellationToken) =>
        WriteAsync((writer, transaction, cancellationToken) =>
            writer.Command(RemoveFriend, transaction, uid, friendUid).ExecuteNonQueryAsync(cancellationToken), cancellationToken);

    public Task<IReadOnlyList<PortalUser>> ReadFriendsAsync(string uid, CancellationToken cancellationToken) =>
        ReadAsync<IReadOnlyList<PortalUser>>(async (reader, cancellationToken) =>
        {
            var friends = new List<PortalUser>();
            // Disposed when the lambda ends, so the rows are closed before ReadAsync gives the
            // connection back for another read.
            await using var rows = await reader.Command(Friends, null, uid).ExecuteReaderAsync(cancellationToken);
            while (await rows.ReadAsync(cancellationToken)) friends.Add(new PortalUser(rows.GetString(0), rows.GetString(1)));
            return friends;
        }, cancellationToken);

    public Task<bool> AddStatisticAsync(string uid, string type, int seconds, int maxTypes, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            // The limit applies only to a type this uid has not reported before. With 3 types
            // stored and a limit of 3, a fourth type is refused, while another report of a stored
            // one is still counted.
            if (await CountAsync(writer, HasStatistic, transaction, cancellationToken, uid, type) == 0
                && await CountAsync(writer, StatisticCount, transaction, cancellationToken, uid) >= maxTypes)
                return false;
            await writer.Command(CountStatistic, transaction, uid, type, (long)seconds).ExecuteNonQueryAsync(cancellationToken);
            return true;
        }, cancellationToken);

    public Task<int> AddAchievementProgressAsync(string uid, string code, int progress, int steps, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            // The first insert has no stored sum to cap, so progress is cut to the goal here: 15
            // towards 10 starts at 10.
            await using var row = await writer.Command(AddProgress, transaction, uid, code, Math.Min(progress, steps), steps)
                .ExecuteReaderAsync(cancellationToken);
            if (!await row.ReadAsync(cancellationToken)) throw new InvalidOperationException("the achievement just stored is not in the store");
            // Converted through long because the integer type returned depends on the store's
            // column; the cap at an int goal keeps the result within int.
            return (int)Convert.ToInt64(row.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
        }, cancellationToken);

    /// <summary>
    /// Codes without stored progress are absent from the dictionary rather than zero, and codes
    /// differing only in case are separate keys.
    /// </summary>
    public Task<IReadOnlyDictionary<string, int>> ReadAchievementStepsAsync(string uid, CancellationToken cancellationToken) =>
        ReadAsync<IReadOnlyDictionary<string, int>>(async (reader, cancellationToken) =>
        {
            var steps = new Dictionary<string, int>(StringComparer.Ordinal);
            await using var rows = await reader.Command(AchievementSteps, null, uid).ExecuteReaderAsync(cancellationToken);
            while (await rows.ReadAsync(cancellationToken)) steps[rows.GetString(0)] = (int)Convert.ToInt64(rows.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
            return steps;
        }, cancellationToken);

    /// <summary>
    /// True means the board was within the limit, not that the score was a new best; a lower score
    /// also returns true. As with statistics, only a board new to this uid can be refused.
    /// </summary>
    public Task<bool> KeepBestScoreAsync(string uid, string board, long score, int maxBoards, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            if (await CountAsync(writer, HasBoard, transaction, cancellationToken, uid, board) == 0
                && await CountAsync(writer, BoardCount, transaction, cancellationToken, uid) >= maxBoards)
                return false;
            await writer.Command(KeepBoardBest, transaction, uid, board, score).ExecuteNonQueryAsync(cancellationToken);
            return true;
        }, cancellationToken);

    /// <summary>
    /// Runs on the writer's connection and transaction, so a count includes what the same write has
    /// already changed. The values must follow the statement's own parameter order.
    /// </summary>
    private static async Task<long> CountAsync(StoreConnection connection, Statement statement, DbTransaction transaction,
        CancellationToken cancellationToken, params object[] values) =>
        Convert.ToInt64(await connection.Command(statement, transaction, values).ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
}
