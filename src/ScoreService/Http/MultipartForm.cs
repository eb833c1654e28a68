using System.Text;
using Microsoft.Net.Http.Headers;

namespace Bowling.ScoreService.Http;

/// <summary>What is wrong with a posted multipart body, as far as the form reader is concerned.</summary>
internal enum FormProblem
{
    None,
    Malformed,

    /// <summary>Too many parts, or a part, its headers or the text after the form over their limits.</summary>
    Oversized,
    FilePart,
    NotUtf8,
}

/// <summary>Receives the named text parts of a form as <see cref="MultipartForm.Read"/> finds them.</summary>
internal interface IFormSink
{
    void Add(ReadOnlySpan<char> name, ReadOnlySpan<byte> value);
}

/// <summary>
/// Reads a whole multipart/form-data body in one pass over its bytes, part by part: boundary lines, part headers
/// (bounded in count and length), the name of each form-data part, and its value, handed over without a copy. Only
/// unusual header values become strings, to be read by the standard header parsers.
/// </summary>
internal static class MultipartForm
{
    /// <summary>Longest rest of a boundary line (the "--" of the last one and any spaces).</summary>
    private const int MaxBoundaryLineBytes = 100;

    /// <summary>Longest boundary; RFC 2046 allows 70 characters, the common readers a few thousand.</summary>
    public const int MaxBoundaryLength = 4088;

    // Lines end at CR LF only, as in the form readers clients are written against; a lone LF is part of the line.
    /// <summary>Longest field name read without the full header parser.</summary>
    private const int MaxTokenName = 64;

    private static ReadOnlySpan<byte> LineEnd => "\r\n"u8;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Reads every part of the body into the sink; the first problem found stops the reading.</summary>
    public static FormProblem Read(ReadOnlySpan<byte> body, string boundary, IFormSink sink)
    {
        int boundaryBytes = utf8.GetByteCount(boundary);
        if (boundary.Length == 0 || boundary.Length > MaxBoundaryLength) return FormProblem.Malformed;
        // "\r\n--" + boundary; the first delimiter is the same without its line end.
        Span<byte> delimiterSpace = boundaryBytes <= 256 ? stackalloc byte[boundaryBytes + 4] : new byte[boundaryBytes + 4];
        "\r\n--"u8.CopyTo(delimiterSpace);
        utf8.GetBytes(boundary, delimiterSpace[4..]);
        ReadOnlySpan<byte> delimiter = delimiterSpace[2..];

        // Whatever comes before the first delimiter is ignored.
        int position = Find(body, 0, delimiter);
        if (position < 0) return FormProblem.Malformed;
        position += delimiter.Length;
        delimiter = delimiterSpace;
        int parts = 0;
        Span<char> tokenName = stackalloc char[MaxTokenName];
        while (true)
        {
            // The rest of the boundary line: "--" after the last one, else nothing but spaces.
            if (!ReadLine(body, ref position, MaxBoundaryLineBytes, out var rest)) return FormProblem.Oversized;
            if (IsFinalBoundaryRest(body[rest]))
                return body.Length - position > FormFields.MaxPartHeaderBytes ? FormProblem.Oversized : FormProblem.None;

            var headers = new PartHeaders();
            var problem = ReadHeaders(body, ref position, ref headers);
            if (problem != FormProblem.None) return problem;
            if (++parts > FormFields.MaxFields) return FormProblem.Oversized;
            problem = Describe(body, ref headers, out var name, out string? nameText);
            if (problem != FormProblem.None) return problem;

            int end = Find(body, position, delimiter);
            if ((end < 0 ? body.Length : end) - position > FormFields.MaxFieldBytes) return FormProblem.Oversized;
            if (end < 0) return FormProblem.Malformed;
            var value = body[position..end];
            position = end + delimiter.Length;
            if (nameText is not null)
            {
                sink.Add(nameText, value);
            }
            else
            {
                // A token name is ASCII: widened to characters in place.
                var chars = tokenName[..(name.End.Value - name.Start.Value)];
                for (int i = 0; i < chars.Length; i++) chars[i] = (char)body[name.Start.Value + i];
                sink.Add(chars, value);
            }
        }
    }

