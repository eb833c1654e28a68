namespace Bowling.Realtime.Grains;

/// <summary>One chat user: its connection, presence, followed friends, followers and channels.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>Takes a new connection; an older one is closed with the reason that it was replaced.</summary>
    Task Connect(ChatPeer peer);

    Task Disconnect(PeerAddress peer);

    Task SetStatus(PeerAddress peer, int status, string? message);

    Task AddFriends(PeerAddress peer, string[] userIds);

    Task RemoveFriends(PeerAddress peer, string[] userIds);

    Task Subscribe(PeerAddress peer, string[] channels);

    Task Unsubscribe(PeerAddress peer, string[] channels);

    /// <summary>Publishes to a channel this user has subscribed to.</summary>
    Task Publish(PeerAddress peer, string channel, string message);

    /// <summary>Sends a private message from this user (the connection's own record) to another.</summary>
    Task SendPrivate(PeerAddress peer, string target, string message);

    /// <summary>A private message for this user; false when it has no connection.</summary>
    [AlwaysInterleave]
    Task<bool> ReceivePrivate(string sender, string channel, string message);

    /// <summary>Another user follows this one; returns this user's presence when it is online.</summary>
    [AlwaysInterleave]
    Task<Presence?> AddFollower(string followerId);

    [OneWay, AlwaysInterleave]
    Task RemoveFollower(string followerId);

    /// <summary>A followed friend's presence changed.</summary>
    [OneWay, AlwaysInterleave]
    Task FriendStatus(string friendId, Presence presence);

    [OneWay, AlwaysInterleave]
    Task ChannelMessage(string channel, string sender, string message);
}

/// <summary>One public chat channel and its subscribers.</summary>
public interface IChannelGrain : IGrainWithStringKey
{
    /// <summary>False when the channel is full.</summary>
    [AlwaysInterleave]
    Task<bool> Subscribe(string userId);

    [OneWay, AlwaysInterleave]
    Task Unsubscribe(string userId);

    [OneWay]
    Task Publish(string sender, string message);
}
