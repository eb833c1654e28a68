namespace Bowling.ScoreService.Http;

/// <summary>Every answer of the service is plain UTF-8 text, including the refusals.</summary>
internal static class Replies
{
    public const string TextType = "text/plain; charset=utf-8";

    public static IResult Text(string text) => TypedResults.Text(text, TextType, statusCode: StatusCodes.Status200OK);

    /// <summary>A refusal whose one-line reason tells the client what to fix.</summary>
    public static IResult Refuse(string reason, int status = StatusCodes.Status400BadRequest) =>
        TypedResults.Text(reason, TextType, statusCode: status);

    /// <summary>For middleware that answers before any endpoint runs.</summary>
    public static Task WriteAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = TextType;
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
