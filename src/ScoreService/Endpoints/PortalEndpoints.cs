/*
 * Serves the portal's account calls as POST routes in one group, keeping no state of its own
 * between requests. Nearly all handlers take the same path: read the form, take the fields, stop
 * on a failed field, check uid and secret against the stored account, then call the repository and
 * shape the answer with PortalWire. Sign-in comes first for a client, since it hands out the uid
 * and secret the other account calls need. After the check, the authenticated uid is the key for
 * what is read or changed. The version call skips both form and account.
 */
using Bowling.Realtime.Protocol;
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Portal;
using Bowling.ScoreService.Storage;

namespace Bowling.ScoreService.Endpoints;

/// <summary>
/// "portal/v1/…": per-installation accounts and what belongs to them. Every request but sign-in and version carries
/// the account's uid and secret and reads or changes that account's data alone; a field that fails its rule is
/// answered 400 before anything is read or stored.
/// </summary>
internal static class PortalEndpoints
{
    public const string Prefix = "portal/v1";

    // A new account's friend code is drawn again when it is taken; 32^6 codes make a second draw rare already.
    private const int FriendCodeDraws = 8;

    /// <summary>
    /// The handlers take their arguments by minimal API binding: the repositories, options and
    /// configured versions come from the application's services and must be registered there, and
    /// the cancellation token is the request's own, so a client that disconnects cancels the store
    /// calls in progress.
    /// </summary>
    public static IEndpointRouteBuilder MapPortal(this IEndpointRouteBuilder routes)
    {
        var portal = routes.MapGroup(Prefix);
        portal.MapPost("signin", SignIn);
        portal.MapPost("nickname", Nickname);
        portal.MapPost("friends", Friends);
        portal.MapPost("friends/add", AddFriend);
        portal.MapPost("friends/remove", RemoveFriend);
        portal.MapPost("statistics", Statistics);
        portal.MapPost("achievements/report", ReportAchievement);
        portal.MapPost("achievements", Achievements);
        portal.MapPost("leaderboard/report", ReportScore);
        portal.MapPost("version", Version);
        return routes;
    }

