/*
 * Tests the multipart form reader at two levels. MultipartFormTests hands whole bodies to
 * MultipartForm.Read with a collecting sink and compares either the fields read or the problem
 * reported. FormInPiecesTests sends one form through a running service in tiny chunks and checks
 * the record reply, so boundaries, headers and characters are cut at awkward places on the way.
 * The raw bodies are built from Part and Form, which leave out the closing boundary so that a case
 * can add, change or omit it.
 */
using System.Net;
using System.Text;
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Tests.Support;

namespace Bowling.ScoreService.Tests;

/// <summary>The one-pass form reader on raw bodies: where parts begin and end, and which bodies it refuses.</summary>
public sealed class MultipartFormTests
{
    /// <summary>
    /// Stops right after the equals sign so that a bare name can follow.
    /// </summary>
    private const string Disposition = "Content-Disposition: form-data; name=";

    /// <summary>
    /// Writes one part under the boundary "b". Extra headers go before the disposition and must end
    /// with CR LF themselves. The line break after the value belongs to the next boundary, so
    /// joined parts lack only the closing "--b--".
    /// </summary>
    private static string Part(string name, string value, string headers = "") => $"--b\r\n{headers}{Disposition}{name}\r\n\r\n{value}\r\n";

    private static readonly string Form = Part("Game", "Bad") + Part("Name", "kim");

    /// <summary>
    /// Turns each field into a string on arrival, because the spans it is handed cannot be stored
    /// in a list. The list keeps order and repeats, which the expected texts rely on.
    /// </summary>
    private sealed class Collected : IFormSink
    {
        public List<string> Fields { get; } = [];

        public void Add(ReadOnlySpan<char> name, ReadOnlySpan<byte> value) => Fields.Add($"{name}={Encoding.UTF8.GetString(value)}");
    }

