/*
 * Passes chat events between clients in one process. A client's public method checks its arguments
 * and state, then calls the hub, which changes the shared tables under its gate and posts actions
 * to the inboxes of the clients concerned. An inbox runs only when its owner calls Service, so
 * messages reach listeners on the thread of the receiving client, and nothing arrives without that
 * call. A connection starts as Connecting, becomes Connected in a later Service, and falls back to
 * Disconnected through Closed, after which the client can connect again.
 */
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// A chat service inside the process, for game tests: presence of followed users, channels and private messages
/// between the chat clients of several headless runtimes, with the service's rules (the sender of a message is
/// the connection's user id; a second connection of a user replaces the first).
/// </summary>
public sealed class LoopbackChatHub
{
    /// <summary>Cause the replaced connection of a user hears.</summary>
    public const string ReplacedCause = "ReplacedByNewConnection";

    /// <summary>
    /// Guards both tables and is held while posting, so a client's inbox lock is taken inside this
    /// one. No listener runs under it, since the hub only queues actions.
    /// </summary>
    private readonly object gate = new();
    private readonly HashSet<string> applications;
    /// <summary>
    /// One registered client per user id; a client that was replaced or refused is not in here and
    /// gets no announcements.
    /// </summary>
    private readonly Dictionary<string, LoopbackChatClient> users = new(StringComparer.Ordinal);
    /// <summary>
    /// Members by channel name. A channel stays in the table when its last member leaves.
    /// </summary>
    private readonly Dictionary<string, HashSet<LoopbackChatClient>> channels = new(StringComparer.Ordinal);

    public LoopbackChatHub(IEnumerable<string> applications) =>
        this.applications = new HashSet<string>(applications, StringComparer.Ordinal);

    /// <summary>
    /// Returns null when the client is registered, else the cause of the refusal. The client must
    /// have set its ConnectedUserId before the call, because the announcement reads it.
    /// </summary>
    internal string? Connect(LoopbackChatClient client, ChatConnectSettings settings)
    {
        lock (gate)
        {
            if (!applications.Contains(settings.AppId)) return "InvalidApplicationId";
            if (users.TryGetValue(settings.UserId, out var previous) && previous != client)
            {
                // Dropped before the new client is registered, so followers are told Offline first
                // and then the new connection's status. The other way round, Drop would remove the
                // new entry, as both share the user id.
                Drop(previous);
                previous.Post(c => c.Closed(ReplacedCause));
            }
            users[settings.UserId] = client;
            client.Status = (settings.Status, settings.StatusMessage);
            AnnounceLocked(client);
            return null;
        }
    }

    internal void Disconnect(LoopbackChatClient client)
    {
        lock (gate)
        {
            // A replaced client shares its id with the newer connection; without the comparison
            // its late disconnect would take that one offline.
            if (!users.TryGetValue(client.ConnectedUserId, out var registered) || registered != client) return;
            Drop(client);
        }
    }

    /// <summary>
    /// Call with the gate held. The status is set to Offline before the announcement, which reads
    /// it from the client.
    /// </summary>
    private void Drop(LoopbackChatClient client)
    {
        users.Remove(client.ConnectedUserId);
        foreach (var members in channels.Values) members.Remove(client);
        client.Status = (ChatStatus.Offline, null);
        AnnounceLocked(client);
    }

    internal void Follow(LoopbackChatClient client, IReadOnlyCollection<string> userIds)
    {
        lock (gate)
        {
            foreach (var id in userIds)
            {
                // An id followed already gets no second update. A user who is not connected causes
                // none either; the follower hears of them when they connect.
                if (!client.Followed.Add(id)) continue;
                if (users.TryGetValue(id, out var friend))
                {
                    var (status, message) = friend.Status;
                    client.Post(c => c.StatusUpdate(id, status, message));
                }
            }
        }
    }

    internal void Unfollow(LoopbackChatClient client, IReadOnlyCollection<string> userIds)
    {
        lock (gate)
            foreach (var id in userIds) client.Followed.Remove(id);
    }

