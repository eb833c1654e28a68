using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>
/// The bridge on the desktop: plays the device-side library's part against the portal endpoints of our own score
/// service, signed in with this installation's account (<see cref="PortalAccount"/>). Every request runs on a
/// worker thread and is bounded by <see cref="RequestTimeout"/>; its reply reaches the caller's callback only
/// through the facade's game-thread queue, read as the device's replies are.
/// </summary>
public sealed class DesktopBridge : Bridge, IRealtimeTickets, IFriendCodes
{
    /// <summary>Where the portal's endpoints sit under the score service's base address.</summary>
    public const string PathPrefix = "portal/v1/";

    /// <summary>The nickname of a new account whose store account has no usable name.</summary>
    public const string DefaultNickname = "Player";

    public const int MaxNicknameLength = 24;

    /// <summary>How long before its ticket expires the account signs in again, so that a realtime connection always finds a valid one.</summary>
    public static readonly TimeSpan TicketRenewal = TimeSpan.FromMinutes(5);

    /// <summary>Longest a request may take before it is answered as "service unavailable".</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    // One reader per operation, shared by every reply, as on the device.
    private static readonly Func<string, Version?> versionParser = JsonHelper.FromJsonRecord<Version>;
    private static readonly Func<string, Authentication?> authenticationParser = JsonHelper.FromJsonRecord<Authentication>;
    private static readonly Func<string, Achievement?> achievementParser = JsonHelper.FromJsonRecord<Achievement>;
    private static readonly Func<string, User?> userParser = JsonHelper.FromJsonRecord<User>;
    private static readonly Func<string, object?> emptyParser = static _ => null;
    private static readonly Func<string, List<User>?> friendsParser = static json =>
    {
        // Logged as received before it is read, as the device's list is.
        Log.Info("GetFriends: " + (json.Length > MaxLoggedChars ? json[..MaxLoggedChars] + "…" : json));
        return JsonHelper.FromJson<User>(json);
    };

    /// <summary>Longest reply text written to the log.</summary>
    private const int MaxLoggedChars = 1024;

    private readonly object gate = new();
    private readonly CancellationTokenSource stopping = new();
    private IWebForms? forms;
    private TimeSpan timeout = RequestTimeout;
    private string accountPath = "";
    private Func<string> storeNickname = () => DefaultNickname;
    private PortalAccount? account;
    private bool accountRead;
    private Task<PortalReply>? signingIn;
    private string ticket = "";

    // Set once this run's sign-in has succeeded; a request under the account before that signs in first.
    private bool signedInThisRun;

    // When the ticket is renewed (UTC ticks); a failed renewal tries again a minute later.
    private long renewAt = long.MaxValue;
    private volatile bool isConnected;
    private OnBridgeCallbackListener? listener;

    /// <summary>
    /// Adds the bridge to <paramref name="owner"/>, posting to <paramref name="forms"/>, keeping the account in
    /// <paramref name="accountPath"/> and naming a new account with <paramref name="nickname"/> (the store account's name).
    /// </summary>
    public static DesktopBridge AddTo(GameObject owner, IWebForms forms, string accountPath, Func<string> nickname, TimeSpan? timeout = null)
    {
        var bridge = owner.AddComponent<DesktopBridge>();
        bridge.timeout = timeout ?? RequestTimeout;
        bridge.forms = forms;
        bridge.accountPath = accountPath;
        bridge.storeNickname = nickname;
        RealtimeTickets.Install(owner.Runtime, bridge);
        return bridge;
    }

    /// <summary>The signed-in account's friend code, for the lobby to show; empty until a sign-in has succeeded.</summary>
    public string FriendCode
    {
        get { lock (gate) return account?.friendCode ?? ""; }
    }

    /// <summary>The signed-in account's nickname; empty until a sign-in has succeeded.</summary>
    public string Nickname
    {
        get { lock (gate) return account?.nickname ?? ""; }
    }

    /// <summary>The last sign-in's realtime ticket, which a realtime connection under the account's uid carries; empty when none was issued.</summary>
    public string RealtimeTicket
    {
        get { lock (gate) return ticket; }
    }

    /// <summary>The ticket of the signed-in account when <paramref name="userId"/> is its uid; else empty.</summary>
    public string TicketFor(string userId)
    {
        lock (gate) return account != null && account.uid == userId ? ticket : "";
    }

