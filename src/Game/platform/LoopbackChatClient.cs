/*
 * Connects one runtime to the hub and turns what the hub posts into listener callbacks. Requests
 * go to the hub at once, but their results wait in an inbox until the owner calls Service, which
 * should therefore run regularly. Nearly every request needs the Connected state, reached only in
 * a Service after Connect; Disconnect is the exception that calls listeners directly.
 */
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>The chat client of one headless runtime on a <see cref="LoopbackChatHub"/>.</summary>
public sealed class LoopbackChatClient(LoopbackChatHub hub) : IChatClient
{
    /// <summary>
    /// Held only to add, swap or clear, never while an action runs, so a callback can post without
    /// waiting on its own client.
    /// </summary>
    private readonly object inboxGate = new();
    private List<Action<LoopbackChatClient>> inbox = new();
    private List<Action<LoopbackChatClient>> handling = new();
    private readonly ChatListeners listeners = new();

    /// <summary>
    /// Filled and emptied by the hub on follow and unfollow, and cleared when the connection
    /// closes, so friends must be added again after a reconnect.
    /// </summary>
    internal HashSet<string> Followed { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Written by the hub, which reads it to tell new followers the present status.
    /// </summary>
    internal (int Status, string? Message) Status { get; set; }
    internal string ConnectedUserId { get; private set; } = "";

    public ChatState State { get; private set; }
    public bool CanChat => State == ChatState.Connected;
    public string UserId => State == ChatState.Connected ? ConnectedUserId : "";
    public string Region { get; set; } = "";

    public bool Connect(ChatConnectSettings settings)
    {
        if (State != ChatState.Disconnected) return false;
        string? fault = ChatLimits.CheckNames([settings.UserId], ChatLimits.MaxUserIdLength);
        if (fault == null && settings.StatusMessage?.Length > ChatLimits.MaxStatusMessageLength) fault = "a status message that is too long";
        if (fault != null)
        {
            Log.Warning($"Chat connection not started: {fault}.");
            return false;
        }
        // Must be set before the hub is called, which announces the client under this id.
        ConnectedUserId = settings.UserId;
        State = ChatState.Connecting;
        if (hub.Connect(this, settings) is { } refusal)
        {
            // Queued rather than closed here, so the caller sees Connecting first and the cause
            // comes from Service, as with a replaced connection.
            Post(c => c.Closed(refusal));
            return true;
        }
        Post(c =>
        {
            // Guards against an attempt that was closed before this action ran.
            if (c.State != ChatState.Connecting) return;
            c.State = ChatState.Connected;
            c.Raise(l => l.OnChatStateChanged(ChatState.Connected));
            c.Raise(l => l.OnChatConnected());
        });
        return true;
    }

    public void Disconnect(string cause = "ClientDisconnect")
    {
        if (State == ChatState.Disconnected) return;
        // The hub ignores the call if this client is not the one registered for its id, for
        // example after a refusal; Closed still ends the connection locally.
        hub.Disconnect(this);
        Closed(cause);
    }

    public bool Subscribe(IReadOnlyCollection<string> channels)
    {
        if (!CanChat || ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) != null) return false;
        hub.Subscribe(this, channels);
        var names = channels.ToArray();
        // The hub accepts any valid name and creates missing channels, so each result is true.
        Post(c => c.Raise(l => l.OnSubscribed(names, names.Select(_ => true).ToArray())));
        return true;
    }

    public bool Unsubscribe(IReadOnlyCollection<string> channels)
    {
        if (!CanChat || ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) != null) return false;
        hub.Unsubscribe(this, channels);
        var names = channels.ToArray();
        // Names the client had never joined are confirmed as well.
        Post(c => c.Raise(l => l.OnUnsubscribed(names)));
        return true;
    }

    public bool AddFriends(IReadOnlyCollection<string> userIds)
    {
        if (!CanChat || ChatLimits.CheckNames(userIds, ChatLimits.MaxUserIdLength) != null) return false;
        // Gives no confirmation of its own; a status update follows for each newly added user who
        // is connected.
        hub.Follow(this, userIds);
        return true;
    }

    public bool RemoveFriends(IReadOnlyCollection<string> userIds)
    {
        if (!CanChat || ChatLimits.CheckNames(userIds, ChatLimits.MaxUserIdLength) != null) return false;
        hub.Unfollow(this, userIds);
        return true;
    }

    public bool SetOnlineStatus(int status, string? message = null)
    {
        // A null message has no length to exceed the limit and is passed on as no message.
        if (!CanChat || status is < ChatStatus.Offline or > ChatStatus.Playing || message?.Length > ChatLimits.MaxStatusMessageLength) return false;
        hub.SetStatus(this, status, message);
        return true;
    }

    public bool SendPrivateMessage(string userId, string message)
    {
        if (!CanChat || ChatLimits.CheckNames([userId], ChatLimits.MaxUserIdLength) != null || message.Length > ChatLimits.MaxMessageLength) return false;
        hub.PrivateMessage(this, userId, message);
        return true;
    }

    public bool PublishMessage(string channel, string message)
    {
        if (!CanChat || message.Length > ChatLimits.MaxMessageLength) return false;
        // False here can also mean that the client is not a member of the channel.
        return hub.Publish(this, channel, message);
    }

    public void AddListener(IChatListener listener) => listeners.Add(listener);

    public void RemoveListener(IChatListener listener) => listeners.Remove(listener);

    public void Service()
    {
        lock (inboxGate) (inbox, handling) = (handling, inbox);
        // Later actions of the batch still run after one of them closes the connection, so
        // handlers check the state themselves.
        for (int i = 0; i < handling.Count; i++) handling[i](this);
        handling.Clear();
    }

    // ---- From the hub ----

    internal void Post(Action<LoopbackChatClient> message)
    {
        lock (inboxGate) inbox.Add(message);
    }

    /// <summary>
    /// Reached from Disconnect directly, or from the inbox after a refusal or replacement. The
    /// state changes before the callbacks, so a listener can already call Connect from within them.
    /// </summary>
    internal void Closed(string cause)
    {
        if (State == ChatState.Disconnected) return;
        State = ChatState.Disconnected;
        Followed.Clear();
        // Emptied before the callbacks, or it would discard the actions of a connection a listener
        // starts there.
        lock (inboxGate) inbox.Clear();
        Raise(l => l.OnChatStateChanged(ChatState.Disconnected));
        Raise(l => l.OnChatDisconnected(cause));
    }

    internal void StatusUpdate(string userId, int status, string? message)
    {
        // The third argument tells listeners whether a message came with the status.
        if (CanChat && Followed.Contains(userId)) Raise(l => l.OnStatusUpdate(userId, status, message != null, message));
    }

    internal void Private(string sender, string message, string channel)
    {
        if (CanChat) Raise(l => l.OnPrivateMessage(sender, message, channel));
    }

    internal void ChannelMessage(string channel, string sender, string message)
    {
        if (CanChat) Raise(l => l.OnChannelMessages(channel, [sender], [message]));
    }

    private void Raise(Action<IChatListener> callback) => listeners.Raise(callback);
}
