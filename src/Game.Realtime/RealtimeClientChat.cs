/*
 * Puts the game's IChatClient on top of the realtime library's ChatClient. The constructor
 * subscribes to the client's events and hands them on to the registered listeners through Raise,
 * while outgoing calls check names and lengths against ChatLimits first and answer false when
 * nothing was sent. The client holds the connection's state; what is kept here is mainly the cause
 * given to Disconnect, until the close is reported. Service has to be called regularly for the
 * client to do its work and raise its events.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;

namespace Bowling.Game.Realtime;

/// <summary>
/// The game's chat client over the realtime service's chat connection; its callbacks are raised while it is
/// serviced, once a frame on the game thread, by whoever owns the chat (the operator facade).
/// </summary>
public sealed class RealtimeClientChat : IChatClient, IDisposable
{
    private readonly ChatClient client = new();
    private readonly RealtimeEndpoint endpoint;
    private readonly string region;
    private readonly ChatListeners listeners = new();
    /// <summary>
    /// Asked when the connect settings carry no ticket; without it the connection goes out with an
    /// empty one.
    /// </summary>
    private readonly Func<string, string>? tickets;
    /// <summary>
    /// The text given to Disconnect, held until the client reports the close; null when no
    /// requested close is pending.
    /// </summary>
    private string? closingCause;

    /// <param name="region">The service region the chat connects in (the realtime connection's).</param>
    /// <param name="tickets">The portal's ticket for a user id, for a connection that brings none of its own.</param>
    public RealtimeClientChat(RealtimeEndpoint endpoint, string region, Func<string, string>? tickets = null)
    {
        this.endpoint = endpoint;
        this.region = region;
        this.tickets = tickets;
        client.Connected += () =>
        {
            Raise(l => l.OnChatStateChanged(ChatState.Connected));
            Raise(l => l.OnChatConnected());
        };
        client.Disconnected += (cause, reason) =>
        {
            // The caller's own text is used just for a close that was asked for:
            // Disconnect("Quit") reaches the listeners as "Quit". If the connection ends for
            // another cause first, that cause is reported, with its reason after a colon when
            // there is one.
            string text = cause == DisconnectCause.ClientRequest && closingCause != null ? closingCause
                : reason.Length > 0 ? $"{cause}: {reason}" : cause.ToString();
            // Cleared whichever cause was reported, so an old text cannot turn up on a later
            // close.
            closingCause = null;
            Raise(l => l.OnChatStateChanged(ChatState.Disconnected));
            Raise(l => l.OnChatDisconnected(text));
        };
        client.Subscribed += (channels, results) => Raise(l => l.OnSubscribed(channels, results));
        client.Unsubscribed += channels => Raise(l => l.OnUnsubscribed(channels));
        // The listener callback takes batches, so each message goes out as a batch of one sender
        // and one text.
        client.ChannelMessage += (channel, sender, message) => Raise(l => l.OnChannelMessages(channel, [sender], [message]));
        client.PrivateMessage += (sender, message, channel) => Raise(l => l.OnPrivateMessage(sender, message, channel));
        client.StatusUpdate += (user, status, gotMessage, message) => Raise(l => l.OnStatusUpdate(user, status, gotMessage, message));
        client.OperationFailed += (operation, code, message) => Raise(l => l.OnChatLog(ChatLogLevel.Error, $"{operation} refused ({code}): {message}"));
        client.Warning += text => Raise(l => l.OnChatLog(ChatLogLevel.Warning, text));
    }

    /// <summary>
    /// A connection that is up but cannot chat yet still counts as Connecting, so callers that wait
    /// for Connected do not send too early.
    /// </summary>
    public ChatState State => client.State switch
    {
        ClientState.Connecting => ChatState.Connecting,
        ClientState.Connected => client.CanChat ? ChatState.Connected : ChatState.Connecting,
        ClientState.Disconnecting => ChatState.Disconnecting,
        _ => ChatState.Disconnected,
    };

    public bool CanChat => client.CanChat;
    public string UserId => client.CanChat ? client.UserId : "";
    public string Region { get; set; } = "";

    /// <summary>
    /// True means that the attempt was started, not that chat is ready; that is told later by
    /// OnChatConnected or OnChatDisconnected. An attempt is refused unless the last connection has
    /// fully closed, so a call made while it is still disconnecting returns false.
    /// </summary>
    public bool Connect(ChatConnectSettings settings)
    {
        if (client.State != ClientState.Disconnected) return false;
        // CheckNames answers null when the names are acceptable and otherwise a text naming the
        // fault, which goes into the warning below. The send methods rely on the same convention.
        string? fault = ChatLimits.CheckNames([settings.UserId], ChatLimits.MaxUserIdLength);
        // A missing status message passes, since comparing a null length with a number is false.
        if (fault == null && settings.StatusMessage?.Length > ChatLimits.MaxStatusMessageLength) fault = "a status message that is too long";
        if (fault != null)
        {
            Log.Warning($"Chat connection not started: {fault}.");
            return false;
        }
        // The presence to announce goes with the connection, so followers never see it online without its message.
        bool started = client.Connect(new ChatClientSettings
        {
            Host = endpoint.Host,
            Port = endpoint.Port,
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            UserId = settings.UserId,
            Ticket = settings.Ticket.Length > 0 ? settings.Ticket : tickets?.Invoke(settings.UserId) ?? "",
            Region = region,
            Status = settings.Status,
            StatusMessage = settings.StatusMessage,
        });
        if (!started) Log.Warning($"Chat connection not started: {client.LastError}");
        return started;
    }

    public void Disconnect(string cause = "ClientDisconnect")
    {
        // Leaves no cause behind when there is nothing to close; otherwise the text would wait for
        // the next connection's end.
        if (client.State == ClientState.Disconnected) return;
        closingCause = cause;
        client.Disconnect();
    }

    /// <summary>
    /// The names are checked as one batch: a single bad one among ten channels means that none is
    /// sent. The same holds for the three methods below.
    /// </summary>
    public bool Subscribe(IReadOnlyCollection<string> channels) =>
        ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) == null && client.Subscribe(channels.ToArray());

    public bool Unsubscribe(IReadOnlyCollection<string> channels) =>
        ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) == null && client.Unsubscribe(channels.ToArray());

    public bool AddFriends(IReadOnlyCollection<string> userIds) =>
        ChatLimits.CheckNames(userIds, ChatLimits.MaxUserIdLength) == null && client.AddFriends(userIds.ToArray());

    public bool RemoveFriends(IReadOnlyCollection<string> userIds) =>
        ChatLimits.CheckNames(userIds, ChatLimits.MaxUserIdLength) == null && client.RemoveFriends(userIds.ToArray());

    public bool SetOnlineStatus(int status, string? message = null) =>
        (message == null || message.Length <= ChatLimits.MaxStatusMessageLength) && client.SetOnlineStatus(status, message);

    /// <summary>
    /// Lengths count UTF-16 characters, not bytes, and a message of exactly the maximum length
    /// still goes out.
    /// </summary>
    public bool SendPrivateMessage(string userId, string message) =>
        ChatLimits.CheckNames([userId], ChatLimits.MaxUserIdLength) == null && message.Length <= ChatLimits.MaxMessageLength
        && client.SendPrivateMessage(userId, message);

    public bool PublishMessage(string channel, string message) =>
        message.Length <= ChatLimits.MaxMessageLength && client.PublishMessage(channel, message);

    public void AddListener(IChatListener listener) => listeners.Add(listener);

    public void RemoveListener(IChatListener listener) => listeners.Remove(listener);

    public void Service() => client.Service();

    /// <summary>Tells the service this user is leaving (when connected) and closes the connection.</summary>
    public void Dispose()
    {
        // Goes straight to the client without noting a cause, so a close reported from here
        // carries the client's own unless an earlier Disconnect left one.
        if (client.State != ClientState.Disconnected) client.Disconnect();
        client.Dispose();
    }

    private void Raise(Action<IChatListener> callback) => listeners.Raise(callback);
}
