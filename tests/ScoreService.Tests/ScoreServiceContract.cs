/*
 * Posts forms to a running score service and compares the status, content type and body of its
 * replies with values written out here, so that each store behind it is held to the same answers.
 * The abstract class holds the shared tests and reaches the server and its store through the
 * fixture that a sealed subclass passes in. xunit creates that fixture once per subclass, so the
 * tests of a subclass share one store and keep apart by using fresh game names. Tests that must
 * store nothing compare row counts before and after a request. The refused requests live in a
 * table in BadRequests, which one theory walks by label.
 */
using System.Net;
using System.Text;
using Bowling.ScoreService.Tests.Support;

namespace Bowling.ScoreService.Tests;

/// <summary>What every store must do behind the four endpoints; run once per store by the classes below.</summary>
public abstract class ScoreServiceContract(ServiceFixture service)
{
    // Written out here, not taken from the service, so a wrong separator in the service fails these tests.
    private const string F = "▒";
    /// <summary>
    /// F separates the fields of one record and R separates records, so a leaderboard reply starts
    /// like c▒180▒4▦민준▒250▦b▒200.
    /// </summary>
    private const string R = "▦";

    /// <summary>
    /// The paths have no leading slash because HttpClient resolves them against the server's base
    /// address.
    /// </summary>
    private const string UpdateScore = "LeaderBoard/UpdateScore.php";
    private const string RecordRead = "LeaderBoard/RecordRead.php";
    private const string RecordUpdate = "LeaderBoard/RecordUpdate.php";
    private const string CheckVersion = "Version/CheckVersion.php";

    protected ServiceFixture Service { get; } = service;

    /// <summary>
    /// Gives "G" and 12 hex digits, 13 characters in all, which keeps within the service's rule for
    /// Game. The random part keeps a test from seeing rows that others left in the shared store.
    /// </summary>
    private static string NewGame() => "G" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Joins the fields by their ToString text, so Rec("c", 180, 4) is c▒180▒4. The number of
    /// fields is up to the caller: three for the player's own rank, two for a leaderboard entry,
    /// four for a win and loss record.
    /// </summary>
    private static string Rec(params object[] fields) => string.Join(F, fields);

    /// <summary>
    /// The reply carries the player's own record followed by the leaderboard, so submitting a score
    /// of 0 also serves to read the board without changing a best score.
    /// </summary>
    private Task<Reply> Submit(string game, string name, int score) =>
        Service.PostAsync(UpdateScore, ("Game", game), ("Name", name), ("Score", score.ToString()));

