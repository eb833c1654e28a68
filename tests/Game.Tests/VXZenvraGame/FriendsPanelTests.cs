using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Game.Tests;

/// <summary>The lobby's friends panel, from the real start of the lobby: its entry, the code pad, the list and the invitation notice.</summary>
public sealed class FriendsPanelTests : IDisposable
{
    private static readonly BuildSettings defaults = new();
    private readonly LoopbackChatHub chat = new([defaults.OperatorChatAppId]);
    private readonly LoopbackRealtimeHub realtime = new([defaults.OperatorRealtimeAppId, BuildSettings.DefaultRealtimeAppId]);
    private readonly List<FriendsGame> games = new();

    private FriendsGame OpenLobby(string uid, string nickname)
    {
        var game = new FriendsGame(chat, realtime, uid, nickname);
        games.Add(game);
        // A desktop window reports its view centred, so the lobby takes clicks from its start.
        game.Runtime.ViewCentredAtStart = true;
        LobbyScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene("Lobby");
        game.Host.RunFrames(2);
        return game;
    }

    private static void Click(FriendsGame game, string path)
    {
        game.AsCurrent();
        var target = game.Runtime.Find(path);
        Assert.True(target != null && target.ActiveInHierarchy, $"no active \"{path}\"");
        PointerClicks.Click(game.Host, target!);
        game.Host.RunFrames(2);
    }

    private static FriendsPanelCtrl Panel(FriendsGame game) => game.Runtime.FindObjectOfType<FriendsPanelCtrl>()!;

    [Fact]
    public void TheFirstClickOnFriendsOpensThePanelAndTheCodePadAddsAFriendWhoThenIsListed()
    {
        var game = OpenLobby("me", "Mina");
        var panel = Panel(game);
        Assert.False(panel.IsOpen);

        Click(game, "FriendsOpen");

        Assert.True(panel.IsOpen, "the first click left the panel closed");
        Assert.Equal("MYC0DE", panel.text_MyCode!.Content);
        Assert.True(panel.go_Empty!.ActiveSelf);
        foreach (char c in "h3k7") Click(game, "FriendsCanvas/Friends/Board/Key" + char.ToUpperInvariant(c));
        // The keyboard types into the same code; characters outside the code's alphabet are dropped.
        game.Host.Input.Type("x0o9");
        game.Host.RunFrames(2);
        Assert.Equal("H3K7X9", panel.text_Code!.Content);
        game.Bridge.FriendReplies = [Result<List<User>>.Success([new User("f-H3K7X9", "Friend H3K7X9")])];

        Click(game, "FriendsCanvas/Friends/Board/Add");

        Assert.Equal(["H3K7X9"], game.Bridge.AddedCodes);
        Assert.Equal("Friend added: Friend H3K7X9", panel.text_Status!.Content);
        game.Host.RunSeconds(1f);
        Assert.Equal("Friend H3K7X9", panel.text_Names[0]!.Content);
        Assert.Equal("Offline", panel.text_Presence[0]!.Content);
        Assert.False(panel.go_Empty.ActiveSelf);
        // Not in a room: nobody to invite into one.
        Assert.False(panel.button_Invite[0]!.GameObject.ActiveSelf);

        Click(game, "FriendsCanvas/Friends/Board/Close");
        Assert.False(panel.IsOpen);
    }

    [Theory]
    [InlineData("", "A friend code has 6 characters.")]
    [InlineData("MYC2DE", "No player has this code.")]
    public void ACodeThatIsShortOrUnknownIsRefusedWithItsReason(string code, string status)
    {
        var game = OpenLobby("me", "Mina");
        game.Bridge.AddReply = _ => Result<User>.Error(Constants.ERROR_INVALID_ARGUMENT, "unknown code");
        Click(game, "FriendsOpen");
        foreach (char c in code) Click(game, "FriendsCanvas/Friends/Board/Key" + c);

        Click(game, "FriendsCanvas/Friends/Board/Add");

        Assert.Equal(status, Panel(game).text_Status!.Content);
    }

    [Fact]
    public void ThePanelsTextsComeInEachLanguage()
    {
        var game = OpenLobby("me", "Mina");
        var table = LocalTables.Friends();
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < table.GetLength(1); column++)
                Assert.False(string.IsNullOrWhiteSpace(table[row, column]), $"row {row}, column {column}");
        var language = (GameLanguageState[])[GameLanguageState.english, GameLanguageState.korean, GameLanguageState.chinese];
        var texts = language.Select(l => LocalTables.InvitedBy(l, "Bo")).Concat(language.Select(l => LocalTables.Presence(l, 2)));
        Assert.Equal(6, texts.Distinct().Count());
        LocalText.ApplyAll(game.Runtime, GameLanguageState.korean);
        Assert.Equal("친구", game.Runtime.Find("FriendsOpen")!.GetComponentInChildren<Text>()!.Content);
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }
}
