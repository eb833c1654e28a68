using System.Globalization;
using System.Text;
using Bowling.ScoreService.Storage;
using Bowling.ScoreService.Wire;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Bowling.ScoreService.Http;

/// <summary>The text fields of one posted multipart form, checked at the edge; the first problem found becomes the refusal.</summary>
internal sealed class FormFields
{
    public const int MaxGameLength = 32;
    public const int MaxNameLength = 32;
    public const int MaxVersionLength = 32;
    public const int MaxScore = 300;

    /// <summary>Most parts a form may have; the endpoints read two or three.</summary>
    public const int MaxFields = 16;

    /// <summary>Longest single field in bytes where the form reader checks it; every valid field is far shorter.</summary>
    public const int MaxFieldBytes = 1024;

    private readonly IFormCollection form;

    private FormFields(IFormCollection form, IResult? failure)
    {
        this.form = form;
        Failure = failure;
    }

    /// <summary>Why the request is refused, or null while every field read so far is valid.</summary>
    public IResult? Failure { get; private set; }

    /// <summary>Form limits shared by every endpoint.</summary>
    public static void Configure(FormOptions options, ScoreLimits limits)
    {
        options.BufferBody = false;
        options.ValueCountLimit = MaxFields;
        options.ValueLengthLimit = MaxFieldBytes;
        options.KeyLengthLimit = 64;
        options.MultipartBodyLengthLimit = limits.MaxRequestBytes;
        options.MultipartHeadersCountLimit = 8;
        options.MultipartHeadersLengthLimit = 2048;
    }

    public static async Task<FormFields> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Length == 0)
            return Refused("the body must be a multipart form (multipart/form-data)");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancellationToken);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refused("the request is too large", StatusCodes.Status413PayloadTooLarge);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            return Refused($"the form has more than {MaxFields} fields or an oversized part");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Refused("the multipart form is malformed");
        }
        if (form.Files.Count > 0) return Refused("file parts are not accepted; send text fields");
        return new FormFields(form, null);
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

    /// <summary>"Name": 1 to 32 characters, no control characters, neither reply separator; empty only where anonymity is allowed.</summary>
    public string Name(bool allowEmpty = false)
    {
        string value = Single("Name");
        if (Failure is not null) return value;
        if (value.Length == 0 && allowEmpty) return value;
        CheckText("Name", value, MaxNameLength);
        return value;
    }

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
        if (!form.TryGetValue(field, out var values) || values.Count == 0)
        {
            Fail($"missing field {field}");
            return "";
        }
        if (values.Count > 1)
        {
            Fail($"field {field} is given more than once");
            return "";
        }
        return values[0] ?? "";
    }

    private void Fail(string reason) => Failure ??= Replies.Refuse(reason);

    private static FormFields Refused(string reason, int status = StatusCodes.Status400BadRequest) =>
        new(FormCollection.Empty, Replies.Refuse(reason, status));
}
