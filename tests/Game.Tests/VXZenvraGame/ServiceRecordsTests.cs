/*
 * Pins the text forms of the facade's records: the line a result prints for the log, the JSON each
 * record is written as, and what the JSON readers make of odd or broken input. The round-trip
 * tests go straight to the serializer with JsonHelper.Options through Write and Read, where a
 * failure throws. The reading tests go through JsonHelper.FromJsonRecord and JsonHelper.FromJson,
 * which must answer null instead. No game host is involved, and the tests share only their static
 * row tables.
 */
using VXZenvraGame;
using Version = VXZenvraGame.Version;

namespace Bowling.Game.Tests;

public class ServiceRecordsTests
{
    /// <summary>
    /// Rows are typed object so that results of different payload types fit one table. List items
    /// are joined with a comma and a space, an empty list leaves nothing after "data: ", and a null
    /// payload prints "null". The last row gives a failure a payload as well, and only its code and
    /// message may be printed.
    /// </summary>
    public static TheoryData<object, string> ResultTexts => new()
    {
        { Result<List<User>>.Success([new User("a1", "Ann"), new User("b2", "Bo")]), "Result [SUCCESS data: User [uid:a1, nickname:Ann], User [uid:b2, nickname:Bo]]" },
        { Result<List<User>>.Success([new User("a1", "Ann")]), "Result [SUCCESS data: User [uid:a1, nickname:Ann]]" },
        { Result<List<User>>.Success([]), "Result [SUCCESS data: ]" },
        { Result<object>.Success(null), "Result [SUCCESS data: null]" },
        { Result<Achievement>.Success(new Achievement { title = "T", desc = "D", iconUrl = "i", curStep = 2, curProgress = 40 }),
            "Result [SUCCESS data: Achievement [title: T, description: D, icon url: i, current step: 2, current progress: 40]]" },
        { Result<Version>.Success(new Version { isForce = true, curVersionCode = 3, curVersion = "1.0.3", newVersionCode = 4, newVersion = "1.0.4", marketUrl = "m" }),
            "Result [SUCCESS data: Version [IsForce: True, CurrentVersionCode: 3, CurrentVersion: 1.0.3, NewVersionCode: 4, NewVersion: 1.0.4, MarketUrl: m]]" },
        { Result<Version>.Error(Constants.ERROR_NOT_AUTHENTICATE, "Not authenticated."), "Result [FAIL code: 1001, errorMessage: Not authenticated.]" },
        { new Result<Authentication>(1004, "bad code", new Authentication()), "Result [FAIL code: 1004, errorMessage: bad code]" },
    };

    [Theory]
    [MemberData(nameof(ResultTexts))]
    public void AResultPrintsItsOutcomeForTheLog(object result, string text) => Assert.Equal(text, result.ToString());

    [Fact]
    public void AnErrorResultCarriesItsCodeAndMessageAndNoPayload()
    {
        var error = Result<Version>.Error(1002, "gone");
        var success = Result<Version>.Success(null);

        // Comparing tuples checks the parts in one assertion; the cast gives the null element a
        // type. A success has code 0 and an empty message, not a null one.
        Assert.Equal((false, 1002, "gone", (Version?)null), (error.IsSuccess, error.Code, error.ErrorMessage, error.Data));
        Assert.Equal((true, 0, ""), (success.IsSuccess, success.Code, success.ErrorMessage));
    }

    public static TheoryData<object, string> WrittenRecords => new()
    {
        { new User("u1", "Ann") { profileUrl = "p", status = 2 }, """{"uid":"u1","nickname":"Ann","profileUrl":"p","status":2}""" },
        { new Authentication { user = new User("u1", "Ann") }, """{"user":{"uid":"u1","nickname":"Ann","profileUrl":"","status":0}}""" },
        { new Version { isForce = true, curVersionCode = 9_000_000_000, curVersion = "1", newVersionCode = 9_000_000_001, newVersion = "2", marketUrl = "m" },
            """{"isForce":true,"curVersionCode":9000000000,"curVersion":"1","newVersionCode":9000000001,"newVersion":"2","marketUrl":"m"}""" },
        { new Achievement { title = "t", desc = "d", iconUrl = "i", curStep = 1, curProgress = 100 }, """{"title":"t","desc":"d","iconUrl":"i","curStep":1,"curProgress":100}""" },
        { new BridgeCallback { cmd = 2, data = "x" }, """{"cmd":2,"data":"x"}""" },
        { UserStatusMessage.CreateUserStatusMessage("com.app"), """{"appId":"com.app"}""" },
        { ChatMessage.CreateInviteChatMessage("u2", "A3Annroom", "com.app"),
            """{"cmd":1,"data":"{\"userId\":\"u2\",\"roomName\":\"A3Annroom\",\"applicationId\":\"com.app\"}"}""" },
    };

    [Theory]
    [MemberData(nameof(WrittenRecords))]
    public void ARecordIsWrittenWithItsFieldNamesAsKeysAndReadsBackTheSame(object record, string json)
    {
        string written = Write(record);
        Assert.Equal(json, written);
        // Writing the reread record again compares the two without needing equality on the record
        // types. A field lost in reading would show its default in the second text, for example a
        // status of 2 returning as 0.
        Assert.Equal(json, Write(Read(record.GetType(), written)!));
    }