    /// <summary>
    /// Several limits are tried from both sides: a value of 1024 and 1025 bytes, trailing text of
    /// 2048 and 2049. Content-Disposition counts as a header name too, so seven X- names make the
    /// accepted eight and eight make the refused nine. In the accepted case each X- name comes
    /// twice in different case and still counts once.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        // label, body, what is read ("Problem" or the fields in order)
        { "the game's form", Form + "--b--\r\n", "Game=Bad;Name=kim" },
        { "the last boundary ends the body", Form + "--b--", "Game=Bad;Name=kim" },
        { "text before and after the form", "notes\r\n" + Form + "--b--\r\nmore notes", "Game=Bad;Name=kim" },
        { "spaces after the boundaries", Form.Replace("--b\r\n", "--b  \r\n") + "--b-- \r\n", "Game=Bad;Name=kim" },
        { "quoted names, headers in any case", Form.Replace("Content-Disposition: form-data; name=Game", "content-DISPOSITION:  form-data; name=\"Game\"  ") + "--b--\r\n", "Game=Bad;Name=kim" },
        { "a name the header parser reads", Form.Replace("name=Game", "name=\"Ga me\"") + "--b--\r\n", "Ga me=Bad;Name=kim" },
        { "line breaks and dashes inside a value", Part("Name", "k\r\n-b\r\n--c\nx--b") + "--b--\r\n", "Name=k\r\n-b\r\n--c\nx--b" },
        { "an empty form", "--b--\r\n", "" },
        { "a value of 1024 bytes", Part("Name", new string('k', 1024)) + "--b--\r\n", "Name=" + new string('k', 1024) },
        { "text after the form up to 2048 bytes", Form + "--b--\r\n" + new string('e', 2048), "Game=Bad;Name=kim" },
        { "eight header names, one given many times", Part("Game", "Bad", string.Concat(Enumerable.Range(0, 7).Select(i => $"X-{i}: a\r\nx-{i}: b\r\n"))) + "--b--\r\n", "Game=Bad" },
        { "no last boundary", Form, nameof(FormProblem.Malformed) },
        { "a boundary with nothing after it", Form.TrimEnd() + "\r\n--b", nameof(FormProblem.Malformed) },
        { "a header line without a name", Part("Game", "Bad", ": x\r\n") + "--b--\r\n", nameof(FormProblem.Malformed) },
        { "a header line without a colon", Part("Game", "Bad", "x\r\n") + "--b--\r\n", nameof(FormProblem.Malformed) },
        { "a part without a disposition", "--b\r\n\r\nBad\r\n--b--\r\n", nameof(FormProblem.Malformed) },
        { "a disposition that is not form-data", Form.Replace("form-data; name=Game", "attachment; name=Game") + "--b--\r\n", nameof(FormProblem.Malformed) },
        { "two dispositions", Part("Game", "Bad", Disposition + "Other\r\n") + "--b--\r\n", nameof(FormProblem.Malformed) },
        { "headers cut off by the end", "--b\r\n" + Disposition + "Game", nameof(FormProblem.Malformed) },
        { "a value of 1025 bytes", Part("Name", new string('k', 1025)) + "--b--\r\n", nameof(FormProblem.Oversized) },
        { "nine header names", Part("Game", "Bad", string.Concat(Enumerable.Range(0, 8).Select(i => $"X-{i}: a\r\n"))) + "--b--\r\n", nameof(FormProblem.Oversized) },
        { "headers over 2048 bytes", Part("Game", "Bad", "X-A: " + new string('a', 2048) + "\r\n") + "--b--\r\n", nameof(FormProblem.Oversized) },
        // Lines end at CR LF only: the first boundary line runs on past its limit.
        { "lines ended by LF alone", (Form + "--b--\r\n").Replace("\r\n", "\n"), nameof(FormProblem.Oversized) },
        { "a boundary line over 100 bytes", Form.Replace("--b\r\n", "--b" + new string(' ', 100) + "\r\n") + "--b--\r\n", nameof(FormProblem.Oversized) },
        { "text after the form over 2048 bytes", Form + "--b--\r\n" + new string('e', 2049), nameof(FormProblem.Oversized) },
        { "seventeen parts", string.Concat(Enumerable.Range(0, 17).Select(i => Part("N" + i, "x"))) + "--b--\r\n", nameof(FormProblem.Oversized) },
        { "a file part", Form.Replace("name=Game", "name=Game; filename=a.txt") + "--b--\r\n", nameof(FormProblem.FilePart) },
        { "a latin-1 part", Part("Name", "kim", "Content-Type: text/plain; charset=latin1\r\n") + "--b--\r\n", nameof(FormProblem.NotUtf8) },
        { "a UTF-8 part in capitals", Part("Name", "kim", "Content-Type: TEXT/PLAIN; CHARSET=UTF-8\r\n") + "--b--\r\n", "Name=kim" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Body_is_read_part_by_part_or_refused(string label, string body, string expected)
    {
        var sink = new Collected();
        // The boundary is passed as the content type gives it, without the two dashes that precede
        // it in the body.
        var problem = MultipartForm.Read(Encoding.UTF8.GetBytes(body), "b", sink);
        // Expected text is matched against the joined fields when the body was read, otherwise
        // against the problem's name. Fields collected before a problem do not decide the result;
        // they only show up in the failure message beside the label.
        Assert.True(expected == (problem == FormProblem.None ? string.Join(";", sink.Fields) : problem.ToString()),
            $"{label}: read {problem} {string.Join(";", sink.Fields)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(64)]
    public void Boundary_of_any_length_up_to_the_limit_is_found(int length)
    {
        string boundary = new('z', length);
        var sink = new Collected();
        // Replacing "--b" changes the closing line as well: for length 5, "--b--" becomes
        // "--zzzzz--".
        var body = Encoding.UTF8.GetBytes((Form + "--b--\r\n").Replace("--b", "--" + boundary));
        Assert.Equal(FormProblem.None, MultipartForm.Read(body, boundary, sink));
        Assert.Equal(["Game=Bad", "Name=kim"], sink.Fields);
        // One character over the limit is refused as Malformed. This call comes last because it is
        // given the same sink, whose fields were checked just before.
        Assert.Equal(FormProblem.Malformed, MultipartForm.Read(body, new string('z', MultipartForm.MaxBoundaryLength + 1), sink));
    }
}

/// <summary>A form that reaches the service in many small reads is read as if it came in one.</summary>
public sealed class FormInPiecesTests(SqliteFixture service) : IClassFixture<SqliteFixture>
{
    /// <summary>Sends the bytes a few at a time, flushing and pausing between them, with no length given (chunked).</summary>
    private sealed class TrickleContent(byte[] bytes, int piece) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // The last piece may be shorter: 10 bytes in pieces of 3 go out as 3, 3, 3 and 1.
            // Without the Math.Min the final slice would run past the array.
            for (int i = 0; i < bytes.Length; i += piece)
            {
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(piece, bytes.Length - i)));
                // Flushing sends the piece on its own instead of letting it gather in a buffer,
                // and the short pause makes it likely that the server reads it separately.
                await stream.FlushAsync();
                await Task.Delay(1);
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so no Content-Length is
        /// sent and the body goes out chunked.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [ServiceTheory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public async Task Form_sent_in_small_pieces_is_recorded_as_sent(int piece)
    {
        // The rows share one service, so each piece size gets its own game; otherwise wins from
        // earlier rows would add up in the reply.
        string game = "Pieces" + piece;
        // Mixes a bare and a quoted name and puts a Content-Type before one disposition. Each of
        // the two Hangul characters takes three bytes in UTF-8, so one-byte pieces split both of
        // them.
        string body = $"--b\r\nContent-Disposition: form-data; name=Game\r\n\r\n{game}\r\n" +
                      "--b\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Disposition: form-data; name=\"Name\"\r\n\r\n민준\r\n" +
                      "--b\r\nContent-Disposition: form-data; name=Info\r\n\r\nwin\r\n--b--\r\n";
        var content = new TrickleContent(Encoding.UTF8.GetBytes(body), piece);
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");

        var reply = await service.SendAsync("LeaderBoard/RecordUpdate.php", content);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // One win and two zeros show that the form was recorded once, and the intact name shows
        // that its bytes were joined correctly.
        Assert.Equal("민준▒1▒0▒0", reply.Text);
    }
}
