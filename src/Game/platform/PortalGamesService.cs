using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using Bowling.Engine;
using VXZenvraGame;

namespace Bowling.Game.Platform;

/// <summary>
/// The desktop's games service: achievements and the score leaderboard of this installation's account on the game's
/// own score service. Every report is first kept in the local file and leaves it only when the service has answered
/// 200, so reports made while no service answers are sent once one does. A reply lost after the service stored its
/// report is the one case that sends a report again.
/// Posts run off the game thread; their replies are handled on it. The account is the one the desktop bridge keeps;
/// this service only reads its file.
/// </summary>
public sealed class PortalGamesService : IGamesService
{
    public const string ReportPath = "portal/v1/achievements/report";
    public const string ListPath = "portal/v1/achievements";
    public const string ScorePath = "portal/v1/leaderboard/report";

    /// <summary>The service's limit on the progress of one report.</summary>
    public const int MaxProgressPerReport = 1_000_000;

    /// <summary>Longest wait for one reply; the reports stay in the file meanwhile.</summary>
    public const float ReplyTimeoutSeconds = 10f;

    /// <summary>Longest pause between two tries while the service does not answer.</summary>
    public const float MaxRetrySeconds = 60f;

    private readonly GameRuntime runtime;
    private readonly LocalGamesService store;
    private readonly string accountPath;
    private readonly float firstRetrySeconds;

    // Callers waiting to hear whether their report was stored; those of the report on its way are in `sendingWaiters`.
    private readonly Dictionary<string, List<Action<bool>>> waiting = new(StringComparer.Ordinal);
    private List<Action<bool>>? sendingWaiters;
    private bool isSending;
    private bool isRetryScheduled;
    private float retrySeconds;
    private bool toldNoAccount;
    private string? lastFailure;

    public PortalGamesService(GameRuntime runtime, string dataDirectory, string? osUserName = null, float firstRetrySeconds = 5f)
    {
        this.runtime = runtime;
        accountPath = Path.Combine(dataDirectory, PortalAccount.FileName);
        this.firstRetrySeconds = firstRetrySeconds;
        retrySeconds = firstRetrySeconds;
        store = new LocalGamesService(dataDirectory, osUserName);
    }

    /// <summary>The local file behind the service: steps known, reports still waiting.</summary>
    public LocalGamesService Store => store;

    public bool IsSignedIn => store.IsSignedIn;
    public string UserName => store.UserName;
    public bool DebugLog { get; set; }

    /// <summary>True while a report is on its way or waiting for a retry.</summary>
    public bool HasPending => store.PendingSteps.Count > 0 || store.PendingScores.Count > 0;

    public int StepsOf(string id) => store.StepsOf(id);

    public void SignIn(Action<bool>? done = null)
    {
        store.SignIn(done);
        // What an earlier run could not send goes now.
        Pump();
    }

    public void SignOut() => store.SignOut();

    public void IncrementAchievement(string id, int steps, Action<bool>? done = null)
    {
        if (!IsSignedIn || !IsCode(id) || steps <= 0)
        {
            done?.Invoke(false);
            return;
        }
        store.Keep(id, steps);
        Wait("a:" + id, done);
        Pump();
    }

    public void ReportScore(string board, int score, Action<bool>? done = null)
    {
        if (!IsSignedIn || !IsCode(board) || score < 0)
        {
            done?.Invoke(false);
            return;
        }
        store.KeepScore(board, score);
        if (!store.PendingScores.ContainsKey(board))
        {
            // A better score is stored already.
            done?.Invoke(true);
            return;
        }
        Wait("s:" + board, done);
        Pump();
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>, bool> done)
    {
        var account = PortalAccount.Read(accountPath);
        if (account == null)
        {
            store.LoadAchievements(done);
            return;
        }
        Post(ListPath, [("uid", account.uid), ("secret", account.secret)], task =>
        {
            var list = task.IsCompletedSuccessfully ? ParseList(task.Result) : null;
            if (list == null)
            {
                if (DebugLog) Log.Info($"Games service: the achievements list could not be had ({Failure(task)}); showing what is known here.");
                store.LoadAchievements(done);
                return;
            }
            bool learned = false;
            foreach (var item in list) learned |= store.Learn(item.Id, item.CurStep);
            if (learned) store.Save();
            done(list, true);
        });
    }

    /// <summary>Sends the next waiting report unless one is on its way; called on the game thread.</summary>
    public void Pump()
    {
        if (isSending || !IsSignedIn || !HasPending) return;
        var account = PortalAccount.Read(accountPath);
        if (account == null)
        {
            if (!toldNoAccount) Log.Info($"Games service: no service account yet; reports wait in \"{LocalGamesService.FileName}\".");
            toldNoAccount = true;
            FailWaiters();
            // The bridge makes the account at its first sign-in, which may answer a moment after this one.
            ScheduleRetry();
            return;
        }
        toldNoAccount = false;

        string key, path;
        WebFormField[] fields;
        int sent;
        if (store.PendingSteps.Count > 0)
        {
            var (id, steps) = store.PendingSteps.First();
            sent = Math.Min(steps, MaxProgressPerReport);
            key = "a:" + id;
            path = ReportPath;
            fields = [("uid", account.uid), ("secret", account.secret), ("code", id), ("progress", Decimal(sent))];
        }
        else
        {
            var (board, score) = store.PendingScores.First();
            sent = score;
            key = "s:" + board;
            path = ScorePath;
            fields = [("uid", account.uid), ("secret", account.secret), ("board", board), ("score", Decimal(score))];
        }
        isSending = true;
        sendingWaiters = waiting.Remove(key, out var callers) ? callers : null;
        if (DebugLog) Log.Info($"Games service: sending {key[2..]} {sent} for account {account.uid}.");
        Post(path, fields, task => Replied(key, sent, task));
    }

