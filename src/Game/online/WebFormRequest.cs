using System.Net.Http;

namespace Bowling.Game;

/// <summary>One post to the web score service as the game thread sees it: pending, then a reply text or an error text.</summary>
public sealed class WebFormRequest
{
    internal WebFormRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>Set on the game thread once the reply or the failure has arrived.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The network or HTTP error, or null when the service answered.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply, read as UTF-8; empty on failure.</summary>
    public string Text { get; private set; } = "";

    internal void Complete(Task<string> task)
    {
        if (task.IsCompletedSuccessfully) Text = task.Result;
        else Error = ErrorText(task.Exception?.GetBaseException());
        IsDone = true;
    }

    private static string ErrorText(Exception? e) => e switch
    {
        null => "the request was cancelled",
        HttpRequestException or TaskCanceledException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
