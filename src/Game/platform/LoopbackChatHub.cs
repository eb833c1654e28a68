/*
 * Passes presence, channel and private messages between chat clients in one process by handing
 * each recipient's `Post` a closure to run on that client. Connect enters a client in the user
 * table, and the other calls look recipients up there or in the channel sets. One lock covers the
 * tables and the changes made here to a client's status and followed ids, so the messages of one
 * operation are posted without another's in between.
 */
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
    /// Every internal method takes this lock; `Drop` and `AnnounceLocked` take none and must be
    /// called with it held.
    /// </summary>
    private readonly object gate = new();
    private readonly HashSet<string> applications;
    private readonly Dictionary<string, LoopbackChatClient> users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<LoopbackChatClient>> channels = new(StringComparer.Ordinal);

    public LoopbackChatHub(IEnumerable<string> applications) =>
        this.applications = new HashSet<string>(applications, StringComparer.Ordinal);

    /// <summary>
    /// Returns null on success or the refusal code. The announcement reads
    /// `client.ConnectedUserId`, not the settings, so both must name the same user by then.
    /// </summary>
    internal string? Connect(LoopbackChatClient client, ChatConnectSettings settings)
    {
        lock (gate)
        {
            if (!applications.Contains(settings.AppId)) return "InvalidApplicationId";
            if (users.TryGetValue(settings.UserId, out var previous) && previous != client)
            {
                // Must come before the new entry is written, since `Drop` removes by user id and
                // would otherwise take out the newcomer. Followers therefore hear offline first,
                // then the new status.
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
            // A replaced client may still disconnect later; the identity check keeps it from
            // removing its successor under the same id.
            if (!users.TryGetValue(client.ConnectedUserId, out var registered) || registered != client) return;
            Drop(client);
        }
    }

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
                // Only a newly followed id gets an immediate status; one that is not connected
                // posts nothing until it connects.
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

    private void AnnounceLocked(LoopbackChatClient client)
    {
        // Id and status are copied to locals so that the closures carry the values of this moment,
        // even if the status changes before they run.
        string id = client.ConnectedUserId;
        var (status, message) = client.Status;
        foreach (var other in users.Values)
            if (other != client && other.Followed.Contains(id)) other.Post(c => c.StatusUpdate(id, status, message));
    }

    internal void PrivateMessage(LoopbackChatClient from, string to, string message)
    {
        lock (gate)
        {
            string sender = from.ConnectedUserId;
            // The name follows the direction: "a" writing to "b" gives "a:b" on both sides, and
            // the reply gives "b:a".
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

    internal bool Publish(LoopbackChatClient from, string channel, string message)
    {
        lock (gate)
        {
            // Only a subscriber may publish, and it hears its own message too, being in the set.
            if (!channels.TryGetValue(channel, out var members) || !members.Contains(from)) return false;
            string sender = from.ConnectedUserId;
            foreach (var member in members) member.Post(c => c.ChannelMessage(channel, sender, message));
            return true;
        }
    }
}