    /// <summary>
    /// Compares raw bytes rather than decoded text, so a byte-order mark or another encoding in the
    /// reply fails the test. It also demands status 200, so it cannot be used for refusals.
    /// </summary>
    private static void AssertText(string expected, Reply reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("text/plain; charset=utf-8", reply.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), reply.Body);
    }

    /// <summary>
    /// Twelve players enter, two more than the list holds, with ties at 200 and 180, so that the
    /// cut-off, the shared ranks and the order within a tie all show in one reply.
    /// </summary>
    [ServiceFact]
    public async Task Leaderboard_keeps_best_scores_shares_ranks_on_ties_and_lists_the_ten_best_earliest_first()
    {
        string game = NewGame();
        (string Name, int Score)[] entries =
        [
            ("a", 150), ("b", 200), ("c", 180), ("d", 200), ("e", 90), ("민준", 250),
            ("g", 180), ("h", 120), ("i", 100), ("j", 110), ("k", 130), ("l", 95),
        ];
        // Each submission is awaited before the next is sent, because the order of arrival decides
        // the order within a tie: b reaches 200 before d, and c reaches 180 before g.
        foreach (var (name, score) in entries) Assert.Equal(HttpStatusCode.OK, (await Submit(game, name, score)).Status);

        // A lower score leaves the best one in place.
        var lower = await Submit(game, "b", 120);
        // Reaching a tied score later lists the player after those who reached it first.
        await Submit(game, "e", 180);
        // These two are sent after e has risen to 180, so both replies must show the same top ten.
        // A score of 0 leaves the stored 95 and 180 as they are.
        var outside = await Submit(game, "l", 0);
        var own = await Submit(game, "c", 0);

        // Of the twelve players, i with 100 and l with 95 fall outside the ten. The player e comes
        // last among those with 180, having reached it after c and g.
        string top = string.Join(R,
            Rec("민준", 250), Rec("b", 200), Rec("d", 200), Rec("c", 180), Rec("g", 180), Rec("e", 180),
            Rec("a", 150), Rec("k", 130), Rec("h", 120), Rec("j", 110));
        // A rank is one more than the number of players with a higher best score. Three players
        // are above 180, so c is fourth, a rank it shares with g and e; eleven are above 95, so l
        // is twelfth although the list does not show it.
        AssertText(Rec("c", 180, 4) + R + top, own);
        AssertText(Rec("l", 95, 12) + R + top, outside);
        // This reply was made before e's second score, so only its first record is compared. It
        // must give the best score of 200 and not the 120 just sent, with rank 2 behind 250.
        Assert.StartsWith(Rec("b", 200, 2) + R, lower.Text);
    }

    /// <summary>
    /// The three names stand for a player who is not signed in to the board. UpdateScore answers
    /// them with zeros, while the record endpoints refuse them, as the table in BadRequests shows.
    /// </summary>
    [ServiceTheory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("비접속")]
    public async Task Anonymous_player_gets_the_no_entry_record_and_nothing_is_stored(string anonymous)
    {
        string game = NewGame();
        // The count is not limited to this game, so it holds only while nothing else writes to the
        // store. xunit runs the tests of one class one after another.
        long before = await Service.StoredRowsAsync();
        // The game has no scores yet, so the reply is the zero record alone, without a record
        // separator after it.
        AssertText(Rec(0, 0, 0), await Submit(game, anonymous, 120));
        Assert.Equal(before, await Service.StoredRowsAsync());

        await Submit(game, "kim", 210);
        await Submit(game, "lee", 180);
        // A score of 300 would head the list if it were stored, so its absence shows that the
        // anonymous player was left out of the list as well as the rows.
        AssertText(Rec(0, 0, 0) + R + Rec("kim", 210) + R + Rec("lee", 180), await Submit(game, anonymous, 300));
        // Exactly two rows were added, for kim and lee.
        Assert.Equal(before + 2, await Service.StoredRowsAsync());
    }

    [ServiceFact]
    public async Task Record_of_a_new_name_reads_zero_without_storing_and_counts_each_result()
    {
        string game = NewGame();
        long before = await Service.StoredRowsAsync();
        // The fields are the name, the wins, the losses and a fourth number that stays 0 through
        // these tests. A read must not create the row it reports, which the next check proves.
        AssertText(Rec("박서연", 0, 0, 0), await Service.PostAsync(RecordRead, ("Game", game), ("Name", "박서연")));
        Assert.Equal(before, await Service.StoredRowsAsync());

        // An update replies with the record as it stands after the result is counted, so the first
        // win already reads 1.
        AssertText(Rec("박서연", 1, 0, 0), await Service.PostAsync(RecordUpdate, ("Game", game), ("Name", "박서연"), ("Info", "win")));
        AssertText(Rec("박서연", 1, 1, 0), await Service.PostAsync(RecordUpdate, ("Game", game), ("Name", "박서연"), ("Info", "lose")));
        AssertText(Rec("박서연", 1, 1, 0), await Service.PostAsync(RecordRead, ("Game", game), ("Name", "박서연")));
        // Records are kept per game.
        AssertText(Rec("박서연", 0, 0, 0), await Service.PostAsync(RecordRead, ("Game", NewGame()), ("Name", "박서연")));
    }

    /// <summary>
    /// Sends 60 results for one name at once. If two updates read the same old count and both wrote
    /// it back plus one, two replies would report the same number and the final total would fall
    /// short.
    /// </summary>
    [ServiceFact]
    public async Task Concurrent_results_for_one_name_lose_no_update()
    {
        string game = NewGame();
        const int wins = 40, losses = 20;
        var sends = new List<(string Info, Task<Reply> Reply)>();
        for (int i = 0; i < wins + losses; i++)
        {
            // Every third request is a loss: i = 2, 5, up to 59 gives 20 losses and leaves 40
            // wins. The two constants must keep this ratio of two to one, or the expected ranges
            // below no longer match.
            string info = i % 3 == 2 ? "lose" : "win";
            // The task is stored without being awaited, so that the requests overlap.
            sends.Add((info, Service.PostAsync(RecordUpdate, ("Game", game), ("Name", "racer"), ("Info", info))));
        }
        await Task.WhenAll(sends.Select(s => s.Reply));

        // Each reply is the record just after its own update, so the counts it reports are all different.
        var winCounts = new List<int>();
        var lossCounts = new List<int>();
        foreach (var (info, send) in sends)
        {
            var reply = await send;
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // Field 1 holds the wins and field 2 the losses; each reply is judged only by the
            // count that its own request raised.
            string[] fields = reply.Text.Split(F);
            Assert.Equal(4, fields.Length);
            (info == "win" ? winCounts : lossCounts).Add(int.Parse(info == "win" ? fields[1] : fields[2]));
        }
        // Replies may arrive in any order, so the counts are sorted first. They must then be
        // exactly 1 to 40, with no gap and no repeat.
        Assert.Equal(Enumerable.Range(1, wins), winCounts.Order());
        Assert.Equal(Enumerable.Range(1, losses), lossCounts.Order());
        AssertText(Rec("racer", wins, losses, 0), await Service.PostAsync(RecordRead, ("Game", game), ("Name", "racer")));
    }

    /// <summary>
    /// A version that does not match, and a game that has no version set, are both answered with
    /// "0" and status 200, not with an error.
    /// </summary>
    [ServiceTheory]
    [InlineData(ServiceFixture.ConfiguredGame, ServiceFixture.ConfiguredVersion, "1")]
    [InlineData(ServiceFixture.ConfiguredGame, "2.1.1", "0")]
    [InlineData(ServiceFixture.ConfiguredGame, "2.1.0 ", "0")]
    [InlineData("NeverSet", "1.0.0", "0")]
    public async Task Version_check_answers_one_only_for_the_current_version(string game, string version, string expected)
    {
        AssertText(expected, await Service.PostAsync(CheckVersion, ("Game", game), ("Version", version)));
    }

    [ServiceFact]
    public async Task Set_version_command_changes_the_version_a_running_service_answers()
    {
        string game = NewGame();
        // The game is still unknown here, so a later "1" can come only from the command.
        Assert.Equal("0", (await Service.PostAsync(CheckVersion, ("Game", game), ("Version", "1.0.0"))).Text);

        // The first round sets a version for a new game and the second replaces it, which is why
        // 1.0.0 must answer "0" again at the end.
        foreach (var version in new[] { "1.0.0", "1.1.0" })
        {
            var command = Programs.ScoreServiceCommand("set-version", game, version);
            // Must come before the command is run, so that it works on the store the running
            // service reads.
            Service.UseSameStore(command);
            var (exitCode, _, errors) = await Programs.RunAsync(command);
            // The command's error text is the assertion message, so a failed run shows its cause.
            Assert.True(exitCode == 0, errors);
        }

        AssertText("1", await Service.PostAsync(CheckVersion, ("Game", game), ("Version", "1.1.0")));
        AssertText("0", await Service.PostAsync(CheckVersion, ("Game", game), ("Version", "1.0.0")));
    }

    [ServiceFact]
    public async Task Second_server_on_the_same_store_sees_the_data_and_runs_no_migration_again()
    {
        string game = NewGame();
        await Service.PostAsync(RecordUpdate, ("Game", game), ("Name", "kim"), ("Info", "win"));
        // Taken before the second server starts, to compare with the count after it has run.
        long steps = await Service.ScalarAsync("SELECT COUNT(*) FROM schema_version");

        // The braces end the second server's life before the steps are counted again.
        await using (var second = await ScoreServer.StartAsync(Service.SameStore()))
        {
            using var client = new HttpClient { BaseAddress = second.BaseAddress };
            var form = new MultipartFormDataContent { { new StringContent(game), "Game" }, { new StringContent("kim"), "Name" } };
            using var reply = await client.PostAsync(RecordRead, form);
            Assert.Equal(Rec("kim", 1, 0, 0), await reply.Content.ReadAsStringAsync());
        }

        // Without this check, an empty table would satisfy the comparison that follows.
        Assert.True(steps >= 1);
        Assert.Equal(steps, await Service.ScalarAsync("SELECT COUNT(*) FROM schema_version"));
    }

    /// <summary>
    /// The rows cover a part with no content type, one with no charset, and UTF-8 spelled in upper
    /// case, in quotes and without its hyphen.
    /// </summary>
    public static TheoryData<string, string?, string> AcceptedNames => new()
    {
        // name, the part's content type (null: none), what the record reads back
        { "kim lee", "text/plain; charset=utf-8", "kim lee" },
        { "민준", null, "민준" },
        { "민준", "text/plain", "민준" },
        { "Ana", "text/plain; charset=UTF-8", "Ana" },
        { "Ana", "text/plain; charset=\"utf-8\"", "Ana" },
        { "Zoë", "text/plain; charset=utf8", "Zoë" },
    };

    [ServiceTheory]
    [MemberData(nameof(AcceptedNames))]
    public async Task Names_in_utf8_parts_with_or_without_a_charset_are_recorded_as_sent(string name, string? contentType, string recorded)
    {
        string game = NewGame();
        // Built from raw parts because StringContent would add a charset of its own, and the
        // missing or unusual header is the point of the test.
        var reply = await Service.SendAsync(RecordUpdate, BadRequests.Parts(
            ("Game", Encoding.UTF8.GetBytes(game), null), ("Name", Encoding.UTF8.GetBytes(name), contentType), ("Info", "win"u8.ToArray(), null)));
        AssertText(Rec(recorded, 1, 0, 0), reply);
    }

    /// <summary>
    /// Only the labels are theory data. xunit can serialize a string, so each case shows as a test
    /// of its own, which a record holding a delegate would not allow.
    /// </summary>
    public static TheoryData<string> BadRequestCases => new(BadRequests.Cases.Keys);

    [ServiceTheory]
    [MemberData(nameof(BadRequestCases))]
    public async Task Bad_request_is_refused_with_a_one_line_reason_and_stores_nothing(string label)
    {
        var bad = BadRequests.Cases[label];
        long before = await Service.StoredRowsAsync();

        // Body is called here so that each run sends new content, since HttpClient disposes or
        // uses up what it has sent.
        var reply = await Service.SendAsync(bad.Path, bad.Body());

        Assert.Equal(bad.Status, reply.Status);
        Assert.Equal("text/plain; charset=utf-8", reply.ContentType);
        Assert.Equal(bad.Reason, reply.Text);
        Assert.Equal(before, await Service.StoredRowsAsync());
    }
}