    /// <summary>
    /// Where the delimiter starts at or after the position, or -1 when it is absent or too close to the end to be
    /// followed by the two bytes every boundary line has ("--" or its line end).
    /// </summary>
    private static int Find(ReadOnlySpan<byte> body, int from, ReadOnlySpan<byte> delimiter)
    {
        int found = body[from..].IndexOf(delimiter);
        if (found < 0) return -1;
        found += from;
        return body.Length - found >= delimiter.Length + 2 ? found : -1;
    }

    /// <summary>
    /// The bytes up to the next CR LF (or the end), the position moved past it; false when the line, counting its CR,
    /// is longer than the limit.
    /// </summary>
    private static bool ReadLine(ReadOnlySpan<byte> body, ref int position, int limit, out Range line)
    {
        int length = body[position..].IndexOf(LineEnd);
        int counted = length < 0 ? body.Length - position : length + 1;
        line = length < 0 ? position..body.Length : position..(position + length);
        if (counted > limit) return false;
        position = length < 0 ? body.Length : position + length + 2;
        return true;
    }

    private static bool IsFinalBoundaryRest(ReadOnlySpan<byte> rest)
    {
        if (rest.SequenceEqual("--"u8)) return true;
        if (rest.IsEmpty) return false;
        return utf8.GetString(rest).Trim() == "--";
    }

    /// <summary>The two headers the form reads, found among at most <see cref="FormFields.MaxPartHeaders"/> distinct ones.</summary>
    private struct PartHeaders
    {
        public int Count;
        public HeaderNames Names;
        public Range Disposition;
        public Range ContentType;
        public bool HasDisposition;
        public bool HasContentType;

        // A header given twice reads as its values joined by commas, as the standard readers present it.
        public List<string>? MoreDispositions;
        public List<string>? MoreContentTypes;
    }

    [System.Runtime.CompilerServices.InlineArray(FormFields.MaxPartHeaders)]
    private struct HeaderNames
    {
        private Range first;
    }

    private static FormProblem ReadHeaders(ReadOnlySpan<byte> body, ref int position, ref PartHeaders headers)
    {
        int total = 0;
        while (true)
        {
            if (!ReadLine(body, ref position, FormFields.MaxPartHeaderBytes - total, out var lineRange)) return FormProblem.Oversized;
            var line = body[lineRange];
            if (line.IsEmpty) return FormProblem.None;
            int characters = Ascii.IsValid(line) ? line.Length : utf8.GetCharCount(line);
            if (FormFields.MaxPartHeaderBytes - total < characters) return FormProblem.Oversized;
            total += characters;
            int colon = line.IndexOf((byte)':');
            if (colon <= 0) return FormProblem.Malformed;
            int start = lineRange.Start.Value;
            var nameRange = start..(start + colon);
            var valueRange = (start + colon + 1)..lineRange.End.Value;

            int known = -1;
            for (int i = 0; i < headers.Count && known < 0; i++)
                if (SameHeaderName(body[headers.Names[i]], body[nameRange])) known = i;
            if (known < 0)
            {
                if (headers.Count == FormFields.MaxPartHeaders) return FormProblem.Oversized;
                headers.Names[headers.Count++] = nameRange;
            }

            var name = body[nameRange];
            if (SameHeaderName(name, "Content-Disposition"u8))
            {
                if (!headers.HasDisposition) (headers.Disposition, headers.HasDisposition) = (valueRange, true);
                else (headers.MoreDispositions ??= []).Add(TrimmedText(body[valueRange]));
            }
            else if (SameHeaderName(name, "Content-Type"u8))
            {
                if (!headers.HasContentType) (headers.ContentType, headers.HasContentType) = (valueRange, true);
                else (headers.MoreContentTypes ??= []).Add(TrimmedText(body[valueRange]));
            }
        }
    }

