using System.Buffers;
using System.Globalization;
using System.Text;
using Bowling.ScoreService.Storage;
using Bowling.ScoreService.Wire;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Bowling.ScoreService.Http;

/// <summary>The text fields of one posted multipart form, checked at the edge; the first problem found becomes the refusal.</summary>
internal sealed partial class FormFields : IFormSink
{
    public const int MaxGameLength = 32;
    public const int MaxNameLength = 32;
    public const int MaxVersionLength = 32;
    public const int MaxScore = 300;

    /// <summary>Most parts a form may have; the endpoints read two or three.</summary>
    public const int MaxFields = 16;

    /// <summary>Longest single field in bytes where the form reader checks it; every valid field is far shorter.</summary>
    public const int MaxFieldBytes = 1024;

    /// <summary>Longest part headers, in bytes, and most header lines per part.</summary>
    public const int MaxPartHeaderBytes = 2048;
    public const int MaxPartHeaders = 8;

    // Decoded as UTF-8 whatever the bytes begin with: a byte-order mark stays a character and fails the name rule.
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Field names match exactly, as the game sends them: "game" is not "Game". Parts of other names are counted and skipped.
    private static readonly string[] Known =
    [
        "Game", "Name", "Score", "Info", "Version",
        // The portal's fields (FormFields.Portal.cs).
        "uid", "secret", "nickname", "code", "friend", "type", "value", "progress", "board", "score",
    ];

    // The first value of each known field and how often the form gives it.
    private readonly string?[] values = new string?[Known.Length];
    private readonly int[] counts = new int[Known.Length];

    private FormFields(Refusal? failure) => Failure = failure;

    /// <summary>Why the request is refused, or null while every field read so far is valid.</summary>
    public Refusal? Failure { get; private set; }

    /// <summary>Form limits shared by every endpoint (the parts themselves are read by <see cref="ReadAsync"/>).</summary>
    public static void Configure(FormOptions options, ScoreLimits limits)
    {
        options.BufferBody = false;
        options.ValueCountLimit = MaxFields;
        options.ValueLengthLimit = MaxFieldBytes;
        options.KeyLengthLimit = 64;
        options.MultipartBodyLengthLimit = limits.MaxRequestBytes;
        options.MultipartHeadersCountLimit = MaxPartHeaders;
        options.MultipartHeadersLengthLimit = MaxPartHeaderBytes;
    }