/// <summary>Requests the service must refuse, by name, each with the status and reason it answers.</summary>
internal static class BadRequests
{
    /// <summary>
    /// Body is a function because request content can be sent only once, while the tests for each
    /// store use this same static table. It returns null for a request without a body.
    /// </summary>
    public sealed record Case(string Path, Func<HttpContent?> Body, HttpStatusCode Status, string Reason);

    private const string UpdateScore = "LeaderBoard/UpdateScore.php";
    private const string RecordRead = "LeaderBoard/RecordRead.php";
    private const string RecordUpdate = "LeaderBoard/RecordUpdate.php";
    private const string CheckVersion = "Version/CheckVersion.php";

    private const string ScoreRule = "Score must be a whole number from 0 to 300";
    /// <summary>
    /// An empty name gets this answer only from the record endpoints; for UpdateScore it means an
    /// anonymous player.
    /// </summary>
    private const string NameLength = "Name must be 1 to 32 characters";
    private const string GameRule = "Game must be 1 to 32 letters, digits, '_' or '-'";

    /// <summary>
    /// Returns a function that builds the form anew at each call. Fields are a list of pairs and
    /// not a dictionary, so a case can repeat a name or leave one out. Each part is sent as UTF-8
    /// and declares that charset.
    /// </summary>
    private static Func<HttpContent?> Form(params (string Name, string Value)[] fields) => () =>
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value, Encoding.UTF8), name);
        return form;
    };

    /// <summary>A multipart form of raw parts, each with its own content type or none.</summary>
    public static MultipartFormDataContent Parts(params (string Name, byte[] Bytes, string? ContentType)[] parts)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, bytes, contentType) in parts)
        {
            var part = new ByteArrayContent(bytes);
            // Added without validation so that the header goes out as the case wrote it.
            // ByteArrayContent sets no content type, so null leaves the part without one.
            if (contentType != null) part.Headers.TryAddWithoutValidation("Content-Type", contentType);
            form.Add(part, name);
        }
        return form;
    }

    /// <summary>
    /// Game and Score are valid here, so a refusal can come only from the bytes or the content type
    /// of Name.
    /// </summary>
    private static Func<HttpContent?> NameBytes(byte[] name, string? contentType = null) =>
        () => Parts(("Game", "Bad"u8.ToArray(), null), ("Name", name, contentType), ("Score", "100"u8.ToArray(), null));

    private const string NotAPlayer = "Name must be a player's name, not \"0\" or \"비접속\"";
    private const string Invisible = "Name must not contain invisible or direction-changing characters";
    private const string Padded = "Name must not begin or end with a space";
    private const string Charset = "a form part declares a charset other than UTF-8; send UTF-8 text";

    /// <summary>
    /// This and the next two helpers vary one field and keep the other two valid, so the expected
    /// reason can belong only to the field under test.
    /// </summary>
    private static Func<HttpContent?> Score(string score) => Form(("Game", "Bad"), ("Name", "kim"), ("Score", score));

    private static Func<HttpContent?> Named(string name) => Form(("Game", "Bad"), ("Name", name), ("Score", "100"));

    private static Func<HttpContent?> Game(string game) => Form(("Game", game), ("Name", "kim"), ("Score", "100"));

    /// <summary>
    /// Covers the refusals with status 400. Cases with another status, such as 413 for an oversized
    /// body and 404 for an unknown path, construct Case directly.
    /// </summary>
    private static Case Refused(string path, Func<HttpContent?> body, string reason) => new(path, body, HttpStatusCode.BadRequest, reason);

    /// <summary>
    /// The key is also the test's label, and it must be unique: in this form of initializer a
    /// repeated key silently replaces the earlier case. Several values sit just past a limit: a
    /// score of 301, names of 33 characters, and 3 + 14 = 17 fields against a maximum of 16.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["missing Game"] = Refused(UpdateScore, Form(("Name", "kim"), ("Score", "100")), "missing field Game"),
        ["missing Score"] = Refused(UpdateScore, Form(("Game", "Bad"), ("Name", "kim")), "missing field Score"),
        ["repeated Name"] = Refused(UpdateScore, Form(("Game", "Bad"), ("Name", "kim"), ("Name", "lee"), ("Score", "100")),
            "field Name is given more than once"),
        ["Score 301"] = Refused(UpdateScore, Score("301"), ScoreRule),
        ["Score -1"] = Refused(UpdateScore, Score("-1"), ScoreRule),
        ["Score +5"] = Refused(UpdateScore, Score("+5"), ScoreRule),
        ["Score 1e2"] = Refused(UpdateScore, Score("1e2"), ScoreRule),
        ["Score with a space"] = Refused(UpdateScore, Score(" 5"), ScoreRule),
        ["Score 1000"] = Refused(UpdateScore, Score("1000"), ScoreRule),
        ["Score empty"] = Refused(UpdateScore, Score(""), ScoreRule),
        ["Game empty"] = Refused(UpdateScore, Game(""), GameRule),
        ["Game of 33 characters"] = Refused(UpdateScore, Game(new string('g', 33)), GameRule),
        ["Game with a space"] = Refused(UpdateScore, Game("Bow ling"), GameRule),
        ["Game with a slash"] = Refused(UpdateScore, Game("../Bowling"), GameRule),
        ["Name with the record separator"] = Refused(UpdateScore, Named("kim▦lee"), "Name must not contain U+25A6 or U+2592"),
        ["Name with the field separator"] = Refused(UpdateScore, Named("kim▒300"), "Name must not contain U+25A6 or U+2592"),
        ["Name with a line break"] = Refused(UpdateScore, Named("kim\nlee"), "Name must not contain control characters"),
        ["Name of 33 characters"] = Refused(UpdateScore, Named(new string('가', 33)), NameLength),
        ["Name of 600 characters"] = Refused(UpdateScore, Named(new string('n', 600)), NameLength),
        ["empty Name in a record"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", ""), ("Info", "win")), NameLength),
        ["Info draw"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", "kim"), ("Info", "draw")), "Info must be win or lose"),
        ["Info WIN"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", "kim"), ("Info", "WIN")), "Info must be win or lose"),
        ["missing Info"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", "kim")), "missing field Info"),
        ["missing Name in a read"] = Refused(RecordRead, Form(("Game", "Bad")), "missing field Name"),
        ["missing Version"] = Refused(CheckVersion, Form(("Game", "Bad")), "missing field Version"),
        ["Version with a tab"] = Refused(CheckVersion, Form(("Game", "Bad"), ("Version", "1.0\t")), "Version must not contain control characters"),
        ["url-encoded body"] = Refused(UpdateScore,
            () => new FormUrlEncodedContent([new("Game", "Bad"), new("Name", "kim"), new("Score", "100")]),
            "the body must be a multipart form (multipart/form-data)"),
        ["JSON body"] = Refused(UpdateScore, () => new StringContent("""{"Game":"Bad"}""", Encoding.UTF8, "application/json"),
            "the body must be a multipart form (multipart/form-data)"),
        ["no body"] = Refused(UpdateScore, () => null, "the body must be a multipart form (multipart/form-data)"),
        ["cut-off multipart body"] = Refused(UpdateScore, () =>
            {
                // The body opens a part but never sends the closing --xyz-- line, so the form ends
                // too early.
                var content = new StringContent("--xyz\r\nContent-Disposition: form-data; name=\"Game\"\r\n\r\nBad");
                // Replaces the text/plain type that StringContent sets. The boundary must match
                // the one written in the body for the parser to find the part at all.
                content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
                return content;
            }, "the multipart form is malformed"),
        ["file part"] = Refused(UpdateScore, () =>
            {
                var form = new MultipartFormDataContent { { new StringContent("Bad"), "Game" }, { new StringContent("kim"), "Name" } };
                // The third argument gives the part a file name, which makes it a file upload. Its
                // content is a valid score, so only the kind of part can be refused.
                form.Add(new ByteArrayContent("100"u8.ToArray()), "Score", "score.txt");
                return form;
            }, "file parts are not accepted; send text fields"),
        ["more than 16 fields"] = Refused(UpdateScore,
            Form([("Game", "Bad"), ("Name", "kim"), ("Score", "100"), .. Enumerable.Range(0, 14).Select(i => ("Note" + i, "x"))]),
            "the form has more than 16 fields or an oversized part"),
        ["body over the size limit"] = new(UpdateScore, Named(new string('n', 20_000)), HttpStatusCode.RequestEntityTooLarge,
            "the request is too large"),
        ["Name in a utf-7 part"] = Refused(UpdateScore, NameBytes("kim"u8.ToArray(), "text/plain; charset=utf-7"), Charset),
        ["Name in a latin-1 part"] = Refused(UpdateScore, NameBytes([0x4B, 0xE9], "text/plain; charset=iso-8859-1"), Charset),
        ["Game in a utf-16 part"] = Refused(UpdateScore, () => Parts(("Game", Encoding.Unicode.GetBytes("Bad"), "text/plain; charset=utf-16"),
            ("Name", "kim"u8.ToArray(), null), ("Score", "100"u8.ToArray(), null)), Charset),
        ["Name of UTF-16 with its byte-order mark"] = Refused(UpdateScore, NameBytes([0xFF, 0xFE, (byte)'k', 0, (byte)'i', 0, (byte)'m', 0]),
            "Name must be valid UTF-8"),
        ["Name behind a UTF-8 byte-order mark"] = Refused(UpdateScore, NameBytes([0xEF, 0xBB, 0xBF, (byte)'k', (byte)'i', (byte)'m']), Invisible),
        ["Name of spaces"] = Refused(UpdateScore, Named("   "), Padded),
        ["Name of ideographic spaces"] = Refused(UpdateScore, Named("\u3000\u3000"), Padded),
        ["Name with a leading space"] = Refused(UpdateScore, Named(" kim"), Padded),
        ["Name with a trailing space"] = Refused(UpdateScore, Named("kim "), Padded),
        ["Name with a right-to-left override"] = Refused(UpdateScore, Named("kim\u202Emil"), Invisible),
        ["Name with a zero-width space"] = Refused(UpdateScore, Named("k\u200Bim"), Invisible),
        ["Name with a zero-width joiner"] = Refused(UpdateScore, Named("kim\u200D"), Invisible),
        ["Name with a line separator"] = Refused(UpdateScore, Named("kim\u2028lee"), Invisible),
        ["Name with a paragraph separator"] = Refused(UpdateScore, Named("kim\u2029lee"), Invisible),
        ["Name of a Hangul filler"] = Refused(UpdateScore, Named("\u3164"), Invisible),
        ["Name with a variation selector"] = Refused(UpdateScore, Named("kim\uFE0F"), Invisible),
        ["field names in lower case"] = Refused(UpdateScore, Form(("game", "Bad"), ("Name", "kim"), ("Score", "100")), "missing field Game"),
        ["field name with a trailing space"] = Refused(UpdateScore, Form(("Game", "Bad"), ("Name ", "kim"), ("Score", "100")), "missing field Name"),
        ["record read for 0"] = Refused(RecordRead, Form(("Game", "Bad"), ("Name", "0")), NotAPlayer),
        ["record update for 0"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", "0"), ("Info", "win")), NotAPlayer),
        ["record read for the not-connected name"] = Refused(RecordRead, Form(("Game", "Bad"), ("Name", "비접속")), NotAPlayer),
        ["record update for the not-connected name"] = Refused(RecordUpdate, Form(("Game", "Bad"), ("Name", "비접속"), ("Info", "lose")), NotAPlayer),
        ["unknown path"] = new("LeaderBoard/Delete.php", Named("kim"), HttpStatusCode.NotFound, "no such endpoint"),
    };
}

/// <summary>
/// Has no Requires attribute, so the discoverers find nothing missing and these tests are not
/// skipped.
/// </summary>
public sealed class SqliteScoreServiceTests(SqliteFixture service) : ScoreServiceContract(service), IClassFixture<SqliteFixture>;

/// <summary>
/// The attribute belongs to this class and not to the contract, so the inherited tests skip here
/// when BOWLING_TEST_POSTGRES is unset and still run for SQLite.
/// </summary>
[Requires(Need.Postgres)]
public sealed class PostgresScoreServiceTests(PostgresFixture service) : ScoreServiceContract(service), IClassFixture<PostgresFixture>
{
    [ServiceFact]
    public async Task Password_of_the_connection_string_never_reaches_the_log()
    {
        await Service.PostAsync("LeaderBoard/RecordUpdate.php", ("Game", "Logged"), ("Name", "kim"), ("Info", "win"));
        // 999 is over the limit of 300, so the log covers a refused request as well as the
        // accepted one before it.
        await Service.PostAsync("LeaderBoard/UpdateScore.php", ("Game", "Logged"), ("Name", "kim"), ("Score", "999"));
        // Fails on null, so the test cannot pass for want of a password to look for.
        string secret = Assert.IsType<string>(Service.Secret);
        // An empty log would satisfy the search below without proving anything.
        Assert.NotEmpty(Service.Log);
        Assert.DoesNotContain(Service.Log, line => line.Contains(secret, StringComparison.Ordinal));
    }
}
