/*
 * Chat state lives in memory in two kinds of grain, one per user and one per channel, both keyed
 * under an app id. Client requests reach the user grain with the peer they came from, and one that
 * does not match the current connection is ignored. Follow and subscribe requests change the
 * user's own sets and the matching set in the friend's or channel's grain, so both sides must
 * change together. Published messages go from user to channel and back out through ChannelMessage
 * to each subscriber. Packets to the client leave through Send, which numbers them.
 */
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Grains;

/// <summary>
/// A chat user. Its connection is the one place that speaks for it: private messages leave under this grain's
/// user id, whatever the client claims, and a newer connection replaces an older one.
/// </summary>
internal sealed class UserGrain(ILogger<UserGrain> log, RealtimeServerOptions options) : Grain, IUserGrain
{
    /// <summary>
    /// Offline is 0, the default of the status field, so a fresh activation counts as offline and
    /// its first Connect announces Online.
    /// </summary>
    private const int Offline = 0, Online = 2;
    private readonly PacketWriter writer = new();
    /// <summary>
    /// Ids this user follows; each one's grain is asked to hold this user in its followers.
    /// </summary>
    private readonly HashSet<string> following = new(StringComparer.Ordinal);
    private readonly HashSet<string> followers = new(StringComparer.Ordinal);
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// The version of the last presence shown for each friend, which Deliver compares against.
    /// </summary>
    private readonly Dictionary<string, long> friendVersions = new(StringComparer.Ordinal);
    private ChatPeer? connection;
    /// <summary>
    /// Number of the next packet on the current connection; Connect restarts it at 0.
    /// </summary>
    private long nextSequence;
    private int status;
    private string? statusMessage;
    private long version;

    private string Key => this.GetPrimaryKeyString();
    private string UserId => GrainKeys.LastPart(Key);
    private string AppId => GrainKeys.Parent(Key);

    public Task Connect(ChatPeer peer)
    {
        // Connecting again from the same peer closes nothing. Only a different one is told that it
        // was replaced.
        if (connection != null && connection.Peer != peer.Peer)
        {
            log.LogInformation("Chat user {User}: connection {Old} replaced by {New}", UserId, connection.Peer, peer.Peer);
            connection.Edge.Close(connection.Peer.Connection, DisconnectCause.ReplacedByNewConnection,
                "Another connection signed in with the same user id.");
        }
        connection = peer;
        nextSequence = 0;
        // Taking over from a live connection keeps the present status, so followers see no
        // flicker.
        if (status == Offline) Announce(Online, null);
        return Task.CompletedTask;
    }

