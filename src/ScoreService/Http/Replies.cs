using System.Text;

namespace Bowling.ScoreService.Http;

/// <summary>Every answer of the service is plain UTF-8 text, including the refusals.</summary>
internal static class Replies
{
    public const string TextType = "text/plain; charset=utf-8";

    /// <summary>Writes the text as the whole answer, with its length, straight into the response.</summary>
    public static Task Text(HttpContext context, string text) => WriteAsync(context, StatusCodes.Status200OK, text);

    /// <summary>A refusal whose one-line reason tells the client what to fix.</summary>
    public static Task Refuse(HttpContext context, Refusal refusal) => WriteAsync(context, refusal.Status, refusal.Reason);

    /// <summary>The answer with the status and the text; for endpoints and for middleware that answers before any endpoint runs.</summary>
    public static Task WriteAsync(HttpContext context, int status, string text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = TextType;
        int length = Encoding.UTF8.GetByteCount(text);
        response.ContentLength = length;
        var writer = response.BodyWriter;
        Encoding.UTF8.GetBytes(text, writer.GetSpan(length));
        writer.Advance(length);
        var flushed = writer.FlushAsync(context.RequestAborted);
        return flushed.IsCompletedSuccessfully ? Task.CompletedTask : flushed.AsTask();
    }
}

/// <summary>A refused request: the status and the one-line reason the client is told.</summary>
internal readonly record struct Refusal(int Status, string Reason);