    internal void SetStatus(LoopbackChatClient client, int status, string? message)
    {
        lock (gate)
        {
            client.Status = (status, message);
            AnnounceLocked(client);
        }
    }

    /// <summary>
    /// Call with the gate held. Id and status are copied to locals, so an update queued now still
    /// carries these values if the status changes before the follower's Service.
    /// </summary>
    private void AnnounceLocked(LoopbackChatClient client)
    {
        string id = client.ConnectedUserId;
        var (status, message) = client.Status;
        foreach (var other in users.Values)
            if (other != client && other.Followed.Contains(id)) other.Post(c => c.StatusUpdate(id, status, message));
    }

    /// <summary>
    /// The channel name depends on the direction: "ann" writing to "bob" gives "ann:bob" on both
    /// sides, the answer "bob:ann". A message to a user who is not connected is not kept for later,
    /// yet the sender still gets its copy.
    /// </summary>
    internal void PrivateMessage(LoopbackChatClient from, string to, string message)
    {
        lock (gate)
        {
            string sender = from.ConnectedUserId;
            string channel = sender + ":" + to;
            if (users.TryGetValue(to, out var target)) target.Post(c => c.Private(sender, message, channel));
            // The sender gets its copy, as the service keeps both sides of a conversation.
            if (to != sender) from.Post(c => c.Private(sender, message, channel));
        }
    }

    internal void Subscribe(LoopbackChatClient client, IReadOnlyCollection<string> names)
    {
        lock (gate)
        {
            foreach (var name in names)
            {
                if (!channels.TryGetValue(name, out var members)) channels[name] = members = new();
                members.Add(client);
            }
        }
    }

    internal void Unsubscribe(LoopbackChatClient client, IReadOnlyCollection<string> names)
    {
        lock (gate)
            foreach (var name in names)
                if (channels.TryGetValue(name, out var members)) members.Remove(client);
    }

    /// <summary>
    /// Only a member may publish; false means the channel is unknown or the sender has not joined
    /// it. The sender is a member too, so it receives its own message.
    /// </summary>
    internal bool Publish(LoopbackChatClient from, string channel, string message)
    {
        lock (gate)
        {
            if (!channels.TryGetValue(channel, out var members) || !members.Contains(from)) return false;
            string sender = from.ConnectedUserId;
            foreach (var member in members) member.Post(c => c.ChannelMessage(channel, sender, message));
            return true;
        }
    }
}

/// <summary>The chat client of one headless runtime on a <see cref="LoopbackChatHub"/>.</summary>
public sealed class LoopbackChatClient(LoopbackChatHub hub) : IChatClient
{
    /// <summary>
    /// Guards the inbox list alone, since other clients post to it through the hub, possibly from
    /// other threads.
    /// </summary>
    private readonly object inboxGate = new();
    private List<Action<LoopbackChatClient>> inbox = new();
    /// <summary>
    /// The batch Service is working through; it swaps places with the inbox, so both lists are
    /// reused.
    /// </summary>
    private List<Action<LoopbackChatClient>> handling = new();
    private readonly List<IChatListener> listeners = new();

    internal HashSet<string> Followed { get; } = new(StringComparer.Ordinal);
    internal (int Status, string? Message) Status { get; set; }
    /// <summary>
    /// Kept after the connection closes; UserId hides it then by returning an empty string.
    /// </summary>
    internal string ConnectedUserId { get; private set; } = "";

    public ChatState State { get; private set; }
    public bool CanChat => State == ChatState.Connected;
    public string UserId => State == ChatState.Connected ? ConnectedUserId : "";
    public string Region { get; set; } = "";

