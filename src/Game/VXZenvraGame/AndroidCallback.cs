using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>
/// The reply object of one asynchronous call into the device-side library: the library calls <see cref="OnCallback"/>
/// on a thread of its own, and the caller's callback runs later on the game thread, from the facade's queue.
/// </summary>
public sealed class AndroidCallback<T> : AndroidProxy
{
    public const string CALLBACK_INTERFACE_NAME = "com.vx.zenvragame.gameplugin.GameCallback";

    private readonly Action<Result<T>>? action;
    private readonly Func<string, T?>? ProcessData;
    private readonly Action<Action> post;

    /// <param name="action">The caller's callback; null when nobody waits for the reply.</param>
    /// <param name="processData">Reads the reply's JSON text into the payload.</param>
    /// <param name="post">Puts a task on the game-thread queue; safe from any thread.</param>
    public AndroidCallback(Action<Result<T>>? action, Func<string, T?>? processData, Action<Action> post) : base(CALLBACK_INTERFACE_NAME)
    {
        this.action = action;
        ProcessData = processData;
        this.post = post;
    }

    /// <summary>The library's reply; the JSON is read only for a success.</summary>
    public void OnCallback(int code, string? errorMessage, string? json)
    {
        T? payload = default;
        if (code == Constants.SUCCESS && !string.IsNullOrEmpty(json) && ProcessData != null)
        {
            // A reader that fails leaves the payload empty; nothing thrown here may reach the library's thread.
            try { payload = ProcessData(json); }
            catch (Exception e) { Bowling.Engine.Log.Warning($"Reply of the device-side library not read: {e.GetType().Name}: {e.Message}"); }
        }
        if (action == null) return;
        var result = new Result<T>(code, errorMessage, payload);
        var callback = action;
        post(() => callback(result));
    }
}