    /// <summary>
    /// Reads the text parts of a multipart form; every part is UTF-8 (or says no charset), none is a file. The body,
    /// bounded by the server's request size limit, is read whole and parsed where it lies.
    /// </summary>
    public static async Task<FormFields> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Length == 0)
            return Refused("the body must be a multipart form (multipart/form-data)");
        string boundary = HeaderUtilities.RemoveQuotes(type.Boundary).ToString();
        var body = request.BodyReader;
        try
        {
            while (true)
            {
                var read = await body.ReadAsync(cancellationToken);
                var buffer = read.Buffer;
                if (!read.IsCompleted)
                {
                    // Nothing is taken until the whole body is there; the server's size limit ends a longer one.
                    body.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                }
                try
                {
                    return Parse(buffer, boundary);
                }
                finally
                {
                    body.AdvanceTo(buffer.End);
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refused("the request is too large", StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Refused("the multipart form is malformed");
        }
    }

    private static FormFields Parse(ReadOnlySequence<byte> body, string boundary)
    {
        var fields = new FormFields(null);
        FormProblem problem;
        if (body.IsSingleSegment)
        {
            problem = MultipartForm.Read(body.FirstSpan, boundary, fields);
        }
        else
        {
            // A body that came in several reads is copied once into one pooled buffer.
            byte[] joined = ArrayPool<byte>.Shared.Rent(checked((int)body.Length));
            try
            {
                body.CopyTo(joined);
                problem = MultipartForm.Read(joined.AsSpan(0, (int)body.Length), boundary, fields);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(joined);
            }
        }
        return problem switch
        {
            FormProblem.None => fields,
            FormProblem.Oversized => Refused($"the form has more than {MaxFields} fields or an oversized part"),
            FormProblem.FilePart => Refused("file parts are not accepted; send text fields"),
            FormProblem.NotUtf8 => Refused("a form part declares a charset other than UTF-8; send UTF-8 text"),
            _ => Refused("the multipart form is malformed"),
        };
    }

    /// <summary>Keeps the first value of a field the endpoints read, and counts every value given for it.</summary>
    void IFormSink.Add(ReadOnlySpan<char> name, ReadOnlySpan<byte> value)
    {
        int field = 0;
        while (field < Known.Length && !name.SequenceEqual(Known[field])) field++;
        if (field == Known.Length) return;
        if (counts[field]++ == 0) values[field] = utf8.GetString(value);
    }

    /// <summary>A part without a content type, or a text part whose charset is absent or UTF-8.</summary>
    internal static bool IsUtf8(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return true;
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        var charset = HeaderUtilities.RemoveQuotes(type.Charset);
        return !type.Charset.HasValue
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>"Game": 1 to 32 ASCII letters, digits, '_' or '-'.</summary>
    public string Game()
    {
        string value = Single("Game");
        if (Failure is null && GameProblem(value) is { } problem) Fail(problem);
        return value;
    }

    /// <summary>The rule for game names, shared with the set-version command.</summary>
    public static string? GameProblem(string value)
    {
        bool valid = value.Length is >= 1 and <= MaxGameLength;
        for (int i = 0; valid && i < value.Length; i++)
            valid = char.IsAsciiLetterOrDigit(value[i]) || value[i] == '_' || value[i] == '-';
        return valid ? null : $"Game must be 1 to {MaxGameLength} letters, digits, '_' or '-'";
    }

    /// <summary>
    /// "Name": 1 to 32 characters, no control characters, neither reply separator, nothing invisible, no space at
    /// either end; empty only where anonymity is allowed.
    /// </summary>
    public string Name(bool allowEmpty = false)
    {
        string value = Single("Name");
        if (Failure is not null) return value;
        if (value.Length == 0 && allowEmpty) return value;
        if ((TextProblem("Name", value, MaxNameLength) ?? NameProblem(value)) is { } problem) Fail(problem);
        return value;
    }

    /// <summary>The name the game sends for a player who has not signed in.</summary>
    public const string AnonymousName = "0";

    /// <summary>The name the game shows for a player before the realtime service has connected.</summary>
    public const string NotConnectedName = "비접속";

    /// <summary>Names that stand for nobody: the leaderboard lists nothing for them and records refuse them.</summary>
    public static bool IsAnonymous(string name) => name.Length == 0 || name == AnonymousName || name == NotConnectedName;

    /// <summary>"Name" of a win/loss record: a name as above that belongs to a player.</summary>
    public string PlayerName()
    {
        string value = Name();
        if (Failure is null && IsAnonymous(value)) Fail($"Name must be a player's name, not \"{AnonymousName}\" or \"{NotConnectedName}\"");
        return value;
    }

    /// <summary>
    /// What a listed name may not hold: it must read as what it is. Blank names, names padded with spaces and
    /// names with invisible or direction-changing characters would post empty or look-alike entries.
    /// </summary>
    public static string? NameProblem(string value)
    {
        foreach (var rune in value.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || IsInvisible(rune.Value))
                return "Name must not contain invisible or direction-changing characters";
        }
        // A name of spaces alone begins with one too.
        if (Rune.DecodeFromUtf16(value, out var first, out _) == OperationStatus.Done && Rune.IsWhiteSpace(first)
            || Rune.DecodeLastFromUtf16(value, out var last, out _) == OperationStatus.Done && Rune.IsWhiteSpace(last))
            return "Name must not begin or end with a space";
        return null;
    }

    /// <summary>Characters that draw nothing although they are not format characters (the fillers of Hangul among them).</summary>
    private static bool IsInvisible(int codePoint) => codePoint is
        0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F)
        or 0xFFA0 or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>"Score": a decimal integer from 0 to 300, digits only.</summary>
    public int Score()
    {
        string value = Single("Score");
        if (Failure is not null) return 0;
        bool digits = value.Length is >= 1 and <= 3;
        for (int i = 0; digits && i < value.Length; i++) digits = char.IsAsciiDigit(value[i]);
        if (digits && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int score) && score <= MaxScore)
            return score;
        Fail($"Score must be a whole number from 0 to {MaxScore}");
        return 0;
    }

    /// <summary>"Info": "win" or "lose".</summary>
    public MatchResult Info()
    {
        string value = Single("Info");
        if (Failure is not null) return default;
        switch (value)
        {
            case "win": return MatchResult.Win;
            case "lose": return MatchResult.Lose;
            default:
                Fail("Info must be win or lose");
                return default;
        }
    }

    /// <summary>"Version": the build's version text, 1 to 32 characters without control characters or separators.</summary>
    public string Version()
    {
        string value = Single("Version");
        if (Failure is null) CheckText("Version", value, MaxVersionLength);
        return value;
    }

    /// <summary>The rule for names and versions, shared with the set-version command.</summary>
    public static string? TextProblem(string field, string value, int maxLength)
    {
        int characters = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            characters++;
            if (Rune.IsControl(rune)) return $"{field} must not contain control characters";
            // A separator inside a name would split every reply that lists it.
            if (rune.Value is ScoreWire.RecordSeparator or ScoreWire.FieldSeparator)
                return $"{field} must not contain U+25A6 or U+2592";
            if (rune == Rune.ReplacementChar) return $"{field} must be valid UTF-8";
        }
        return characters >= 1 && characters <= maxLength ? null : $"{field} must be 1 to {maxLength} characters";
    }

    private void CheckText(string field, string value, int maxLength)
    {
        if (TextProblem(field, value, maxLength) is { } problem) Fail(problem);
    }

    private string Single(string field)
    {
        if (Failure is not null) return "";
        int index = Array.IndexOf(Known, field);
        if (index < 0 || counts[index] == 0)
        {
            Fail($"missing field {field}");
            return "";
        }
        if (counts[index] > 1)
        {
            Fail($"field {field} is given more than once");
            return "";
        }
        return values[index] ?? "";
    }

    private void Fail(string reason) => Failure ??= new Refusal(StatusCodes.Status400BadRequest, reason);

    private static FormFields Refused(string reason, int status = StatusCodes.Status400BadRequest) => new(new Refusal(status, reason));
}
