/*
 * Holds the behaviour that the portal endpoints must show on any store, as tests in an abstract
 * class that the two short classes at the end run on SQLite and on Postgres. A typical test makes
 * accounts with NewAccountAsync, sends requests in their name through As, and passes the replies
 * to Json or AssertRefused, which check status and content type before the body. Where the reply
 * is not enough, the test reads the tables through the fixture. Tests of refused requests count
 * the portal rows before and after, because the accounts of earlier tests stay in the shared
 * store. PortalBadInput supplies the malformed forms and the exact reason expected for each.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Bowling.Realtime.Protocol;
using Bowling.ScoreService.Tests.Support;

namespace Bowling.ScoreService.Tests;

/// <summary>What every store must do behind the portal endpoints; run once per store by the classes below.</summary>
public abstract class PortalContract(ServiceFixture service)
{
    /// <summary>
    /// Endpoint names are appended directly, so the closing slash is needed.
    /// </summary>
    private const string P = "portal/v1/";

    protected ServiceFixture Service { get; } = service;

    /// <summary>An account the portal just made.</summary>
    public sealed record Account(string Uid, string Secret, string FriendCode, string Nickname);

    /// <summary>
    /// An empty uid and secret ask the service for a new account. The secret has to be kept from
    /// this reply, since a later sign-in does not return it. Friend code and uid are also made by
    /// the service, so tests read them from the result instead of assuming values.
    /// </summary>
    private async Task<Account> NewAccountAsync(string nickname = "kim")
    {
        var reply = await Service.PostAsync(P + "signin", ("uid", ""), ("secret", ""), ("nickname", nickname));
        var json = Json(reply);
        return new Account(json.GetProperty("user").GetProperty("uid").GetString()!, json.GetProperty("secret").GetString()!,
            json.GetProperty("friendCode").GetString()!, nickname);
    }

    /// <summary>
    /// Puts the account's uid and secret in front of the given fields, which is how the endpoints
    /// learn who is asking.
    /// </summary>
    private Task<Reply> As(Account account, string path, params (string Name, string Value)[] fields) =>
        Service.PostAsync(P + path, [("uid", account.Uid), ("secret", account.Secret), .. fields]);

    /// <summary>
    /// Checks before it parses, so a call whose result is dropped still asserts a 200 JSON reply;
    /// on a wrong status the reply text goes into the failure message. Clone detaches the element
    /// from its JsonDocument, so callers need not keep the document.
    /// </summary>
    private static JsonElement Json(Reply reply, HttpStatusCode status = HttpStatusCode.OK)
    {
        Assert.True(status == reply.Status, $"{reply.Status}: {reply.Text}");
        Assert.Equal("application/json; charset=utf-8", reply.ContentType);
        return JsonDocument.Parse(reply.Body).RootElement.Clone();
    }

    /// <summary>
    /// The expected text of a user object, compared with GetRawText. Property order, spacing and
    /// unescaped Hangul are therefore part of what the tests fix, and nicknames given here must
    /// need no JSON escaping.
    /// </summary>
    private static string UserJson(string uid, string nickname) =>
        $$"""{"uid":"{{uid}}","nickname":"{{nickname}}","profileUrl":"","status":0}""";

    /// <summary>
    /// A refusal carries a numeric code and a message besides the HTTP status. The code alone does
    /// not tell the status: 1004 comes with both 400 and 404 in these tests.
    /// </summary>
    private static void AssertRefused(Reply reply, HttpStatusCode status, int code, string message)
    {
        var json = Json(reply, status);
        Assert.Equal(code, json.GetProperty("code").GetInt32());
        Assert.Equal(message, json.GetProperty("errorMessage").GetString());
    }

    [ServiceFact]
    public async Task First_sign_in_makes_the_account_and_later_ones_sign_it_in_with_its_nickname_and_a_ticket()
    {
        var created = await Service.PostAsync(P + "signin", ("uid", ""), ("secret", ""), ("nickname", "민준"));
        var first = Json(created);
        string uid = first.GetProperty("user").GetProperty("uid").GetString()!;
        string secret = first.GetProperty("secret").GetString()!;
        string code = first.GetProperty("friendCode").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", uid);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", secret);
        Assert.Matches("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{6}$", code);
        Assert.Equal(UserJson(uid, "민준"), first.GetProperty("user").GetRawText());

        // The nickname a later sign-in brings does not replace the one the account has.
        var again = Json(await Service.PostAsync(P + "signin", ("uid", uid), ("secret", secret), ("nickname", "other")));
        Assert.Equal(UserJson(uid, "민준"), again.GetProperty("user").GetRawText());
        // The secret is given out once, when the account is made; a later sign-in gets a ticket
        // but no secret.
        Assert.False(again.TryGetProperty("secret", out _));
        Assert.Equal(code, again.GetProperty("friendCode").GetString());
        // Problem returns null for a ticket that holds for this key, uid and time, so null is the
        // good result here.
        Assert.Null(UserTicket.Problem(ServiceFixture.TicketKey, uid, again.GetProperty("ticket").GetString()!, DateTimeOffset.UtcNow));

        // The store keeps a salted hash, never the secret; nor does the log.
        Assert.Equal(0, await Service.ScalarAsync("SELECT COUNT(*) FROM portal_accounts WHERE uid = @uid AND secret_hash = @secret",
            ("@uid", uid), ("@secret", Encoding.UTF8.GetBytes(secret))));
        // Looks through the captured log for the secret after both the sign-up and the later
        // sign-in have run.
        Assert.DoesNotContain(Service.Log, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [ServiceFact]
    public async Task Changed_nickname_is_what_friends_see()
    {
        var alice = await NewAccountAsync("alice");
        var bob = await NewAccountAsync("bob");
        // The reply wraps the changed user in "user", while the friend list below puts users in
        // "items". The rename comes before bob adds alice, and his list must then carry the new
        // name.
        Assert.Equal("""{"user":""" + UserJson(alice.Uid, "앨리스") + "}", Json(await As(alice, "nickname", ("nickname", "앨리스"))).GetRawText());
        await As(bob, "friends/add", ("code", alice.FriendCode));
        Assert.Equal($$"""{"items":[{{UserJson(alice.Uid, "앨리스")}}]}""", Json(await As(bob, "friends")).GetRawText());
    }

    [ServiceFact]
    public async Task Friends_are_added_by_code_once_one_way_and_removed_by_uid()
    {
        var alice = await NewAccountAsync("alice");
        var bob = await NewAccountAsync("bob");
        var carol = await NewAccountAsync("carol");

        // The code is sent in lower case and must still find alice, so players may type it either
        // way.
        Assert.Equal(UserJson(alice.Uid, "alice"), Json(await As(bob, "friends/add", ("code", alice.FriendCode.ToLowerInvariant()))).GetRawText());
        // Adding twice answers the friend again and keeps one entry.
        Assert.Equal(UserJson(alice.Uid, "alice"), Json(await As(bob, "friends/add", ("code", alice.FriendCode))).GetRawText());
        await As(bob, "friends/add", ("code", carol.FriendCode));
        // The comparison covers the whole text, so it fixes the order too: alice, added first,
        // stands before carol.
        Assert.Equal($$"""{"items":[{{UserJson(alice.Uid, "alice")}},{{UserJson(carol.Uid, "carol")}}]}""", Json(await As(bob, "friends")).GetRawText());
        // Adding is one-directional.
        Assert.Equal("""{"items":[]}""", Json(await As(alice, "friends")).GetRawText());

        AssertRefused(await As(bob, "friends/add", ("code", bob.FriendCode)), HttpStatusCode.BadRequest, 1004, "an account cannot add itself as a friend");
        // The code must be well formed to get as far as the lookup. Codes are generated, so alice
        // could by chance hold 222222; in that case 333333 is tried.
        string unknown = alice.FriendCode == "222222" ? "333333" : "222222";
        AssertRefused(await As(bob, "friends/add", ("code", unknown)), HttpStatusCode.NotFound, 1004, "no account has this friend code");

        Assert.Equal("{}", Json(await As(bob, "friends/remove", ("friend", alice.Uid))).GetRawText());
        // Removing a friend who is already gone answers the same as the first time, so a client
        // can repeat the request.
        Assert.Equal("{}", Json(await As(bob, "friends/remove", ("friend", alice.Uid))).GetRawText());
        Assert.Equal($$"""{"items":[{{UserJson(carol.Uid, "carol")}}]}""", Json(await As(bob, "friends")).GetRawText());
    }

    [ServiceFact]
    public async Task Statistics_count_each_report_and_sum_its_seconds_per_type()
    {
        var kim = await NewAccountAsync();
        // An empty value counts as a report that brings no seconds. play_time is reported three
        // times with 95 + 10 + 0 = 105 seconds, play_count twice with none.
        foreach (var (type, value) in new[] { ("play_count", ""), ("play_time", "95"), ("play_count", ""), ("play_time", "10"), ("play_time", "") })
            Assert.Equal("{}", Json(await As(kim, "statistics", ("type", type), ("value", value))).GetRawText());

        // A column name cannot be a query parameter, so it is placed in the text and comes only
        // from the literals below; uid and type are passed as parameters.
        async Task<long> Stored(string column, string type) => await Service.ScalarAsync(
            $"SELECT {column} FROM portal_statistics WHERE uid = @uid AND type = @type", ("@uid", kim.Uid), ("@type", type));
        Assert.Equal(2, await Stored("count", "play_count"));
        Assert.Equal(0, await Stored("seconds", "play_count"));
        Assert.Equal(3, await Stored("count", "play_time"));
        Assert.Equal(105, await Stored("seconds", "play_time"));
    }

    [ServiceFact]
    public async Task Achievement_progress_adds_up_to_its_steps_and_the_list_shows_every_achievement()
    {
        var kim = await NewAccountAsync();
        // Pairs the step count with the percentage, so one assertion checks that the two agree.
        static (int Step, int Percent) Reached(JsonElement a) => (a.GetProperty("curStep").GetInt32(), a.GetProperty("curProgress").GetInt32());

        // This achievement has 10 steps. The first 6 give 60 percent, the next 6 would make 12 and
        // stop at 10, and a progress of 0 reads the state without changing it.
        Assert.Equal((6, 60), Reached(Json(await As(kim, "achievements/report", ("code", "BWL0ACHSTRIKE00001"), ("progress", "6")))));
        Assert.Equal((10, 100), Reached(Json(await As(kim, "achievements/report", ("code", "BWL0ACHSTRIKE00001"), ("progress", "6")))));
        Assert.Equal((10, 100), Reached(Json(await As(kim, "achievements/report", ("code", "BWL0ACHSTRIKE00001"), ("progress", "0")))));
        // 1000000 is the largest progress the field rule allows; on an achievement with a single
        // step it still ends at step 1 and 100 percent.
        var three = Json(await As(kim, "achievements/report", ("code", "BWL0ACHSTRIKE00003"), ("progress", "1000000")));
        Assert.Equal("""{"code":"BWL0ACHSTRIKE00003","title":"Three Strikes","desc":"Bowl three strikes in one game.","iconUrl":"strike_3","curStep":1,"curProgress":100,"steps":1}""",
            three.GetRawText());
        // A report of 0 is accepted for an achievement without progress and leaves it at 0.
        Assert.Equal((0, 0), Reached(Json(await As(kim, "achievements/report", ("code", "BWL0ACHMULTIWIN001"), ("progress", "0")))));

        // Keyed by code, so the order of the list does not matter, while a code listed twice would
        // make ToDictionary throw.
        var items = Json(await As(kim, "achievements")).GetProperty("items").EnumerateArray()
            .ToDictionary(a => a.GetProperty("code").GetString()!, a => (Reached(a), a.GetProperty("steps").GetInt32()));
        // The list must also hold the two codes that this account has not reported at all, at zero
        // progress.
        Assert.Equal(new Dictionary<string, ((int, int), int)>
        {
            ["BWL0ACHSTRIKE00001"] = ((10, 100), 10), ["BWL0ACHSTRIKE00003"] = ((1, 100), 1), ["BWL0ACHSTRIKE00005"] = ((0, 0), 1),
            ["BWL0ACHSTRIKE00011"] = ((0, 0), 1), ["BWL0ACHMULTIWIN001"] = ((0, 0), 1),
        }, items);
    }

    [ServiceFact]
    public async Task Leaderboard_report_keeps_the_best_score_per_board()
    {
        var kim = await NewAccountAsync();
        // 150 is stored, 120 is ignored, 200 replaces it and 199 is ignored again. The score on
        // the other board must neither affect this one nor be affected by it.
        foreach (var (board, score) in new[] { ("bowling.best", "150"), ("bowling.best", "120"), ("bowling.best", "200"), ("bowling.best", "199"), ("strikes", "7") })
            Assert.Equal("{}", Json(await As(kim, "leaderboard/report", ("board", board), ("score", score))).GetRawText());
        async Task<long> Best(string board) => await Service.ScalarAsync(
            "SELECT score FROM portal_scores WHERE uid = @uid AND board = @board", ("@uid", kim.Uid), ("@board", board));
        Assert.Equal(200, await Best("bowling.best"));
        Assert.Equal(7, await Best("strikes"));
    }

    [ServiceTheory]
    [InlineData("friends")]
    [InlineData("statistics")]
    [InlineData("boards")]
    public async Task An_account_keeps_at_most_its_cap_and_one_past_it_is_refused_without_storing(string kind)
    {
        var kim = await NewAccountAsync();
        var others = new List<Account>();
        // Runs to the cap inclusive, which makes one account more than the cap so that the refused
        // request has a real friend to name.
        for (int i = 0; i <= ServiceFixture.PortalCap; i++) others.Add(await NewAccountAsync("friend" + i));
        // Sends the entry with number i. Different numbers are different friends, types or boards,
        // and the same number again repeats an existing one.
        Task<Reply> Add(int i) => kind switch
        {
            "friends" => As(kim, "friends/add", ("code", others[i].FriendCode)),
            "statistics" => As(kim, "statistics", ("type", "type_" + i), ("value", "1")),
            _ => As(kim, "leaderboard/report", ("board", "board." + i), ("score", "10")),
        };
        // Json is called for its check alone: numbers 0 to the cap minus 1 must all be accepted.
        for (int i = 0; i < ServiceFixture.PortalCap; i++) Json(await Add(i));
        // Again within the cap: a friend already there, a type or board already kept.
        Json(await Add(0));
        // Counted only now, when the account is full and the repeat has been accepted, so any row
        // added by the refused request would show.
        long before = await Service.PortalRowsAsync();

        string reason = kind switch
        {
            "friends" => $"the friend list is full ({ServiceFixture.PortalCap} friends)",
            "statistics" => $"an account reports at most {ServiceFixture.PortalCap} statistics types",
            _ => $"an account reports to at most {ServiceFixture.PortalCap} leaderboards",
        };
        // Numbering starts at 0, so the number equal to the cap is the first entry beyond it. The
        // reason names the cap, so a changed cap must show up in the message as well.
        AssertRefused(await Add(ServiceFixture.PortalCap), HttpStatusCode.BadRequest, 1004, reason);
        Assert.Equal(before, await Service.PortalRowsAsync());
    }

    [ServiceFact]
    public async Task Version_reports_the_version_of_the_version_check_and_the_store_page()
    {
        // Needs no uid or secret. Both the current and the new version are the configured one, and
        // the whole text is compared, including the property order.
        var version = Json(await Service.PostAsync(P + "version"));
        Assert.Equal(
            $$"""{"isForce":false,"curVersionCode":2001000,"curVersion":"{{ServiceFixture.ConfiguredVersion}}","newVersionCode":2001000,"newVersion":"{{ServiceFixture.ConfiguredVersion}}","marketUrl":"https://store.quorvin.games/app/bowling"}""",
            version.GetRawText());
    }

    /// <summary>
    /// One valid request for each endpoint that acts on an existing account, so only the
    /// credentials can be the cause of a refusal. The fields are written as plain text and split in
    /// the test, so a value here must not contain '&amp;' or '='.
    /// </summary>
    public static TheoryData<string, string> OwnRequests => new()
    {
        { "nickname", "nickname=lee" },
        { "friends", "" },
        { "friends/add", "code=222222" },
        { "friends/remove", "friend=0123456789abcdef0123456789abcdef" },
        { "statistics", "type=play_count&value=" },
        { "achievements/report", "code=BWL0ACHSTRIKE00003&progress=1" },
        { "achievements", "" },
        { "leaderboard/report", "board=best&score=10" },
    };

    [ServiceTheory]
    [MemberData(nameof(OwnRequests))]
    public async Task Another_accounts_secret_or_an_unknown_uid_is_refused_with_401_and_stores_nothing(string path, string fields)
    {
        var alice = await NewAccountAsync("alice");
        var bob = await NewAccountAsync("bob");
        // "type=play_count&value=" becomes (type, play_count) and (value, empty). For an endpoint
        // without fields the empty string must give no entries, because an entry without '=' has
        // no second half to index.
        var extra = fields.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(f => (f.Split('=')[0], f.Split('=')[1])).ToArray();
        long before = await Service.PortalRowsAsync();

        // The first pair is a real uid with someone else's secret, the second an unknown uid with
        // a real secret. Both must get the same answer, which does not reveal whether the uid
        // exists.
        foreach (var (uid, secret) in new[] { (alice.Uid, bob.Secret), ("0123456789abcdef0123456789abcdef", alice.Secret) })
            AssertRefused(await Service.PostAsync(P + path, [("uid", uid), ("secret", secret), .. extra]),
                HttpStatusCode.Unauthorized, 1001, "unknown account or wrong secret");
        // Sign-in follows the same rule: a given uid with the wrong secret is refused and does not
        // lead to a new account.
        AssertRefused(await Service.PostAsync(P + "signin", ("uid", alice.Uid), ("secret", bob.Secret), ("nickname", "alice")),
            HttpStatusCode.Unauthorized, 1001, "unknown account or wrong secret");

        Assert.Equal(before, await Service.PortalRowsAsync());
        // The row count would miss a changed row, so this also checks that the refused nickname
        // change to "lee" left the name alone.
        Assert.Equal("alice", Json(await Service.PostAsync(P + "signin", ("uid", alice.Uid), ("secret", alice.Secret), ("nickname", "x")))
            .GetProperty("user").GetProperty("nickname").GetString());
    }

    /// <summary>
    /// 24 Hangul characters take 72 bytes in UTF-8, so the limit of 24 counts characters and not
    /// bytes; 25 of them are among the refused cases.
    /// </summary>
    public static TheoryData<string> AcceptedNicknames => new()
    {
        "민준", "王小明", "Ana-Maria_1.0", "kim lee", new string('가', 24), "Zoë",
    };

    [ServiceTheory]
    [MemberData(nameof(AcceptedNicknames))]
    public async Task Nicknames_of_any_script_within_the_rule_are_kept_as_sent(string nickname)
    {
        var account = await NewAccountAsync(nickname);
        var signedIn = Json(await Service.PostAsync(P + "signin", ("uid", account.Uid), ("secret", account.Secret), ("nickname", nickname)));
        Assert.Equal(nickname, signedIn.GetProperty("user").GetProperty("nickname").GetString());
    }

    /// <summary>
    /// Only the labels are passed as theory data. The test looks up path, fields and reason by
    /// label, which also gives each case a readable name.
    /// </summary>
    public static TheoryData<string> BadInputCases => new(PortalBadInput.Cases.Keys);

    [ServiceTheory]
    [MemberData(nameof(BadInputCases))]
    public async Task Field_that_breaks_its_rule_is_refused_with_400_and_its_reason_and_stores_nothing(string label)
    {
        var (path, fields, reason) = PortalBadInput.Cases[label];
        var account = await NewAccountAsync();
        // Counted after the account was made, so that its own rows are part of the starting
        // number.
        long before = await Service.PortalRowsAsync();

        // Fills the new account's uid and secret into the placeholders, since they are not known
        // when the table is built; values without a placeholder go out as written.
        var sent = fields.Select(f => (f.Name, f.Value.Replace("{uid}", account.Uid).Replace("{secret}", account.Secret))).ToArray();
        AssertRefused(await Service.PostAsync(P + path, sent), HttpStatusCode.BadRequest, 1004, reason);

        Assert.Equal(before, await Service.PortalRowsAsync());
    }

    [ServiceFact]
    public async Task Body_that_is_not_a_multipart_form_is_refused_in_the_portals_form()
    {
        // The fields alone would make a valid sign-up, so the encoding is the only reason to
        // refuse. The refusal must still be JSON with a code and a message.
        var reply = await Service.SendAsync(P + "signin", new FormUrlEncodedContent([new("uid", ""), new("secret", ""), new("nickname", "kim")]));
        AssertRefused(reply, HttpStatusCode.BadRequest, 1004, "the body must be a multipart form (multipart/form-data)");
    }
}

/// <summary>Portal forms with one field out of its rule, each with the reason the service answers.</summary>
internal static class PortalBadInput
{
    /// <summary>
    /// The reasons are compared as whole texts, so a change of wording or of a limit in the service
    /// has to be repeated here.
    /// </summary>
    private const string NickLength = "nickname must be 1 to 24 characters";
    private const string NickChars = "nickname may hold only letters, digits, spaces, '_', '-' and '.'";
    private const string UidRule = "uid must be 32 lowercase hex digits";
    private const string SecretRule = "secret must be 43 base64url characters";
    private const string CodeRule = "code must be 6 letters of 23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    private const string TypeRule = "type must be 1 to 32 of a-z, 0-9 or '_'";
    private const string ValueRule = "value must be empty or a whole number from 0 to 86400";
    private const string AchievementRule = "code must be 1 to 64 of A-Z, a-z, 0-9, '_', '.' or '-'";
    private const string ProgressRule = "progress must be a whole number from 0 to 1,000,000";
    private const string BoardRule = "board must be 1 to 64 of A-Z, a-z, 0-9, '_', '.' or '-'";
    private const string ScoreRule = "score must be a whole number from 0 to 1,000,000,000";

    /// <summary>
    /// Both credentials are empty, so without the bad nickname this would create an account; that
    /// is what the check for unchanged rows guards here.
    /// </summary>
    private static (string, (string Name, string Value)[], string) SignIn(string nickname, string reason) =>
        ("signin", [("uid", ""), ("secret", ""), ("nickname", nickname)], reason);

    /// <summary>
    /// Uses placeholders for real credentials, so the request gets past the account check and the
    /// given fields are what is refused.
    /// </summary>
    private static (string, (string Name, string Value)[], string) Own(string path, string reason, params (string, string)[] fields) =>
        (path, [("uid", "{uid}"), ("secret", "{secret}"), .. fields], reason);

    /// <summary>
    /// Numeric limits are missed by one: 86401, 1000001 and 1000000001. Where a character is at
    /// fault the length is right, as in the secret of 42 letters and a '+'. The Hangul filler
    /// counts as a letter in Unicode, so it needs a rule beyond the one for letters. "perfect_game"
    /// is well formed and fails only because no such achievement exists. Fields are arrays, because
    /// one case repeats a name.
    /// </summary>
    public static readonly Dictionary<string, (string Path, (string Name, string Value)[] Fields, string Reason)> Cases = new()
    {
        ["empty nickname"] = SignIn("", NickLength),
        ["nickname of 25 characters"] = SignIn(new string('n', 25), NickLength),
        ["nickname of 25 Hangul"] = SignIn(new string('가', 25), NickLength),
        ["nickname with '!'"] = SignIn("kim!", NickChars),
        ["nickname with a line break"] = SignIn("kim\nlee", NickChars),
        ["nickname with a zero-width space"] = SignIn("k\u200Bim", NickChars),
        ["nickname with the field separator"] = SignIn("kim▒300", NickChars),
        ["nickname with a leading space"] = SignIn(" kim", "nickname must not begin or end with a space"),
        ["nickname of a Hangul filler"] = SignIn("\u3164", "nickname must not contain invisible or direction-changing characters"),
        ["sign-in with a uid and no secret"] = ("signin", [("uid", "{uid}"), ("secret", ""), ("nickname", "kim")],
            "uid and secret must both be given, or both be empty for a new account"),
        ["sign-in with a secret and no uid"] = ("signin", [("uid", ""), ("secret", "{secret}"), ("nickname", "kim")],
            "uid and secret must both be given, or both be empty for a new account"),
        ["sign-in with an upper-case uid"] = ("signin", [("uid", "0123456789ABCDEF0123456789ABCDEF"), ("secret", "{secret}"), ("nickname", "kim")], UidRule),
        ["nickname change to one of '<'"] = Own("nickname", NickChars, ("nickname", "<b>")),
        ["uid of 31 digits"] = ("nickname", [("uid", "0123456789abcdef0123456789abcde"), ("secret", "{secret}"), ("nickname", "kim")], UidRule),
        ["uid of 33 digits"] = ("friends", [("uid", "0123456789abcdef0123456789abcdef0"), ("secret", "{secret}")], UidRule),
        ["uid with a quote"] = ("friends", [("uid", "0123456789abcdef0123456789abcde'"), ("secret", "{secret}")], UidRule),
        ["secret of 42 characters"] = ("friends", [("uid", "{uid}"), ("secret", new string('a', 42))], SecretRule),
        ["secret with '+'"] = ("friends", [("uid", "{uid}"), ("secret", new string('a', 42) + "+")], SecretRule),
        ["missing uid"] = ("friends", [("secret", "{secret}")], "missing field uid"),
        ["repeated secret"] = ("friends", [("uid", "{uid}"), ("secret", "{secret}"), ("secret", "{secret}")], "field secret is given more than once"),
        ["friend code of 5"] = Own("friends/add", CodeRule, ("code", "ABCDE")),
        ["friend code of 7"] = Own("friends/add", CodeRule, ("code", "ABCDEFG")),
        ["friend code with 0"] = Own("friends/add", CodeRule, ("code", "ABCDE0")),
        ["friend code with O"] = Own("friends/add", CodeRule, ("code", "ABCDEO")),
        ["friend code with 1"] = Own("friends/add", CodeRule, ("code", "ABCDE1")),
        ["friend to remove not a uid"] = Own("friends/remove", "friend must be 32 lowercase hex digits", ("friend", "ABC234")),
        ["statistics type in capitals"] = Own("statistics", TypeRule, ("type", "Play_Count"), ("value", "")),
        ["statistics type of 33"] = Own("statistics", TypeRule, ("type", new string('t', 33)), ("value", "")),
        ["statistics type empty"] = Own("statistics", TypeRule, ("type", ""), ("value", "")),
        ["statistics type with a dash"] = Own("statistics", TypeRule, ("type", "play-time"), ("value", "")),
        ["statistics value -1"] = Own("statistics", ValueRule, ("type", "play_time"), ("value", "-1")),
        ["statistics value 86401"] = Own("statistics", ValueRule, ("type", "play_time"), ("value", "86401")),
        ["statistics value 1.5"] = Own("statistics", ValueRule, ("type", "play_time"), ("value", "1.5")),
        ["statistics value with a space"] = Own("statistics", ValueRule, ("type", "play_time"), ("value", " 5")),
        ["statistics without a value"] = Own("statistics", "missing field value", ("type", "play_time")),
        ["achievement code with '!'"] = Own("achievements/report", AchievementRule, ("code", "strike!"), ("progress", "1")),
        ["achievement code of 65"] = Own("achievements/report", AchievementRule, ("code", new string('s', 65)), ("progress", "1")),
        ["unknown achievement"] = Own("achievements/report", "unknown achievement code", ("code", "perfect_game"), ("progress", "1")),
        ["progress -1"] = Own("achievements/report", ProgressRule, ("code", "BWL0ACHSTRIKE00001"), ("progress", "-1")),
        ["progress 1000001"] = Own("achievements/report", ProgressRule, ("code", "BWL0ACHSTRIKE00001"), ("progress", "1000001")),
        ["progress +1"] = Own("achievements/report", ProgressRule, ("code", "BWL0ACHSTRIKE00001"), ("progress", "+1")),
        ["board empty"] = Own("leaderboard/report", BoardRule, ("board", ""), ("score", "10")),
        ["board with a slash"] = Own("leaderboard/report", BoardRule, ("board", "a/b"), ("score", "10")),
        ["score 1e3"] = Own("leaderboard/report", ScoreRule, ("board", "best"), ("score", "1e3")),
        ["score over a billion"] = Own("leaderboard/report", ScoreRule, ("board", "best"), ("score", "1000000001")),
    };
}

/// <summary>
/// Inherits the tests above and runs them on SQLite. One fixture serves the whole class, so data
/// stays from test to test, but xUnit runs the tests of a class one after another, which keeps the
/// row counts taken before and after comparable.
/// </summary>
public sealed class SqlitePortalTests(SqliteFixture service) : PortalContract(service), IClassFixture<SqliteFixture>;

/// <summary>
/// The same tests on Postgres. A test added to the base class runs on both stores, so the SQL it
/// sends through ScalarAsync has to be valid in both.
/// </summary>
[Requires(Need.Postgres)]
public sealed class PostgresPortalTests(PostgresFixture service) : PortalContract(service), IClassFixture<PostgresFixture>;