    protected override void Update()
    {
        if (DateTime.UtcNow.Ticks < Interlocked.Read(ref renewAt)) return;
        Interlocked.Exchange(ref renewAt, DateTime.UtcNow.Add(TimeSpan.FromMinutes(1)).Ticks);
        _ = SignInOnceAsync(stopping.Token).ContinueWith(task =>
        {
            string? problem = task.IsFaulted ? task.Exception?.GetBaseException().Message
                : task.IsCompletedSuccessfully && task.Result.Code != Constants.SUCCESS ? task.Result.Message : null;
            if (problem != null) Log.Warning($"The realtime ticket is not renewed: {problem}");
        }, TaskScheduler.Default);
    }

    protected override void OnDestroy() => stopping.Cancel();

    public override void SetCallbackListener(OnBridgeCallbackListener? listener) => this.listener = listener;

    public override bool IsConnected() => isConnected;

    // There is no device-side service to connect to: the state changes at once and the listener hears it next frame.
    public override void Connect() => SetConnected(true);

    public override void Disconnect() => SetConnected(false);

    public override void CheckVersion(Action<Result<Version>>? callback) =>
        Run(callback, versionParser, token => PostAsync("version", [], token));

    public override bool IsNetworkConnected() => forms?.IsReachable ?? false;

    public override void Authenticate(Action<Result<Authentication>>? callback) =>
        Run(callback, authenticationParser, token => SignInOnceAsync(token));