    public Task Disconnect(PeerAddress peer)
    {
        // A late disconnect from a replaced connection stops here; otherwise it would take the
        // newer one offline.
        if (connection?.Peer != peer) return Task.CompletedTask;
        connection = null;
        foreach (var friend in following) GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(AppId, friend)).RemoveFollower(UserId);
        following.Clear();
        friendVersions.Clear();
        foreach (var channel in channels) GrainFactory.GetGrain<IChannelGrain>(GrainKeys.Channel(AppId, channel)).Unsubscribe(UserId);
        channels.Clear();
        // Followers are not cleared, since those entries belong to other users: they hear Offline
        // now and Online at the next Connect.
        Announce(Offline, null);
        return Task.CompletedTask;
    }

    public Task SetStatus(PeerAddress peer, int newStatus, string? message)
    {
        if (connection?.Peer != peer) return Task.CompletedTask;
        Announce(newStatus, message);
        return Task.CompletedTask;
    }

    private void Announce(int newStatus, string? message)
    {
        status = newStatus;
        statusMessage = message;
        // Versions strictly rise within an activation, even for two changes in the same clock
        // tick. A new activation starts from 0, and taking the clock's ticks lifts it past
        // versions sent earlier.
        version = Math.Max(version + 1, DateTime.UtcNow.Ticks);
        var presence = new Presence(status, statusMessage, version);
        // The calls are not awaited, so two users who follow each other do not wait on each other.
        foreach (var follower in followers) GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(AppId, follower)).FriendStatus(UserId, presence);
    }

    public async Task AddFriends(PeerAddress peer, string[] userIds)
    {
        if (connection?.Peer != peer) return;
        // Own id, ids already followed and repeats drop out first, so they do not count towards
        // the limit. The array also fixes the order that the answers are matched to below.
        var added = userIds.Where(id => id != UserId && !following.Contains(id)).Distinct(StringComparer.Ordinal).ToArray();
        // All or nothing: with a limit of 100 and 98 followed, three new ids make 101 and none is
        // added.
        if (following.Count + added.Length > options.Limits.MaxFollowed)
        {
            Send(new OperationFailed(Operation.ChatAddFriends, ErrorCode.TooMany, $"At most {options.Limits.MaxFollowed} friends are followed."));
            return;
        }
        // Ids go in before the calls, because FriendStatus ignores updates from anyone not in this
        // set.
        foreach (var id in added) following.Add(id);
        var answers = await Task.WhenAll(added.Select(id => GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(AppId, id)).AddFollower(UserId)));
        // WhenAll keeps the order of its input, so answers[i] belongs to added[i]. A null answer
        // means the friend is offline, and nothing is sent for it.
        for (int i = 0; i < added.Length; i++)
            if (answers[i] is { } presence) Deliver(added[i], presence);
    }

    public Task RemoveFriends(PeerAddress peer, string[] userIds)
    {
        if (connection?.Peer != peer) return Task.CompletedTask;
        foreach (var id in userIds)
        {
            if (!following.Remove(id)) continue;
            // Forgetting the version lets a friend added again be shown at once, even if its
            // presence has not changed since.
            friendVersions.Remove(id);
            GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(AppId, id)).RemoveFollower(UserId);
        }
        return Task.CompletedTask;
    }

    public async Task Subscribe(PeerAddress peer, string[] names)
    {
        if (connection?.Peer != peer) return;
        // Results line up with names, and a name skipped at the limit stays false. With a limit of
        // 2 and "a" held, asking for a, b, c gives true, true, false if the channel accepts b.
        var results = new bool[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (channels.Contains(names[i])) { results[i] = true; continue; }
            if (channels.Count >= options.Limits.MaxChannelsPerUser) continue;
            results[i] = await GrainFactory.GetGrain<IChannelGrain>(GrainKeys.Channel(AppId, names[i])).Subscribe(UserId);
            if (results[i]) channels.Add(names[i]);
        }
        Send(new ChatSubscribed(names, results));
    }

    public Task Unsubscribe(PeerAddress peer, string[] names)
    {
        if (connection?.Peer != peer) return Task.CompletedTask;
        foreach (var name in names)
            if (channels.Remove(name)) GrainFactory.GetGrain<IChannelGrain>(GrainKeys.Channel(AppId, name)).Unsubscribe(UserId);
        // The reply repeats the names as asked, including those that were not subscribed.
        Send(new ChatUnsubscribed(names));
        return Task.CompletedTask;
    }

    public Task Publish(PeerAddress peer, string channel, string message)
    {
        if (connection?.Peer != peer) return Task.CompletedTask;
        if (!channels.Contains(channel))
        {
            Send(new OperationFailed(Operation.ChatPublish, ErrorCode.InvalidArgument, $"Not subscribed to \"{channel}\"."));
            return Task.CompletedTask;
        }
        GrainFactory.GetGrain<IChannelGrain>(GrainKeys.Channel(AppId, channel)).Publish(UserId, message);
        return Task.CompletedTask;
    }

    public async Task SendPrivate(PeerAddress peer, string target, string message)
    {
        if (connection?.Peer != peer) return;
        // Named sender first: a message from "ann" to "bob" travels on "ann:bob" for both sides.
        string channel = UserId + ":" + target;
        // A message to oneself skips the grain call, so it arrives once, as the sender's copy
        // below.
        bool delivered = target == UserId
            || await GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(AppId, target)).ReceivePrivate(UserId, channel, message);
        // The sender gets its own copy, as the other side shows it.
        Send(new ChatPrivateMessage(UserId, channel, message));
        if (!delivered) Send(new OperationFailed(Operation.ChatPrivateMessage, ErrorCode.UserOffline, $"{target} is not connected."));
    }

    public Task<bool> ReceivePrivate(string sender, string channel, string message)
    {
        // With followers present the activation stays, because they are held only in memory and
        // would be lost with it.
        if (connection == null)
        {
            // A message to a made-up user id must not leave an activation behind.
            if (followers.Count == 0) DeactivateOnIdle();
            return Task.FromResult(false);
        }
        Send(new ChatPrivateMessage(sender, channel, message));
        return Task.FromResult(true);
    }

    public Task<Presence?> AddFollower(string followerId)
    {
        if (followers.Count < options.Limits.MaxChannelSubscribers) followers.Add(followerId);
        // The snapshot gives a new follower something to show before the next Announce; null
        // stands for offline.
        return Task.FromResult(connection != null && status != Offline ? new Presence(status, statusMessage, version) : null);
    }

    public Task RemoveFollower(string followerId)
    {
        followers.Remove(followerId);
        return Task.CompletedTask;
    }

    public Task FriendStatus(string friendId, Presence presence)
    {
        if (connection != null && following.Contains(friendId)) Deliver(friendId, presence);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Equal versions are dropped too, as the same presence can come both as the AddFollower answer
    /// and through FriendStatus. After 200 is shown, 150 and 200 are ignored and 201 goes out.
    /// </summary>
    private void Deliver(string friendId, Presence presence)
    {
        // Updates can overtake each other between grains; an older one than the last shown is dropped.
        if (friendVersions.TryGetValue(friendId, out long seen) && seen >= presence.Version) return;
        friendVersions[friendId] = presence.Version;
        Send(new ChatStatusUpdate(friendId, presence.Status, presence.Message != null, presence.Message));
    }

    public Task ChannelMessage(string channel, string sender, string message)
    {
        // A message already on its way when the user unsubscribed or disconnected is dropped here.
        if (connection != null && channels.Contains(channel)) Send(new ChatChannelMessage(channel, sender, message));
        return Task.CompletedTask;
    }

    private void Send(IMessage message)
    {
        if (connection == null) return;
        // The writer is reused for every message, so the packet gets its own array before
        // AsImmutable promises that it will not change.
        var packet = Codec.Encode(message, writer).ToArray();
        connection.Edge.Deliver([new DeliveryTarget(connection.Peer.Connection, connection.Token, nextSequence++)], packet.AsImmutable(), reliable: true);
    }
}

