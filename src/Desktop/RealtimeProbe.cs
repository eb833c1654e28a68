using System.Diagnostics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Desktop;

/// <summary>
/// A diagnostic run of the realtime path without the game's scenes: connects through the installed session,
/// meets another copy in a room of the game's lobby, exchanges a buffered remote call, follows the other's
/// presence and swaps private messages over the chat, printing each step. Exit code 0 when all of it arrived.
/// </summary>
internal sealed class RealtimeProbe : IRealtimeCallbacks, IChatListener
{
    /// <summary>The remote call the probes exchange: the sender's name and user id.</summary>
    public const string CallName = "ProbeHello";

    /// <summary>A view id of the scene range that no scene of the game uses.</summary>
    private const int probeViewId = 999;

    /// <summary>Seconds a finished probe keeps serving, so that the other copy can finish against its service.</summary>
    private const float lingerSeconds = 3f;

    private readonly GameRuntime runtime;
    private readonly BuildSettings settings;
    private readonly string name;
    private readonly TextWriter output;
    private readonly IRealtimeSession session;
    private readonly IChatClient chat;
    private NetworkView? view;
    private string? peerName, peerUserId;
    private string? messageFrom;
    private bool followed, messaged, peerOnline;

    private RealtimeProbe(GameRuntime runtime, BuildSettings settings, string name, TextWriter output)
    {
        this.runtime = runtime;
        this.settings = settings;
        this.name = name;
        this.output = output;
        session = RealtimeSession.For(runtime);
        chat = RealtimeChat.For(runtime);
    }

    /// <summary>Runs the probe on a runtime whose services are installed; 0 when the other copy was met and heard, 1 on time-out.</summary>
    public static int Run(GameRuntime runtime, BuildSettings settings, string name, float timeoutSeconds, TextWriter output)
    {
        var probe = new RealtimeProbe(runtime, settings, name, output);
        return probe.Run(timeoutSeconds);
    }

    private int Run(float timeoutSeconds)
    {
        NetworkViews.For(runtime).Calls.Add(CallName, RpcArgKind.String, RpcArgKind.String);
        var o = new GameObject(runtime, "RealtimeProbe");
        GameObject.DontDestroyOnLoad(o);
        view = o.AddComponent<NetworkView>();
        view.ViewId = probeViewId;
        o.AddComponent<ProbeHandler>().Heard = OnHello;
        session.AddListener(this);
        chat.AddListener(this);
        session.NickName = name;
        session.Connect(new RealtimeConnectSettings(settings.RealtimeAppId, true, settings.RealtimeRegion) { UserId = name, AppVersion = settings.GameVersion });
        Say($"connecting as {name}");

        var clock = Stopwatch.StartNew();
        double last = 0, doneAt = -1;
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.RunFrame((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            chat.Service();
            if (doneAt < 0 && peerUserId != null && messageFrom == peerUserId)
            {
                Say("done");
                doneAt = now;
            }
            if (doneAt >= 0 && now - doneAt >= lingerSeconds) return 0;
            Thread.Sleep(5);
        }
        Say("timed out: " + (peerName == null ? "no call from another copy" : "no private message from " + peerName));
        return 1;
    }

    private void Say(string line)
    {
        output.WriteLine("probe: " + line);
        output.Flush();
    }

    private void OnHello(string sender, string userId)
    {
        if (userId == session.UserId) return;
        Say($"call {CallName} from {sender}");
        peerName = sender;
        peerUserId = userId;
        Follow();
    }

    private void Follow()
    {
        if (followed || peerUserId == null || !chat.CanChat) return;
        followed = chat.AddFriends([peerUserId]);
    }

    // ---- Realtime callbacks ----

    public void OnConnectedToServer()
    {
        Say($"connected as user {session.UserId} in region {session.CloudRegion}");
        session.JoinLobby(settings.RealtimeLobbyName);
    }

    public void OnLobbyJoined() => session.JoinRandomRoom();

    public void OnRandomJoinFailed(int code, string reason) => session.CreateRoom(new RealtimeRoomSettings(2, CleanupCacheOnLeave: false));

    public void OnRoomJoined()
    {
        Say($"joined room {session.RoomName} as actor {session.LocalActorNumber}{(session.IsMasterClient ? " (master)" : "")}");
        view!.RPC(CallName, RpcTarget.AllBuffered, name, session.UserId);
        chat.Connect(new ChatConnectSettings(settings.ChatAppId, settings.ChatAppVersion, session.UserId));
    }

    public void OnPlayerJoined(RealtimePlayer player) => Say($"player {player.NickName} entered as actor {player.ActorNumber}");

    public void OnDisconnected(string cause) => Say("disconnected: " + cause);

    // ---- Chat callbacks ----

    public void OnChatConnected()
    {
        Say("chat connected");
        Follow();
    }

    public void OnChatDisconnected(string cause) => Say("chat disconnected: " + cause);

    public void OnStatusUpdate(string userId, int status, bool hasMessage, string? message)
    {
        Say($"friend {userId} status {status}");
        if (userId != peerUserId || status < ChatStatus.Online || peerOnline) return;
        peerOnline = true;
        if (!messaged) messaged = chat.SendPrivateMessage(userId, "hello from " + name);
    }

    public void OnPrivateMessage(string sender, string message, string channelName)
    {
        if (sender == session.UserId) return;
        Say($"private message from {sender}: {message}");
        messageFrom ??= sender;
    }

    public void OnChatLog(ChatLogLevel level, string text)
    {
        if (level == ChatLogLevel.Error) Say("chat: " + text);
    }

    /// <summary>Hears the probe's remote call on the probe object.</summary>
    private sealed class ProbeHandler : Behaviour
    {
        public Action<string, string>? Heard { get; set; }

        public void ProbeHello(string sender, string userId) => Heard?.Invoke(sender, userId);
    }
}