    public bool Connect(ChatConnectSettings settings)
    {
        if (State != ChatState.Disconnected) return false;
        string? fault = ChatLimits.CheckNames([settings.UserId], ChatLimits.MaxUserIdLength);
        // A missing message passes: the comparison with a null length is false.
        if (fault == null && settings.StatusMessage?.Length > ChatLimits.MaxStatusMessageLength) fault = "a status message that is too long";
        if (fault != null)
        {
            Log.Warning($"Chat connection not started: {fault}.");
            return false;
        }
        ConnectedUserId = settings.UserId;
        State = ChatState.Connecting;
        // A refusal still returns true, because the attempt was started; listeners learn the cause
        // through OnChatDisconnected at the next Service. False is only for attempts that never
        // reached the hub.
        if (hub.Connect(this, settings) is { } refusal)
        {
            Post(c => c.Closed(refusal));
            return true;
        }
        Post(c =>
        {
            // A Closed that ran earlier has ended this attempt, so it must not be reported as
            // connected.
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
        // Leaves the hub first, so that nothing more is posted once Closed empties the inbox.
        // Listeners hear the cause before this method returns.
        hub.Disconnect(this);
        Closed(cause);
    }

    public bool Subscribe(IReadOnlyCollection<string> channels)
    {
        if (!CanChat || ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) != null) return false;
        hub.Subscribe(this, channels);
        // Copied because the action runs later, when the caller may have changed its collection.
        var names = channels.ToArray();
        Post(c => c.Raise(l => l.OnSubscribed(names, names.Select(_ => true).ToArray())));
        return true;
    }

    public bool Unsubscribe(IReadOnlyCollection<string> channels)
    {
        if (!CanChat || ChatLimits.CheckNames(channels, ChatLimits.MaxChannelNameLength) != null) return false;
        hub.Unsubscribe(this, channels);
        var names = channels.ToArray();
        Post(c => c.Raise(l => l.OnUnsubscribed(names)));
        return true;
    }

    public bool AddFriends(IReadOnlyCollection<string> userIds)
    {
        if (!CanChat || ChatLimits.CheckNames(userIds, ChatLimits.MaxUserIdLength) != null) return false;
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
        // Both ends of the range, Offline and Playing, are accepted, and so is a null message.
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
        // The channel name is not checked here; the hub refuses a channel this client has not
        // joined.
        if (!CanChat || message.Length > ChatLimits.MaxMessageLength) return false;
        return hub.Publish(this, channel, message);
    }

    public void AddListener(IChatListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IChatListener listener) => listeners.Remove(listener);

    public void Service()
    {
        // Only the swap is locked. The actions run without the lock, so listeners may call the hub
        // or post again; what they cause lands in the other list and waits for the next Service.
        lock (inboxGate) (inbox, handling) = (handling, inbox);
        for (int i = 0; i < handling.Count; i++) handling[i](this);
        handling.Clear();
    }

    // ---- From the hub ----

    internal void Post(Action<LoopbackChatClient> message)
    {
        lock (inboxGate) inbox.Add(message);
    }

    /// <summary>
    /// Does nothing when already disconnected, so one connection reports its end once, whether it
    /// was refused, replaced or closed by its owner.
    /// </summary>
    internal void Closed(string cause)
    {
        if (State == ChatState.Disconnected) return;
        State = ChatState.Disconnected;
        Followed.Clear();
        // Drops what is still queued for the old connection. Actions already moved to the running
        // batch are not dropped, hence the CanChat checks in the handlers below.
        lock (inboxGate) inbox.Clear();
        Raise(l => l.OnChatStateChanged(ChatState.Disconnected));
        Raise(l => l.OnChatDisconnected(cause));
    }

    internal void StatusUpdate(string userId, int status, string? message)
    {
        // Follows are checked again because the user may have been unfollowed between the post and
        // this Service.
        if (CanChat && Followed.Contains(userId)) Raise(l => l.OnStatusUpdate(userId, status, message != null, message));
    }

    internal void Private(string sender, string message, string channel)
    {
        if (CanChat) Raise(l => l.OnPrivateMessage(sender, message, channel));
    }

    internal void ChannelMessage(string channel, string sender, string message)
    {
        // Each published message is raised on its own, as arrays of one sender and one text.
        if (CanChat) Raise(l => l.OnChannelMessages(channel, [sender], [message]));
    }

    private void Raise(Action<IChatListener> callback)
    {
        // Runs over a copy, so a listener may add or remove listeners during the callback. An
        // exception is logged for its listener and the others are still called.
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                callback(listener);
            }
            catch (Exception e)
            {
                Log.Exception($"Chat callback in {listener.GetType().Name}", e);
            }
        }
    }
}
