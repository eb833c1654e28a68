/*
 * Builds the portal's JSON answers as results that endpoints return. The public reply methods pass
 * Json a callback that writes one complete JSON value; Json runs it at once into memory, and
 * JsonReply sends the finished bytes when the framework executes the result. A callback that
 * throws therefore fails before the response is touched. The private User and Achievement writers
 * each emit one whole object at the position their caller has prepared, which keeps single and
 * list replies in the same shape.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Bowling.ScoreService.Storage;

namespace Bowling.ScoreService.Portal;

/// <summary>The portal's JSON replies, written in one place with the exact keys the game's bridge reads.</summary>
internal static class PortalWire
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>The bridge's error codes the portal answers with.</summary>
    public const int NotAuthenticated = 1001;
    public const int ServiceUnavailable = 1002;
    public const int InvalidArgument = 1004;

    /// <summary>
    /// The relaxed encoder leaves Korean and Chinese text and characters such as '&lt;' and '&amp;'
    /// unescaped, so the output is meant for a JSON body and must not be pasted into HTML.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The callback must write exactly one complete value and runs before this method returns, so
    /// it may use the caller's locals freely.
    /// </summary>
    public static IResult Json(Action<Utf8JsonWriter> write, int status = StatusCodes.Status200OK)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so the buffer can be
        // read only after this statement.
        using (var writer = new Utf8JsonWriter(buffer, Options)) write(writer);
        return new JsonReply(buffer.WrittenSpan.ToArray(), status);
    }

    public static IResult Empty() => Json(w => { w.WriteStartObject(); w.WriteEndObject(); });

    /// <summary>{"code":…,"errorMessage":"…"}</summary>
    public static IResult Error(int status, int code, string message) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("code", code);
        w.WriteString("errorMessage", message);
        w.WriteEndObject();
    }, status);

    /// <summary>The sign-in reply: the user, the secret when the account was just made, the friend code and a realtime ticket when one is issued.</summary>
    public static IResult SignIn(PortalUser user, string? newSecret, string friendCode, string? ticket) => Json(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName("user");
        User(w, user);
        // An absent secret or ticket leaves its key out rather than writing null. The account
        // stores only a salt and a hash, so the secret cannot be read back for a later reply.
        if (newSecret is not null) w.WriteString("secret", newSecret);
        w.WriteString("friendCode", friendCode);
        if (ticket is not null) w.WriteString("ticket", ticket);
        w.WriteEndObject();
    });

    /// <summary>The Authentication record: {"user":{…}}.</summary>
    public static IResult Authentication(PortalUser user) => Json(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName("user");
        User(w, user);
        w.WriteEndObject();
    });

    /// <summary>
    /// The bare user object, without the "user" wrapper that Authentication and SignIn add.
    /// </summary>
    public static IResult OneUser(PortalUser user) => Json(w => User(w, user));

    public static IResult Users(IReadOnlyList<PortalUser> users) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("items");
        foreach (var user in users) User(w, user);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static IResult OneAchievement(AchievementDefinition definition, int steps) => Json(w => Achievement(w, definition, steps));

    public static IResult Achievements(IReadOnlyList<AchievementDefinition> definitions, IReadOnlyDictionary<string, int> steps) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("items");
        // The definitions decide the entries and their order: one without recorded steps is listed
        // with 0, and steps recorded under a code not defined here are left out.
        foreach (var definition in definitions) Achievement(w, definition, steps.TryGetValue(definition.Code, out int reached) ? reached : 0);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>The Version record; the current version is also the newest, and no update is forced.</summary>
    public static IResult Version(string? version, string marketUrl) => Json(w =>
    {
        long code = VersionCode(version);
        w.WriteStartObject();
        w.WriteBoolean("isForce", false);
        w.WriteNumber("curVersionCode", code);
        w.WriteString("curVersion", version ?? "");
        w.WriteNumber("newVersionCode", code);
        w.WriteString("newVersion", version ?? "");
        w.WriteString("marketUrl", marketUrl);
        w.WriteEndObject();
    });

    /// <summary>
    /// A number that grows with the version: up to three dotted numbers as major × 1,000,000 + minor × 1,000 +
    /// patch ("1.2.3" is 1002003); 0 for none or a text that does not start with a number.
    /// </summary>
    public static long VersionCode(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        long code = 0;
        int parts = 0;
        foreach (var part in version.Split('.', 4))
        {
            if (parts == 3) break;
            int digits = 0;
            while (digits < part.Length && digits < 3 && char.IsAsciiDigit(part[digits])) digits++;
            if (digits == 0) break;
            // At most three digits are read per part, so each stays below 1000 and cannot carry
            // into the part before it.
            code = code * 1000 + int.Parse(part.AsSpan(0, digits), System.Globalization.CultureInfo.InvariantCulture);
            parts++;
            // Leftover characters end the reading after their number has counted: "1.2b.7" stops
            // at 1002, which the padding below turns into 1002000.
            if (digits < part.Length) break;
        }
        // Missing parts count as zero, so shorter versions stay comparable with full ones: "2.5"
        // is 2005 here and becomes 2005000.
        for (; parts > 0 && parts < 3; parts++) code *= 1000;
        return code;
    }

    private static void User(Utf8JsonWriter w, PortalUser user)
    {
        w.WriteStartObject();
        w.WriteString("uid", user.Uid);
        w.WriteString("nickname", user.Nickname);
        w.WriteString("profileUrl", "");
        w.WriteNumber("status", 0);
        w.WriteEndObject();
    }

    private static void Achievement(Utf8JsonWriter w, AchievementDefinition definition, int steps)
    {
        w.WriteStartObject();
        w.WriteString("code", definition.Code);
        w.WriteString("title", definition.Title);
        w.WriteString("desc", definition.Description);
        w.WriteString("iconUrl", definition.Icon);
        w.WriteNumber("curStep", steps);
        // The long factor keeps the product from overflowing int. Division rounds down, so 2 of 3
        // steps is 66 and 100 appears only once all steps are reached; Steps must not be 0, and
        // configured achievements are held to at least 1.
        w.WriteNumber("curProgress", (int)(100L * steps / definition.Steps));
        w.WriteNumber("steps", definition.Steps);
        w.WriteEndObject();
    }

    /// <summary>A finished JSON body and its status.</summary>
    private sealed class JsonReply(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = JsonType;
            httpContext.Response.ContentLength = body.Length;
            return httpContext.Response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
        }
    }
}
