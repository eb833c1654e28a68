using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Client;

/// <summary>
/// The game's connection to the chat service: presence (own status, followed friends), public channels and
/// private messages. Like <see cref="RealtimeClient"/>, every event is raised from <see cref="Service"/> on the
/// caller's thread. A second connection with the same user id replaces this one, which is then disconnected
/// with <see cref="DisconnectCause.ReplacedByNewConnection"/>.
/// </summary>
public sealed class ChatClient : IDisposable
{
    /// <summary>Presence codes as the chat service numbers them.</summary>
    public const int Offline = 0, Invisible = 1, Online = 2, Away = 3, DoNotDisturb = 4, LookingForGroup = 5, Playing = 6;

    private readonly ConnectionCore core;
    private readonly PacketWriter writer = new();
    private ChatClientSettings? settings;

    public ChatClient()
    {
        core = new ConnectionCore(OnMessage, () => { }, OnDisconnected);
    }

    public ClientState State => core.State;

    /// <summary>Connected and welcomed: messages and presence can be sent.</summary>
    public bool CanChat => core.State == ClientState.Connected && core.Welcomed;

    /// <summary>The user id the server knows this connection by.</summary>
    public string UserId { get; private set; } = "";

    public string LastError { get; private set; } = "";

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;

    /// <summary>Channels asked for, and whether each subscription was taken.</summary>
    public event Action<IReadOnlyList<string>, IReadOnlyList<bool>>? Subscribed;
    public event Action<IReadOnlyList<string>>? Unsubscribed;

    /// <summary>A message in a subscribed channel: channel, sender, message.</summary>
    public event Action<string, string, string>? ChannelMessage;

    /// <summary>A private message: sender (the server's record of the sending connection), message, channel name.</summary>
    public event Action<string, string, string>? PrivateMessage;

    /// <summary>A followed friend's presence: user id, status code, whether a status message came, the message.</summary>
    public event Action<string, int, bool, string?>? StatusUpdate;

    public event Action<Operation, ErrorCode, string>? OperationFailed;
    public event Action<string>? Warning;

    /// <summary>Starts connecting; the user counts as online (status 2, no message) until it sets another status.</summary>
    public bool Connect(ChatClientSettings settings)
    {
        this.settings = settings;
        var request = new ConnectRequest(ServiceKind.Chat, settings.AppId, settings.AppVersion, settings.UserId, "", settings.Region) { Ticket = settings.Ticket };
        if (core.Connect(settings.Host, settings.Port, settings.TimeoutMs, request, out var problem)) return true;
        LastError = problem;
        return false;
    }

    public void Disconnect() => core.Disconnect();

    /// <summary>Runs everything that arrived since the last call. Call once a frame.</summary>
    public void Service() => core.Poll();

    /// <summary>Sets the own presence code (0 to 6) and an optional status message the followers receive.</summary>
    public bool SetOnlineStatus(int status, string? message = null) =>
        status is >= 0 and <= ProtocolLimits.MaxChatStatus ? Send(new ChatSetStatus(status, message)) : Fail("Unknown presence status.");

    public bool Subscribe(params string[] channels) => Send(new ChatSubscribe(channels));
    public bool Unsubscribe(params string[] channels) => Send(new ChatUnsubscribe(channels));
    public bool PublishMessage(string channel, string message) => Send(new ChatPublish(channel, message));

    /// <summary>Follows these users' presence; those online are reported at once through <see cref="StatusUpdate"/>.</summary>
    public bool AddFriends(params string[] userIds) => Send(new ChatAddFriends(userIds));
    public bool RemoveFriends(params string[] userIds) => Send(new ChatRemoveFriends(userIds));

    /// <summary>Sends a private message; the sender gets its own copy too.</summary>
    public bool SendPrivateMessage(string target, string message) => Send(new ChatSendPrivate(target, message));

    public void Dispose() => core.Vanish();

    internal void SendRaw(byte[] bytes, LiteNetLib.DeliveryMethod method) => core.SendRaw(bytes, method);

    private bool Fail(string problem)
    {
        LastError = problem;
        return false;
    }

    private bool Send(IMessage message)
    {
        if (core.Send(message, writer, out var problem)) return true;
        LastError = problem;
        return false;
    }

    private void OnDisconnected(DisconnectCause cause, string reason) => Raise(() => Disconnected?.Invoke(cause, reason));

    private void OnMessage(IMessage message)
    {
        switch (message)
        {
            case Welcome w:
                core.Welcomed = true;
                UserId = w.UserId;
                if (settings?.Status is int status) SetOnlineStatus(status, settings.StatusMessage);
                Raise(() => Connected?.Invoke());
                break;
            case ChatSubscribed s: Raise(() => Subscribed?.Invoke(s.Channels, s.Results)); break;
            case ChatUnsubscribed u: Raise(() => Unsubscribed?.Invoke(u.Channels)); break;
            case ChatChannelMessage m: Raise(() => ChannelMessage?.Invoke(m.Channel, m.Sender, m.Message)); break;
            case ChatPrivateMessage p: Raise(() => PrivateMessage?.Invoke(p.Sender, p.Message, p.Channel)); break;
            case ChatStatusUpdate s: Raise(() => StatusUpdate?.Invoke(s.User, s.Status, s.GotMessage, s.Message)); break;
            case Protocol.OperationFailed f:
                LastError = f.Message;
                Raise(() => OperationFailed?.Invoke(f.Operation, f.Code, f.Message));
                break;
        }
    }

    private void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception e)
        {
            try { Warning?.Invoke("A chat event handler threw: " + e); }
            catch (Exception) { /* the log itself failed */ }
        }
    }
}
