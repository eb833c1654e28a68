using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>One text field of a posted form.</summary>
public readonly record struct WebFormField(string Name, string Value)
{
    public static implicit operator WebFormField((string Name, string Value) field) => new(field.Name, field.Value);
}

/// <summary>Posts multipart text forms to the web score service; called off the game thread, never touches game objects.</summary>
public interface IWebForms
{
    /// <summary>Whether the service can be reached at all, as the leaderboard panel polls it each frame.</summary>
    bool IsReachable { get; }

    /// <summary>Posts the fields, in order, to the base address plus <paramref name="path"/>; the reply text, or an exception on a network or HTTP error.</summary>
    Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default);
}

/// <summary>The web form seam of each runtime, as its host installed it.</summary>
public static class WebForms
{
    /// <summary>The runtime's web forms; fails loudly when the host installed none.</summary>
    public static IWebForms For(GameRuntime runtime) => runtime.Services.Get<IWebForms>();

    public static IWebForms Install(GameRuntime runtime, IWebForms forms) => runtime.Services.Install(forms);

    /// <summary>The HTTP client on the configured base address, or on the embedded service's when none is configured.</summary>
    public static IWebForms ForSettings(BuildSettings settings) =>
        new HttpWebForms(new Uri(settings.WebBaseAddress ?? settings.EmbeddedWebBaseAddress));

    /// <summary>
    /// Starts a post on a worker thread and returns its handle at once; the handle is completed on the game
    /// thread, from the runtime's <see cref="MainThreadQueue"/>, so routines may poll it between frames.
    /// </summary>
    public static WebFormRequest Send(GameRuntime runtime, string path, params WebFormField[] fields)
    {
        var request = new WebFormRequest(path);
        var forms = For(runtime);
        var queue = MainThreadQueue.For(runtime);
        Task.Run(() => forms.PostAsync(path, fields)).ContinueWith(
            task => queue.Post(() => request.Complete(task)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }
}