    [Fact]
    public void AnInvitationTravelsAsJsonInsideTheMessagesData()
    {
        // The invitation is encoded twice, so it takes two reads: the first gives the message,
        // whose Data is still plain text, and the second parses that text into the invite.
        var message = JsonHelper.FromJsonRecord<ChatMessage>(Write(ChatMessage.CreateInviteChatMessage("u2", "B10Annabellasroom", "com.app")))!;
        var invite = JsonHelper.FromJsonRecord<ChatMessage.Invite>(message.Data)!;

        Assert.Equal(ChatMessage.COMMAND_INVITE_USER, message.Command);
        Assert.Equal(("u2", "B10Annabellasroom", "com.app"), (invite.UserId, invite.RoomName, invite.ApplicationId));
    }

    [Fact]
    public void KeysTheRecordLacksAreIgnoredAndAbsentOnesKeepTheirDefaults()
    {
        // The unknown key holds a nested object and array, which must be skipped whole for the
        // status after it to be read as 3. An explicit null for a text, as in the third record,
        // ends up as an empty string just like an absent key.
        var user = JsonHelper.FromJsonRecord<User>("""{"uid":"u9","extra":{"deep":[1,2]},"status":3}""")!;
        var version = JsonHelper.FromJsonRecord<Version>("{}")!;
        var nulls = JsonHelper.FromJsonRecord<User>("""{"uid":null,"nickname":null}""")!;

        Assert.Equal(("u9", "", "", 3), (user.UserId, user.NickName, user.ProfileImageUrl, user.Status));
        Assert.Equal((false, 0L, "", 0L, "", ""), (version.IsForce, version.CurrentVersionCode, version.CurrentVersion, version.NewVersionCode, version.NewVersion, version.MarketUrl));
        Assert.Equal(("", ""), (nulls.uid, nulls.nickname));
    }

    /// <summary>
    /// Each row pairs a text with the reason it must be refused. The nested row has 40 arrays
    /// inside one object, 41 levels against a limit of 32, and is refused although its key is
    /// unknown to the record. The last row has only 22,000 characters, but each takes three bytes
    /// in UTF-8, giving 66,000 bytes against 65,536, so the limit must count bytes and not
    /// characters.
    /// </summary>
    public static TheoryData<string, string> UnreadableTexts => new()
    {
        { "not json", "not JSON at all" },
        { """{"uid":"u1",""", "cut short" },
        { """{"uid":5}""", "a number where a text belongs" },
        { """{"status":"2"}""", "a text where a number belongs" },
        { """{"status":2.5}""", "a fraction where a whole number belongs" },
        { """{"status":99999999999}""", "a number too large for its field" },
        { "[1,2]", "an array where a record belongs" },
        { """{"uid":"u1"} trailing""", "text after the record" },
        { "{\"extra\":" + new string('[', 40) + new string(']', 40) + "}", "nesting deeper than 32" },
        { "{\"uid\":\"" + new string('x', 70_000) + "\"}", "larger than 64 KiB" },
        { "{\"uid\":\"" + new string('한', 22_000) + "\"}", "larger than 64 KiB once encoded" },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void ATextThatIsNoRecordReadsAsNothingWithoutThrowing(string json, string why)
    {
        // Assert.True is used because it takes a message, so a failure names the row's reason.
        Assert.True(JsonHelper.FromJsonRecord<User>(json) == null, why);
        // The same text as a list item must spoil the whole list; it is not dropped the way a null
        // item is.
        Assert.Null(JsonHelper.FromJson<User>("{\"items\":[" + json + "]}"));
    }

    /// <summary>
    /// Null items are left out, so the third row yields only "b". An empty array must still give a
    /// list, since a null result would throw at Select.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[{"uid":"a"},{"uid":"b"}]}""", "a,b")]
    [InlineData("""{"items":[]}""", "")]
    [InlineData("""{"items":[null,{"uid":"b"},null]}""", "b")]
    public void AListWrapperGivesItsItems(string json, string uids) =>
        Assert.Equal(uids, string.Join(",", JsonHelper.FromJson<User>(json)!.Select(u => u.uid)));

    /// <summary>
    /// No list is reported as null, which keeps it distinct from the empty list that an empty items
    /// array gives. A wrong key, a null items value, empty text and null input all end the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("""{"users":[{"uid":"a"}]}""")]
    [InlineData("""{"items":null}""")]
    [InlineData("")]
    [InlineData(null)]
    public void AListWrapperWithoutItemsGivesNoList(string? json) => Assert.Null(JsonHelper.FromJson<User>(json));

    /// <summary>
    /// Fields still at their defaults are written too: the empty profileUrl and the status 0 must
    /// appear.
    /// </summary>
    [Fact]
    public void AListIsWrittenUnderItems() =>
        Assert.Equal("""{"items":[{"uid":"a","nickname":"A","profileUrl":"","status":0}]}""", JsonHelper.ToJson(new List<User> { new("a", "A") }));

    /// <summary>
    /// Passes the runtime type because the theory rows arrive as plain objects.
    /// </summary>
    private static string Write(object record) =>
        System.Text.Json.JsonSerializer.Serialize(record, record.GetType(), JsonHelper.Options);

    /// <summary>
    /// Takes the type at run time, which the generic JsonHelper readers cannot, and throws on bad
    /// text where they return null.
    /// </summary>
    private static object? Read(Type type, string json) =>
        System.Text.Json.JsonSerializer.Deserialize(json, type, JsonHelper.Options);
}