    private void Replied(string key, int sent, Task<string> task)
    {
        isSending = false;
        var callers = sendingWaiters;
        sendingWaiters = null;
        string id = key[2..];
        bool stored = task.IsCompletedSuccessfully;
        var status = (task.Exception?.GetBaseException() as HttpRequestException)?.StatusCode;
        if (stored || status == HttpStatusCode.BadRequest)
        {
            if (key[0] == 'a') store.Stored(id, sent, stored ? CurStep(task.Result) : 0);
            else store.StoredScore(id, sent);
            if (!stored) Log.Warning($"Games service: the service refuses \"{id}\" ({Failure(task)}); its report is dropped.");
            else if (DebugLog) Log.Info($"Games service: {id} {sent} stored.");
            retrySeconds = firstRetrySeconds;
            lastFailure = null;
            Tell(callers, stored);
            Pump();
            return;
        }
        // One line per kind of failure, not one per retry while the service stays away.
        string why = Failure(task);
        if (why != lastFailure) Log.Info($"Games service: the service did not store {id} ({why}); the reports wait in \"{LocalGamesService.FileName}\".");
        lastFailure = why;
        Tell(callers, false);
        FailWaiters();
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        if (isRetryScheduled) return;
        isRetryScheduled = true;
        var queue = MainThreadQueue.For(runtime);
        float delay = retrySeconds;
        retrySeconds = Math.Min(retrySeconds * 2f, MaxRetrySeconds);
        Task.Delay(TimeSpan.FromSeconds(delay)).ContinueWith(_ => queue.Post(() =>
        {
            isRetryScheduled = false;
            Pump();
        }), TaskScheduler.Default);
    }

    private void Wait(string key, Action<bool>? done)
    {
        if (done == null) return;
        if (!waiting.TryGetValue(key, out var list)) waiting[key] = list = new List<Action<bool>>(2);
        list.Add(done);
    }

    // Nothing will be sent before the next try: everyone waiting hears that their report is only kept here.
    private void FailWaiters()
    {
        if (waiting.Count == 0) return;
        var lists = waiting.Values.ToList();
        waiting.Clear();
        foreach (var list in lists) Tell(list, false);
    }

    private static void Tell(List<Action<bool>>? callers, bool stored)
    {
        if (callers == null) return;
        foreach (var done in callers) done(stored);
    }

    /// <summary>Posts off the game thread with a time limit and handles the outcome on the game thread.</summary>
    private void Post(string path, WebFormField[] fields, Action<Task<string>> handle)
    {
        var forms = WebForms.For(runtime);
        var queue = MainThreadQueue.For(runtime);
        Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(ReplyTimeoutSeconds));
            return await forms.PostAsync(path, fields, limit.Token).ConfigureAwait(false);
        }).ContinueWith(task => queue.Post(() => handle(task)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string Failure(Task task) => task.IsCanceled
        ? "no reply in time"
        : task.Exception?.GetBaseException() is { } e ? (e is OperationCanceledException ? "no reply in time" : e.Message) : "no usable reply";

    /// <summary>The `curStep` of an `Achievement` reply; 0 when it carries none.</summary>
    internal static int CurStep(string reply)
    {
        try
        {
            using var document = JsonDocument.Parse(reply);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("curStep", out var step) && step.TryGetInt32(out int value) && value >= 0
                ? value
                : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>The `items` of an achievements reply; null when the reply is not one.</summary>
    internal static List<AchievementProgress>? ParseList(string reply)
    {
        try
        {
            using var document = JsonDocument.Parse(reply);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array) return null;
            var list = new List<AchievementProgress>();
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                string code = item.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
                if (!IsCode(code)) continue;
                int cur = item.TryGetProperty("curStep", out var s) && s.TryGetInt32(out int v) && v >= 0 ? v : 0;
                int steps = item.TryGetProperty("steps", out var t) && t.TryGetInt32(out int w) && w > 0 ? w : 0;
                list.Add(new AchievementProgress(code, cur, steps));
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>An achievement or leaderboard code as the service takes it: 1-64 of letters, digits, '_', '.', '-'.</summary>
    public static bool IsCode(string code) =>
        code.Length is >= 1 and <= 64 && code.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.' or '-');

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => $"games service on the score service ({store.PendingSteps.Count + store.PendingScores.Count} reports waiting)";
}