/// <summary>A public channel: who is subscribed, and the fan-out of what is published to it.</summary>
internal sealed class ChannelGrain(RealtimeServerOptions options) : Grain, IChannelGrain
{
    private readonly HashSet<string> subscribers = new(StringComparer.Ordinal);

    public Task<bool> Subscribe(string userId)
    {
        // A full channel still answers true to a user it already holds, so repeating a subscribe
        // is harmless.
        if (subscribers.Count >= options.Limits.MaxChannelSubscribers && !subscribers.Contains(userId)) return Task.FromResult(false);
        subscribers.Add(userId);
        return Task.FromResult(true);
    }

    public Task Unsubscribe(string userId)
    {
        subscribers.Remove(userId);
        // An empty channel has no state to keep; the next call to it activates a new one.
        if (subscribers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task Publish(string sender, string message)
    {
        if (!subscribers.Contains(sender)) return Task.CompletedTask;
        string key = this.GetPrimaryKeyString();
        string appId = GrainKeys.Parent(key), channel = GrainKeys.LastPart(key);
        // The sender is among the subscribers and gets its own message back this way.
        foreach (var user in subscribers) GrainFactory.GetGrain<IUserGrain>(GrainKeys.User(appId, user)).ChannelMessage(channel, sender, message);
        return Task.CompletedTask;
    }
}