    public override void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback) =>
        Run(callback, achievementParser, token => AsAccountAsync("achievements/report",
            [new("code", code ?? ""), new("progress", progress.ToString(System.Globalization.CultureInfo.InvariantCulture))], token));

    public override void SendStatistics(string type, string value, Action<Result<object>>? callback) =>
        Run(callback, emptyParser, token => AsAccountAsync("statistics", [new("type", type ?? ""), new("value", value ?? "")], token));

    public override void GetFriends(Action<Result<List<User>>>? callback) =>
        Run(callback, friendsParser, token => AsAccountAsync("friends", [], token));

    public override string GetApplicationId() => UpdateCtrl.packageName;

    /// <summary>The clock in milliseconds since 1 January of year 1, in universal time.</summary>
    public override long GetServerTime() => DateTime.UtcNow.Ticks / 10000;

    public override bool StartZenvraGame(bool finish)
    {
        Log.Info("StartZenvraGame: there is no operator portal app on the desktop.");
        return false;
    }

    public override void OpenWiFiSettings(bool finish) => Log.Info("OpenWiFiSettings: the desktop has no Wi-Fi settings screen to open.");

    public override bool LaunchApp(string packageName, bool finish)
    {
        Log.Info($"LaunchApp: no app \"{packageName}\" can be launched on the desktop.");
        return false;
    }

    /// <summary>Changes the account's nickname (the lobby's name field); the reply is the account's <see cref="Authentication"/> record.</summary>
    public void ChangeNickname(string nickname, Action<Result<Authentication>>? callback) =>
        Run(callback, authenticationParser, async token =>
        {
            var reply = await AsAccountAsync("nickname", [new("nickname", nickname ?? "")], token);
            if (reply.Code == Constants.SUCCESS && authenticationParser(reply.Json)?.user is { } user) Remember(a => a.nickname = user.nickname);
            return reply;
        });

    /// <summary>Adds the account with this friend code to the friend list; the reply is that friend's <see cref="User"/>.</summary>
    public void AddFriendByCode(string code, Action<Result<User>>? callback) =>
        Run(callback, userParser, token => AsAccountAsync("friends/add", [new("code", (code ?? "").Trim())], token));

    /// <summary>Takes the friend with this uid off the friend list.</summary>
    public void RemoveFriend(string friendUid, Action<Result<object>>? callback) =>
        Run(callback, emptyParser, token => AsAccountAsync("friends/remove", [new("friend", friendUid ?? "")], token));

    /// <summary>
    /// The store account's name made fit for a nickname: only letters, digits, spaces, '_', '-' and '.', no space at
    /// either end, at most 24 characters; <see cref="DefaultNickname"/> when nothing is left.
    /// </summary>
    public static string NicknameFrom(string? name)
    {
        var kept = new StringBuilder();
        int count = 0;
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (count == MaxNicknameLength) break;
            bool allowed = (Rune.IsLetterOrDigit(rune) && !IsInvisible(rune.Value)) || rune.Value is '_' or '-' or '.';
            if (!allowed && !Rune.IsWhiteSpace(rune)) continue;
            kept.Append(allowed ? rune.ToString() : " ");
            count++;
        }
        string nickname = string.Join(' ', kept.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return nickname.Length > 0 ? nickname : DefaultNickname;
    }

    // Letters that draw nothing (the fillers of Hangul); the portal refuses names made of them.
    private static bool IsInvisible(int codePoint) => codePoint is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    private void SetConnected(bool connected)
    {
        isConnected = connected;
        var heard = listener;
        if (heard == null) return;
        var message = new BridgeCallback { cmd = connected ? BridgeCallback.COMMAND_CONNECT : BridgeCallback.COMMAND_DISCONNECT };
        GameThreadQueue()(() => heard(message));
    }

    /// <summary>Runs the work on a worker thread and hands its reply to a reply object of the device's kind, which posts the result to the queue.</summary>
    private void Run<T>(Action<Result<T>>? callback, Func<string, T?> parser, Func<CancellationToken, Task<PortalReply>> work)
    {
        var reply = new AndroidCallback<T>(callback, parser, GameThreadQueue());
        var token = stopping.Token;
        _ = Task.Run(async () =>
        {
            PortalReply answer;
            try
            {
                answer = await work(token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing may escape a worker unseen: whatever went wrong is the caller's failed result.
                answer = new PortalReply(Constants.ERROR_UNKNOWN, $"{e.GetType().Name}: {e.Message}", "");
            }
            reply.OnCallback(answer.Code, answer.Message, answer.Json);
        }, CancellationToken.None);
    }

    /// <summary>The facade's queue, taken now on the game thread so that replies on workers need no runtime of their own.</summary>
    private Action<Action> GameThreadQueue()
    {
        if (VXZenvraGameService.Instance is { } service) return service.RunOnGameThread;
        return MainThreadQueue.For(Runtime).Post;
    }

    /// <summary>A request under the account, signing it in first when this run has not yet.</summary>
    private async Task<PortalReply> AsAccountAsync(string path, WebFormField[] fields, CancellationToken token)
    {
        PortalAccount? signedIn;
        lock (gate) signedIn = signedInThisRun ? account?.Copy() : null;
        if (signedIn == null)
        {
            var signIn = await SignInOnceAsync(token).ConfigureAwait(false);
            if (signIn.Code != Constants.SUCCESS) return signIn;
            lock (gate) signedIn = account?.Copy();
            if (signedIn == null) return new PortalReply(Constants.ERROR_NOT_AUTHENTICATE, "Not authenticated.", "");
        }
        var reply = await PostAsync(path, [new("uid", signedIn.uid), new("secret", signedIn.secret), .. fields], token).ConfigureAwait(false);
        // The account is no longer known there: the next request signs in again (and makes a new account if it must).
        if (reply.Code == Constants.ERROR_NOT_AUTHENTICATE) lock (gate) signedInThisRun = false;
        return reply;
    }

    /// <summary>The sign-in, shared by every caller that asks while one is under way.</summary>
    private Task<PortalReply> SignInOnceAsync(CancellationToken token)
    {
        lock (gate)
        {
            if (signingIn is { IsCompleted: false } running) return running;
            return signingIn = SignInAsync(token);
        }
    }

    private async Task<PortalReply> SignInAsync(CancellationToken token)
    {
        await Task.Yield();
        PortalAccount? stored;
        lock (gate)
        {
            if (!accountRead)
            {
                account = PortalAccount.Read(accountPath);
                accountRead = true;
            }
            stored = account?.Copy();
        }
        if (stored != null)
        {
            var again = await PostAsync("signin", [new("uid", stored.uid), new("secret", stored.secret), new("nickname", NicknameFrom(stored.nickname))], token)
                .ConfigureAwait(false);
            if (again.Code != Constants.ERROR_NOT_AUTHENTICATE) return Accept(again, stored);
            Log.Warning($"The portal does not know the account {stored.uid}; it is kept as {accountPath}.replaced and a new account is made.");
            SetAside(".replaced");
        }
        var created = await PostAsync("signin", [new("uid", ""), new("secret", ""), new("nickname", NicknameFrom(storeNickname()))], token)
            .ConfigureAwait(false);
        return Accept(created, null);
    }

    /// <summary>Keeps the account a successful sign-in names and answers with its Authentication record.</summary>
    private PortalReply Accept(PortalReply reply, PortalAccount? stored)
    {
        if (reply.Code != Constants.SUCCESS) return reply;
        var signedIn = JsonHelper.FromJsonRecord<SignInReply>(reply.Json);
        var next = new PortalAccount
        {
            uid = signedIn?.user?.uid ?? "",
            secret = stored?.secret ?? signedIn?.secret ?? "",
            friendCode = signedIn?.friendCode ?? "",
            nickname = signedIn?.user?.nickname ?? "",
        };
        if (signedIn?.user == null || !next.IsWellFormed() || stored != null && stored.uid != next.uid)
            return new PortalReply(Constants.ERROR_UNKNOWN, "The portal's sign-in reply cannot be read.", "");
        bool changed = stored == null || stored.friendCode != next.friendCode || stored.nickname != next.nickname;
        lock (gate)
        {
            account = next;
            ticket = signedIn.ticket;
            signedInThisRun = true;
        }
        Interlocked.Exchange(ref renewAt, RenewalOf(signedIn.ticket));
        if (changed)
        {
            try
            {
                next.Write(accountPath);
                if (stored == null) Log.Info($"Portal account made: {next}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The portal account file {accountPath} is not written ({e.Message}); the next start makes another account.");
            }
        }
        return new PortalReply(Constants.SUCCESS, "", JsonHelper.ToJsonRecord(new Authentication { user = signedIn.user }));
    }

    private void Remember(Action<PortalAccount> change)
    {
        PortalAccount changed;
        lock (gate)
        {
            if (account == null) return;
            changed = account.Copy();
            change(changed);
            account = changed;
        }
        try
        {
            changed.Write(accountPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The portal account file {accountPath} is not written: {e.Message}");
        }
    }

    private void SetAside(string suffix)
    {
        lock (gate) account = null;
        try
        {
            if (File.Exists(accountPath)) File.Move(accountPath, accountPath + suffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The portal account file {accountPath} is not set aside: {e.Message}");
        }
    }

    /// <summary>One post to the portal, answered as the device's library answers: a code, a message and the reply's JSON.</summary>
    private async Task<PortalReply> PostAsync(string path, WebFormField[] fields, CancellationToken token)
    {
        if (forms == null) return new PortalReply(Constants.ERROR_NOT_INITIALIZED, "The desktop bridge has no portal to talk to.", "");
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(token);
        bounded.CancelAfter(timeout);
        try
        {
            string text = await forms.PostAsync(PathPrefix + path, fields, bounded.Token).ConfigureAwait(false);
            return new PortalReply(Constants.SUCCESS, "", text);
        }
        catch (HttpRequestException e)
        {
            return new PortalReply(CodeFor(e.StatusCode), ServerMessage(e.Message) ?? e.Message, "");
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new PortalReply(Constants.ERROR_SERVICE_IS_UNAVAILABLE, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The portal did not answer within {timeout.TotalSeconds:0.#} s."), "");
        }
        catch (OperationCanceledException)
        {
            return new PortalReply(Constants.ERROR_SERVICE_IS_UNAVAILABLE, "The request was cancelled.", "");
        }
    }

    /// <summary>When a ticket ("uid.expiry.mac", the expiry in Unix seconds) is due for renewal, in UTC ticks; never for none.</summary>
    internal static long RenewalOf(string ticket)
    {
        string[] parts = ticket.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expiry)
            || expiry > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            return long.MaxValue;
        return DateTimeOffset.FromUnixTimeSeconds(expiry).UtcDateTime.Subtract(TicketRenewal).Ticks;
    }

    /// <summary>401 is "not authenticated", a refused field "invalid argument"; everything else means the service cannot be used now.</summary>
    public static int CodeFor(HttpStatusCode? status) => status switch
    {
        HttpStatusCode.Unauthorized => Constants.ERROR_NOT_AUTHENTICATE,
        HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.RequestEntityTooLarge => Constants.ERROR_INVALID_ARGUMENT,
        _ => Constants.ERROR_SERVICE_IS_UNAVAILABLE,
    };

    /// <summary>The portal's own "errorMessage" from the text of an HTTP error ("HTTP 400 Bad Request: {…}"), or null.</summary>
    private static string? ServerMessage(string error)
    {
        int body = error.IndexOf(": {", StringComparison.Ordinal);
        if (body < 0) return null;
        try
        {
            using var json = JsonDocument.Parse(error.AsMemory(body + 2), new JsonDocumentOptions { MaxDepth = 4 });
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("errorMessage", out var message) && message.ValueKind == JsonValueKind.String
                ? message.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A reply as the device's library gives it.</summary>
    private readonly record struct PortalReply(int Code, string Message, string Json);

    /// <summary>The portal's sign-in reply: the user, the secret of a new account, the friend code and the realtime ticket.</summary>
    internal sealed class SignInReply
    {
        public User? user;
        public string secret = "";
        public string friendCode = "";
        public string ticket = "";
    }
}