    /// <summary>
    /// Two cases share this call. An empty uid asks for a new account and gets its secret back in
    /// the answer; a filled uid must match a stored account and gets no secret. The client
    /// therefore has to keep the secret from the first answer, as no later call here returns it.
    /// </summary>
    private static async Task<IResult> SignIn(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        // The field readers note a bad value in Failure instead of stopping the handler, so the
        // values taken here may only be used once Failure has been found null. The other form
        // handlers keep the same order.
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        var (uid, secret) = fields.SignInAccount();
        string nickname = fields.Nickname();
        if (fields.Failure is { } failure) return Refused(failure);

        if (uid.Length == 0)
        {
            // Drawn once, outside the loop: only the friend code changes between attempts, so the
            // uid and secret in the answer belong to whichever attempt was stored.
            string newUid = PortalSecrets.NewUid(), newSecret = PortalSecrets.NewSecret();
            // With a million codes taken out of 32^6 (about 1.07 billion), an evenly drawn code is
            // taken about once in 1,070 draws, so eight failures in a row are not expected from
            // chance. The bound keeps a request from looping forever if creation keeps failing.
            for (int draw = 0; draw < FriendCodeDraws; draw++)
            {
                var account = PortalSecrets.NewAccount(newUid, newSecret, nickname, PortalSecrets.NewFriendCode());
                // The create call itself tells whether the account was stored; false leads to the
                // next draw. No separate lookup comes first, as its answer could be outdated by
                // another sign-in before the create.
                if (await repository.TryCreateAccountAsync(account, cancellationToken))
                    return PortalWire.SignIn(new PortalUser(newUid, nickname), newSecret, account.FriendCode, Ticket(portal, newUid));
            }
            return PortalWire.Error(StatusCodes.Status503ServiceUnavailable, PortalWire.ServiceUnavailable, "no free friend code; try again");
        }
        // A known account keeps its own nickname: the lobby changes it through "nickname", not every start.
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is not { } known) return Unauthorized();
        // The nickname sent with this request passed its field rule but is otherwise ignored; the
        // stored one is answered. The null stands where a new account's secret would go.
        return PortalWire.SignIn(new PortalUser(known.Uid, known.Nickname), null, known.FriendCode, Ticket(portal, known.Uid));
    }

    private static async Task<IResult> Nickname(HttpRequest request, IPortalRepository repository, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), nickname = fields.Nickname();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        await repository.SetNicknameAsync(uid, nickname, cancellationToken);
        // Built from the uid just authenticated and the name just stored, without reading the
        // account again.
        return PortalWire.Authentication(new PortalUser(uid, nickname));
    }

    private static async Task<IResult> Friends(HttpRequest request, IPortalRepository repository, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        return PortalWire.Users(await repository.ReadFriendsAsync(uid, cancellationToken));
    }

    /// <summary>
    /// The friend is named by friend code, not uid, and the code is looked up only after the caller
    /// is authenticated, so a caller without an account learns nothing about which codes exist.
    /// </summary>
    private static async Task<IResult> AddFriend(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), code = fields.FriendCode();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        if (await repository.FindByFriendCodeAsync(code, cancellationToken) is not { } friend)
            return PortalWire.Error(StatusCodes.Status404NotFound, PortalWire.InvalidArgument, "no account has this friend code");
        // The form holds only a code, so this can be tested only once the code has been resolved
        // to a uid.
        if (friend.Uid == uid) return Invalid("an account cannot add itself as a friend");
        // The limit goes down to the repository, which reports a full list in its result. Any
        // other result is answered as success with the friend's entry.
        if (await repository.AddFriendAsync(uid, friend.Uid, portal.MaxFriends, cancellationToken) == FriendAdded.ListFull)
            return Invalid($"the friend list is full ({portal.MaxFriends} friends)");
        return PortalWire.OneUser(friend);
    }

    /// <summary>
    /// Unlike adding, this takes the friend's uid, which need not be resolved to an account first.
    /// </summary>
    private static async Task<IResult> RemoveFriend(HttpRequest request, IPortalRepository repository, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), friend = fields.FriendUid();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        // Removing someone who is not on the list leaves the list as asked.
        await repository.RemoveFriendAsync(uid, friend, cancellationToken);
        return PortalWire.Empty();
    }

    private static async Task<IResult> Statistics(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), type = fields.StatisticType();
        int seconds = fields.StatisticSeconds();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        // False is answered as the limit on different statistic types, so the repository must not
        // use it for other failures.
        if (!await repository.AddStatisticAsync(uid, type, seconds, portal.MaxStatisticTypes, cancellationToken))
            return Invalid($"an account reports at most {portal.MaxStatisticTypes} statistics types");
        return PortalWire.Empty();
    }

    private static async Task<IResult> ReportAchievement(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), code = fields.AchievementCode();
        int progress = fields.Progress();
        if (fields.Failure is { } failure) return Refused(failure);
        // Checked against the configured achievements before the account is read, so an unknown
        // code gives 400 even when the secret is wrong. The definition is also needed below for
        // its step count.
        if (portal.FindAchievement(code) is not { } definition) return Invalid("unknown achievement code");
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        // The answer carries the step count the repository returns, not the progress the client
        // sent; the definition's total is passed along with it.
        int steps = await repository.AddAchievementProgressAsync(uid, code, progress, definition.Steps, cancellationToken);
        return PortalWire.OneAchievement(definition, steps);
    }

    private static async Task<IResult> Achievements(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        // The list comes from configuration and the account's steps from the store; both are
        // needed to build the answer.
        return PortalWire.Achievements(portal.Achievements, await repository.ReadAchievementStepsAsync(uid, cancellationToken));
    }

    private static async Task<IResult> ReportScore(HttpRequest request, IPortalRepository repository, PortalOptions portal, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string uid = fields.Uid(), secret = fields.Secret(), board = fields.Board();
        long score = fields.BoardScore();
        if (fields.Failure is { } failure) return Refused(failure);
        if (await AuthenticateAsync(repository, uid, secret, cancellationToken) is null) return Unauthorized();
        // As with statistics, false has one meaning here: the account has reached its number of
        // boards.
        if (!await repository.KeepBestScoreAsync(uid, board, score, portal.MaxBoards, cancellationToken))
            return Invalid($"an account reports to at most {portal.MaxBoards} leaderboards");
        return PortalWire.Empty();
    }

    private static async Task<IResult> Version(IScoreRepository scores, ConfiguredVersions configured, PortalOptions portal, CancellationToken cancellationToken)
    {
        // A configured version wins, and the store is read only when there is none. Both may be
        // null, and that null is passed on to the answer.
        string? version = configured.For(portal.Game) ?? await scores.ReadVersionAsync(portal.Game, cancellationToken);
        return PortalWire.Version(version, portal.MarketUrl);
    }

    /// <summary>
    /// Gives the account only when the uid is found and the secret matches. Both failures return
    /// null, so callers answer them alike and the reply does not reveal whether a uid exists.
    /// </summary>
    private static async Task<PortalAccount?> AuthenticateAsync(IPortalRepository repository, string uid, string secret, CancellationToken cancellationToken) =>
        await repository.FindAccountAsync(uid, cancellationToken) is { } account && PortalSecrets.Matches(account, secret) ? account : null;

    /// <summary>
    /// Null when no ticket key is configured, and sign-in then answers without a ticket. Otherwise
    /// the expiry counts from now: with a lifetime of one hour, a ticket issued at 12:00 UTC ends
    /// at 13:00. Only sign-in issues tickets, so a client renews one by signing in again.
    /// </summary>
    private static string? Ticket(PortalOptions portal, string uid) =>
        portal.TicketKey is { } key ? UserTicket.Issue(key, uid, DateTimeOffset.UtcNow + portal.TicketLifetime) : null;

    private static IResult Unauthorized() =>
        PortalWire.Error(StatusCodes.Status401Unauthorized, PortalWire.NotAuthenticated, "unknown account or wrong secret");

    private static IResult Invalid(string reason) => PortalWire.Error(StatusCodes.Status400BadRequest, PortalWire.InvalidArgument, reason);

    /// <summary>The form reader's refusal (its status and one-line reason) in the portal's JSON form.</summary>
    private static IResult Refused(Refusal refusal) => PortalWire.Error(refusal.Status, PortalWire.InvalidArgument, refusal.Reason);
}
