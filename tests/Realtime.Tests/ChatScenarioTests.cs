/*
 * Connects chat clients to a running node and checks what each of them hears. A test attaches a
 * Heard to the clients it watches, acts through one of them, then pumps the clients involved until
 * the expected events have arrived. The node is shared with other tests, so user ids and channel
 * names are made with NodeFixture.Unique to keep one test's traffic out of another's.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>Chat over real sockets: presence of friends, private messages and replaced connections.</summary>
[Collection(SharedNode.Name)]
public sealed class ChatScenarioTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;

    /// <summary>
    /// Collects a client's events into lists in the order they arrive, so a test can wait for a
    /// count and then look at one entry. Events raised before it is constructed are missed, so
    /// attach it before the action under test.
    /// </summary>
    private sealed class Heard
    {
        public Heard(ChatClient chat)
        {
            chat.StatusUpdate += (user, status, got, message) => Statuses.Add((user, status, got, message));
            chat.PrivateMessage += (sender, message, channel) => Privates.Add((sender, message, channel));
            // One event can carry several channels; Zip pairs each name with the result at the
            // same position.
            chat.Subscribed += (channels, results) => Subscriptions.AddRange(channels.Zip(results));
            chat.ChannelMessage += (channel, sender, message) => Channel.Add((channel, sender, message));
            chat.Disconnected += (cause, reason) => Disconnects.Add((cause, reason));
            chat.OperationFailed += (op, code, _) => Failures.Add((op, code));
        }

        public List<(string User, int Status, bool Got, string? Message)> Statuses { get; } = new();
        public List<(string Sender, string Message, string Channel)> Privates { get; } = new();
        public List<(string, bool)> Subscriptions { get; } = new();
        public List<(string Channel, string Sender, string Message)> Channel { get; } = new();
        public List<(DisconnectCause Cause, string Reason)> Disconnects { get; } = new();
        public List<(Operation, ErrorCode)> Failures { get; } = new();
    }

    [Fact]
    public async Task A_followed_friend_is_seen_coming_online_changing_status_and_going_offline()
    {
        string me = NodeFixture.Unique("me"), friend = NodeFixture.Unique("friend");
        var mine = await Node.ChatAsync(me);
        var heard = new Heard(mine);
        mine.AddFriends(friend);
        // No event is expected here, so there is no condition to wait for: the pump runs for a
        // fixed time and the list must still be empty. Following someone offline reports nothing.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), mine);
        Assert.Empty(heard.Statuses);

        var theirs = await Node.ChatAsync(friend);
        await Pump.UntilAsync(() => heard.Statuses.Count == 1, "the friend comes online", mine, theirs);
        // The third value tells whether a message came with the status: false with null here, true
        // with the presence text below.
        Assert.Equal((friend, ChatClient.Online, false, (string?)null), heard.Statuses[0]);

        string presence = "{\"appId\":\"com.quorvin.bowling\"}";
        theirs.SetOnlineStatus(ChatClient.Playing, presence);
        await Pump.UntilAsync(() => heard.Statuses.Count == 2, "the status change arrives", mine, theirs);
        Assert.Equal((friend, ChatClient.Playing, true, presence), heard.Statuses[1]);

        theirs.Disconnect();
        await Pump.UntilAsync(() => heard.Statuses.Count == 3, "the friend goes offline", mine, theirs);
        Assert.Equal(ChatClient.Offline, heard.Statuses[2].Status);

        // Following a friend who is already online reports it at once, with the status it connected with.
        var third = await Node.ChatAsync(NodeFixture.Unique("late"));
        var fourthId = NodeFixture.Unique("fourth");
        // Built by hand because this client must carry its status and message in the connect
        // settings, instead of setting them once it is online.
        var fourth = Node.Track(new ChatClient());
        fourth.Connect(new ChatClientSettings { Port = Node.Port, AppId = TestNode.ChatAppId, UserId = fourthId, Status = ChatClient.LookingForGroup, StatusMessage = presence });
        await Pump.UntilAsync(() => fourth.CanChat, "the fourth connects with a status", fourth);
        // Attached before AddFriends, since the reports about friends already online follow from
        // that call.
        var lateHeard = new Heard(third);
        third.AddFriends(me, fourthId);
        // The fourth may still be "online" when it is followed, and then change: its last word is what counts.
        await Pump.UntilAsync(() => lateHeard.Statuses.Contains((me, ChatClient.Online, false, null))
            && lateHeard.Statuses.LastOrDefault(s => s.User == fourthId) == (fourthId, ChatClient.LookingForGroup, true, presence),
            "online friends are reported at once", mine, third, fourth);
    }

    [Fact]
    public async Task A_private_message_carries_the_senders_connection_identity_and_the_sender_gets_a_copy()
    {
        string a = NodeFixture.Unique("sender"), b = NodeFixture.Unique("receiver");
        var sender = await Node.ChatAsync(a);
        var receiver = await Node.ChatAsync(b);
        var s = new Heard(sender);
        var r = new Heard(receiver);
        sender.SendPrivateMessage(b, "{\"cmd\":1,\"data\":\"x\"}");
        // Both lists are awaited, since the receiver's message and the sender's copy may arrive in
        // either order.
        await Pump.UntilAsync(() => r.Privates.Count == 1 && s.Privates.Count == 1, "the message and its copy arrive", sender, receiver);
        Assert.Equal(a, r.Privates[0].Sender);
        Assert.Equal("{\"cmd\":1,\"data\":\"x\"}", r.Privates[0].Message);
        Assert.Equal(a, s.Privates[0].Sender);
        // Both ends see the same channel name for their conversation, whichever of them is the
        // sender.
        Assert.Equal(r.Privates[0].Channel, s.Privates[0].Channel);

        sender.SendPrivateMessage(NodeFixture.Unique("nobody"), "hello");
        // The failure comes back as an event and not as an exception from the send, so it too has
        // to be pumped for.
        await Pump.UntilAsync(() => s.Failures.Count == 1, "an offline receiver is reported", sender);
        Assert.Equal((Operation.ChatPrivateMessage, ErrorCode.UserOffline), s.Failures[0]);
    }

    [Fact]
    public async Task A_second_connection_with_the_same_user_id_replaces_the_first()
    {
        string user = NodeFixture.Unique("twice"), other = NodeFixture.Unique("other");
        var first = await Node.ChatAsync(user);
        var f = new Heard(first);
        var second = await Node.ChatAsync(user);
        var s = new Heard(second);
        // The first client is still pumped after being replaced, so that it can hear why it was
        // cut off.
        await Pump.UntilAsync(() => f.Disconnects.Count == 1, "the first connection is told", first, second);
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, f.Disconnects[0].Cause);
        Assert.True(second.CanChat);

        var writer = await Node.ChatAsync(other);
        writer.SendPrivateMessage(user, "to the new one");
        await Pump.UntilAsync(() => s.Privates.Count == 1, "the message reaches the new connection", first, second, writer);
        // Checked once the second connection has the message, when a copy sent to the first would
        // have had its chance to show.
        Assert.Empty(f.Privates);
    }

    [Fact]
    public async Task Subscribers_of_a_public_channel_hear_what_is_published_there()
    {
        string channel = NodeFixture.Unique("channel");
        var a = await Node.ChatAsync(NodeFixture.Unique("pub"));
        var b = await Node.ChatAsync(NodeFixture.Unique("sub"));
        var ha = new Heard(a);
        var hb = new Heard(b);
        a.Subscribe(channel);
        b.Subscribe(channel);
        // Publishing waits for both subscriptions; a message sent earlier could go out before the
        // second client is listening.
        await Pump.UntilAsync(() => ha.Subscriptions.Count == 1 && hb.Subscriptions.Count == 1, "both are subscribed", a, b);
        Assert.Equal((channel, true), hb.Subscriptions[0]);
        a.PublishMessage(channel, "hi");
        // The publisher is a subscriber as well and must hear its own message.
        await Pump.UntilAsync(() => hb.Channel.Count == 1 && ha.Channel.Count == 1, "both hear it", a, b);
        Assert.Equal((channel, a.UserId, "hi"), hb.Channel[0]);
    }
}