    /// <summary>Header names match without regard to case (ASCII, or whole characters where a name is not ASCII).</summary>
    private static bool SameHeaderName(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (Ascii.IsValid(a) && Ascii.IsValid(b)) return Ascii.EqualsIgnoreCase(a, b);
        return string.Equals(utf8.GetString(a), utf8.GetString(b), StringComparison.OrdinalIgnoreCase);
    }

    private static string TrimmedText(ReadOnlySpan<byte> value) => utf8.GetString(value).Trim();

    /// <summary>The part's field name (a token in the body, or a text where it had to be parsed) and whether the part may be read.</summary>
    private static FormProblem Describe(ReadOnlySpan<byte> body, ref PartHeaders headers, out Range name, out string? nameText)
    {
        name = default;
        nameText = null;
        if (!headers.HasDisposition) return FormProblem.Malformed;
        if (headers.MoreDispositions is null && PlainDisposition(body, headers.Disposition) is { } plain)
        {
            name = plain;
        }
        else
        {
            string text = Joined(TrimmedText(body[headers.Disposition]), headers.MoreDispositions);
            if (!ContentDispositionHeaderValue.TryParse(text, out var disposition)
                || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase)
                || HeaderUtilities.RemoveQuotes(disposition.Name).Length == 0)
                return FormProblem.Malformed;
            if (disposition.FileName.HasValue || disposition.FileNameStar.HasValue) return FormProblem.FilePart;
            nameText = HeaderUtilities.RemoveQuotes(disposition.Name).ToString();
        }
        if (!headers.HasContentType) return FormProblem.None;
        if (headers.MoreContentTypes is null)
        {
            var type = AsciiTrimmed(body[headers.ContentType]);
            if (type.SequenceEqual("text/plain; charset=utf-8"u8) || type.SequenceEqual("text/plain"u8)) return FormProblem.None;
        }
        return FormFields.IsUtf8(Joined(TrimmedText(body[headers.ContentType]), headers.MoreContentTypes))
            ? FormProblem.None
            : FormProblem.NotUtf8;
    }

    private static string Joined(string first, List<string>? more)
    {
        if (more is null) return first;
        // Empty values drop out of the joined text.
        return string.Join(',', ((IEnumerable<string>)[first, .. more]).Where(v => v.Length > 0));
    }

    /// <summary>
    /// The name of the disposition the game and common clients send, «form-data; name=NAME» with NAME a token, bare or
    /// quoted; null for anything else, which the full header parser then reads.
    /// </summary>
    private static Range? PlainDisposition(ReadOnlySpan<byte> body, Range valueRange)
    {
        var value = body[valueRange];
        int offset = valueRange.Start.Value;
        int start = 0, end = value.Length;
        while (start < end && IsSpace(value[start])) start++;
        while (end > start && IsSpace(value[end - 1])) end--;
        var text = value[start..end];
        var prefix = "form-data; name="u8;
        if (!text.StartsWith(prefix)) return null;
        var token = text[prefix.Length..];
        bool quoted = token.Length >= 2 && token[0] == '"' && token[^1] == '"';
        if (quoted) token = token[1..^1];
        if (token.IsEmpty || token.Length > MaxTokenName) return null;
        foreach (byte b in token)
            if (!(char.IsAsciiLetterOrDigit((char)b) || b == '_' || b == '-'))
                return null;
        int tokenStart = offset + start + prefix.Length + (quoted ? 1 : 0);
        return tokenStart..(tokenStart + token.Length);
    }

    private static ReadOnlySpan<byte> AsciiTrimmed(ReadOnlySpan<byte> value)
    {
        int start = 0, end = value.Length;
        while (start < end && IsSpace(value[start])) start++;
        while (end > start && IsSpace(value[end - 1])) end--;
        return value[start..end];
    }

    // Only the spaces and tabs a client puts around a value; anything else goes to the full parsers.
    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t';
}
