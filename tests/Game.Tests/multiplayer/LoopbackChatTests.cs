/*
 * Connects loopback chat clients through the hub that LoopbackGames shares between its games, and
 * compares the callbacks they hear, as text lines in order, or the refusals they return. Clients
 * make progress only when serviced, so each step is followed by ServiceChats before the next one
 * depends on it.
 */
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class LoopbackChatTests
{
    /// <summary>Records the chat callbacks a client heard.</summary>
    private sealed class HeardChat : IChatListener
    {
        public List<string> Lines { get; } = new();

        public void OnChatConnected() => Lines.Add("connected");
        public void OnChatDisconnected(string cause) => Lines.Add("disconnected " + cause);
        public void OnPrivateMessage(string sender, string message, string channelName) => Lines.Add($"private {sender}: {message}");
        public void OnStatusUpdate(string userId, int status, bool gotMessage, string? message) => Lines.Add($"status {userId} {status} {message}");
        /// <summary>
        /// Keeps only the first sender and message of a batch, and so needs at least one of each.
        /// </summary>
        public void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<string> messages) =>
            Lines.Add($"channel {channel} {senders[0]}: {messages[0]}");
    }

    /// <summary>
    /// Three rounds, because a client served early in one round sees what a later client caused
    /// only in the next.
    /// </summary>
    private static void ServiceChats(params LoopbackGame[] clients)
    {
        for (int i = 0; i < 3; i++)
            foreach (var c in clients) c.Chat.Service();
    }

    [Fact]
    public void AFollowedFriendsPresenceAndPrivateMessagesArriveWithTheServersSender()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        // Nothing in the game services these clients yet: the test does, as the operator facade will each frame.
        var heardA = new HeardChat();
        a.Chat.AddListener(heardA);
        a.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", "alice-id"));
        ServiceChats(a);
        // Alice follows Bob before he connects, so his arrival already reaches her as a status
        // line.
        a.Chat.AddFriends(["bob-id"]);
        var heardB = new HeardChat();
        b.Chat.AddListener(heardB);
        b.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", "bob-id", ChatStatus.Online, "{\"appId\":\"bowling\"}"));
        ServiceChats(a, b);

        b.Chat.SendPrivateMessage("alice-id", "hello");
        b.Chat.SetOnlineStatus(ChatStatus.Playing);
        ServiceChats(a, b);
        b.Chat.Disconnect();
        ServiceChats(a, b);

        // The numbers are Bob's status: 2 on connecting, together with his status message, 6 for
        // Playing and 0 after he disconnects. SendPrivateMessage takes no sender, so "bob-id"
        // comes from his connection.
        Assert.Equal(["connected", "status bob-id 2 {\"appId\":\"bowling\"}", "private bob-id: hello", "status bob-id 6 ", "status bob-id 0 "], heardA.Lines);
        // Bob hears his own private message as well, but no line about his own status.
        Assert.Equal(["connected", "private bob-id: hello", "disconnected ClientDisconnect"], heardB.Lines);
    }

    [Fact]
    public void ASecondConnectionWithTheSameUserIdReplacesTheFirstWhichIsToldWhy()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var again = games.Start("Alice again");
        var heardFirst = new HeardChat();
        a.Chat.AddListener(heardFirst);
        a.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", "alice-id"));
        ServiceChats(a);

        again.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", "alice-id"));
        ServiceChats(a, again);

        // The replaced client learns of it through a disconnect whose cause is ReplacedCause, not
        // through a silent loss.
        Assert.Equal(["connected", "disconnected " + LoopbackChatHub.ReplacedCause], heardFirst.Lines);
        Assert.False(a.Chat.CanChat);
        Assert.True(again.Chat.CanChat);
    }

    /// <summary>
    /// Attribute arguments must be constants, so null stands for a text one character over the
    /// limit, which the test builds itself.
    /// </summary>
    [Theory]
    [InlineData("", "hello")]
    [InlineData("bob-id", null)]
    public void AMessageBreakingABoundIsRefusedBeforeItIsSent(string to, string? tooLong)
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        // Connected first, so that a refusal comes from the broken bound and not from a missing
        // connection.
        a.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", "alice-id"));
        ServiceChats(a);

        Assert.False(a.Chat.SendPrivateMessage(to, tooLong ?? new string('x', ChatLimits.MaxMessageLength + 1)));
        Assert.False(a.Chat.AddFriends([new string('u', ChatLimits.MaxUserIdLength + 1)]));
    }
}
