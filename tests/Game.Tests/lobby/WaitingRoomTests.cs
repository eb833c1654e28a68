using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The waiting room as each device shows it: the records under the players' names, the friend-room badge.</summary>
public class WaitingRoomTests
{
    /// <summary>Answers a record read with counts of the name's own, so each record shows whose it is.</summary>
    private sealed class RecordsByName(Dictionary<string, (int Win, int Lose)> records) : IWebForms
    {
        private const char F = WebReply.FieldSeparator;

        public bool IsReachable => true;

        public Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default)
        {
            string name = fields.First(f => f.Name == "Name").Value;
            var (win, lose) = records[name];
            return Task.FromResult($"{name}{F}{win}{F}{lose}{F}0");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachPlayersRecordShowsUnderThatPlayersName(bool master)
    {
        using var lobby = new LobbyFixture();
        WebForms.Install(lobby.Runtime, new RecordsByName(new() { ["Mina"] = (7, 2), ["Jun"] = (1, 5) }));
        lobby.Store.isMaster = master;

        // The name exchange as both devices see it: player 1's name first, then player 2's.
        lobby.Lobby.Check_Nickname("Mina", true);
        lobby.Lobby.Check_Nickname("Jun", false);
        var records = DbData.GetInstance;
        // Replies come on real time while the clock is manual, so each frame yields the thread briefly.
        Assert.True(lobby.Host.RunUntil(() =>
        {
            if (records.MeText!.Content != "" && records.OtherText!.Content != "") return true;
            Thread.Sleep(1);
            return false;
        }, 300f), "both records arrive");

        var slots = lobby.Lobby.text_Nickname;
        Assert.Equal(("Mina", "Jun"), (slots[0]!.Content, slots[1]!.Content));
        // Each record label sits in the box of the name above it.
        Assert.Same(slots[0]!.Transform.Parent, records.MeText!.Transform.Parent);
        Assert.Same(slots[1]!.Transform.Parent, records.OtherText!.Transform.Parent);
        Assert.Equal("승 : 7  패 : 2", records.MeText.Content);
        Assert.Equal("승 : 1  패 : 5", records.OtherText.Content);
    }

    [Fact]
    public void TheFriendRoomBadgeShowsTheTypedCode()
    {
        using var lobby = new LobbyFixture();
        void Click(string name)
        {
            var target = lobby.Runtime.Find(name);
            Assert.True(target != null, $"no active {name}");
            PointerClicks.Click(lobby.Host, target!);
            lobby.Host.RunSeconds(0.4f);
        }

        Click("Start");
        Click("Friend");
        foreach (var key in new[] { "Num4", "Num0", "Num7", "Num1" }) Click(key);
        Click("Enter");

        var badge = lobby.Lobby.ob_FriendPW!;
        Assert.True(badge.ActiveInHierarchy, "the badge is not shown in the waiting room");
        Assert.Equal("4071", badge.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("4071", lobby.Network.roomName);
    }
}
