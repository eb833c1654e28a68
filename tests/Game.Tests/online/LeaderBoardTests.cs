/*
 * Tests the leaderboard panel from request to filled rows, partly with canned replies and partly
 * against the shared score service. BuildPanel creates the panel and runs one frame, so its rows
 * stand at "-" before a test asks for anything. MyScoreUpdate or opening the panel sends the
 * request, and OnlineGame.RunUntil then runs frames until the reply shows in the log or on the
 * panel.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

[Collection(ScoreServiceCollection.Name)]
public class LeaderBoardTests(ScoreServiceFixture service)
{
    private const char R = WebReply.RecordSeparator, F = WebReply.FieldSeparator;

    private static LeaderBoardPanelParts BuildPanel(OnlineGame game)
    {
        LeaderBoardPanelParts? parts = null;
        game.Runtime.Build(() =>
        {
            var canvas = new GameObject(game.Runtime, "Canvas").AddComponent<Canvas>();
            parts = LeaderBoardPanel.Build(canvas.GameObject);
        });
        game.Host.RunFrame(); // starts: rows at "-", panel closed
        return parts!;
    }

    private static string[] Names(LeaderBoardCtrl ctrl) => ctrl.text_names.Select(t => t!.Content).ToArray();

    /// <summary>
    /// The board has 11 rows, the player's own at index 0 and ten listed below it. Expected("-",
    /// "A") gives "-", "A" and nine more "-"; more than 11 names would make the repeat count
    /// negative and throw.
    /// </summary>
    private static string[] Expected(params string[] filled) => filled.Concat(Enumerable.Repeat("-", 11 - filled.Length)).ToArray();

    public static TheoryData<string, string, string[], bool, bool> Replies()
    {
        // An empty own entry, then P01 with 299 down to P12 with 288: two more than the board has
        // room for.
        string twelve = "0" + F + "0" + F + "0" + string.Concat(Enumerable.Range(1, 12).Select(i => $"{R}P{i:00}{F}{300 - i}"));
        return new()
        {
            { "more than ten entries show ten", twelve, Expected(["-", .. Enumerable.Range(1, 10).Select(i => $"P{i:00}")]), false, true },
            { "an own entry shows its row and freezes", $"Kim{F}250{F}4{R}A{F}290{R}B{F}270{R}C{F}260", Expected("Kim", "A", "B", "C"), true, false },
            { "a record without a field separator ends the list", $"0{F}0{F}0{R}A{F}200{R}B{R}C{F}100", Expected("-", "A"), false, true },
            { "a first record without one is a failure", "Service Unavailable", Expected(), false, false },
        };
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesFillTheRows(string why, string reply, string[] names, bool ownEntry, bool signInOffered)
    {
        using var game = new OnlineGame(service.BaseAddress);
        WebForms.Install(game.Runtime, new CannedWebForms(reply));
        var ctrl = BuildPanel(game).Ctrl;

        ctrl.MyScoreUpdate(120);
        game.RunUntil(() => game.Host.LogContains("Received: "));
        // The sign-in button comes up after a delay, so the checks wait just past it; otherwise
        // its absence would prove nothing.
        game.Host.RunSeconds(LeaderBoardCtrl.viewButtonDelaySeconds + 0.1f);

        Assert.True(names.SequenceEqual(Names(ctrl)), $"{why}: rows {string.Join(",", Names(ctrl))}");
        Assert.Equal(ownEntry, ctrl.myRankUI!.ActiveSelf);
        Assert.Equal(ownEntry, ctrl.isUpload);
        Assert.Equal(ownEntry ? "4" : "-", ctrl.text_myRank!.Content);
        Assert.Equal(signInOffered, ctrl.loginUI!.ActiveSelf);
        // Without a single field separator not even the first record can be read, and that alone
        // brings up the disconnect cover.
        bool failed = !reply.Contains(F);
        Assert.Equal(failed, ctrl.disconnectUI!.ActiveSelf);
    }

    [Fact]
    public async Task OpeningListsTheTenBestAndSigningInAddsTheOwnRank()
    {
        // The service is shared between tests, so a game name of its own keeps other entries out
        // of this ranking.
        string board = ScoreServiceFixture.FreshGame();
        var seeder = new HttpWebForms(service.BaseAddress);
        // Seeds P00 with 100 up to P11 with 210 in steps of 10, so P05 has the same 150 that the
        // player reports later.
        for (int i = 0; i < 12; i++)
            await seeder.PostAsync(LeaderBoardCtrl.UpdateScorePath, [("Game", board), ("Name", $"P{i:00}"), ("Score", $"{100 + 10 * i}")]);

        // No await past here: the game runs on this thread from now on.
        using var game = new OnlineGame(service.BaseAddress, leaderBoardGame: board);
        StoreAccount.Install(game.Runtime, new LocalStoreAccount(game.Runtime, "Tester"));
        var parts = BuildPanel(game);
        var ctrl = parts.Ctrl;

        // Opening the panel asks by itself; unsigned, the request goes out as "0" and stores nothing.
        parts.Panel.SetActive(true);
        ctrl.MyScoreUpdate(150);
        game.RunUntil(() => ctrl.text_names[1]!.Content != "-");
        // Range(2, 10) runs from 2 to 11 and is reversed, so the rows read P11 (210) down to P02
        // (120); P01 and P00 fall off the end.
        Assert.Equal(Expected(["-", .. Enumerable.Range(2, 10).Reverse().Select(i => $"P{i:00}")]), Names(ctrl));
        Assert.False(ctrl.isUpload);
        game.RunUntil(() => ctrl.loginUI!.ActiveSelf);

        ctrl.Click_Login();
        game.RunUntil(() => ctrl.isUpload);
        Assert.Equal("Tester", ctrl.text_names[0]!.Content);
        Assert.Equal("150", ctrl.text_scores[0]!.Content);
        Assert.Equal("7", ctrl.text_myRank!.Content); // six players above 150; the earlier 150 keeps its place
        // Rows 1 to 6 hold P11 to P06 and row 7 holds P05, whose equal score was stored first, so
        // the player follows in row 8.
        Assert.Equal("Tester", ctrl.text_names[8]!.Content);
        Assert.True(ctrl.myRankUI!.ActiveSelf);
        Assert.False(ctrl.loginUI!.ActiveSelf);
    }

    [Fact]
    public void LosingAndRegainingTheNetworkWhileOpenAsksAgain()
    {
        using var game = new OnlineGame(service.BaseAddress);
        var forms = new CannedWebForms($"0{F}0{F}0{R}A{F}200");
        WebForms.Install(game.Runtime, forms);
        var parts = BuildPanel(game);
        var ctrl = parts.Ctrl;
        // Counts replies instead of looking for one, since the test has to tell the second request
        // from the first.
        int Received() => game.Host.LogLines.Count(l => l.Text.StartsWith("Received: ", StringComparison.Ordinal));

        parts.Panel.SetActive(true); // the first update finds the network and asks
        game.RunUntil(() => Received() == 1);

        forms.IsReachable = false;
        // A single frame is enough, so the open panel notices the lost network by itself, without
        // a request failing first.
        game.Host.RunFrame();
        Assert.True(ctrl.disconnectUI!.ActiveSelf);
        Assert.True(ctrl.disconnect_text!.ActiveSelf);
        Assert.False(ctrl.waitUI!.ActiveSelf);

        forms.IsReachable = true;
        // Nothing calls MyScoreUpdate here; the network's return alone makes the panel ask a
        // second time.
        game.RunUntil(() => Received() == 2);
        Assert.False(ctrl.disconnectUI.ActiveSelf);
        Assert.False(ctrl.disconnect_text.ActiveSelf);
    }

    [Fact]
    public void AFailedRequestIsLoggedAndShowsTheCover()
    {
        // Nothing listens on this port, so the real web forms fail to connect and the error path
        // runs without a canned reply.
        using var game = new OnlineGame(ScoreServiceFixture.ClosedPort());
        var ctrl = BuildPanel(game).Ctrl;
        ctrl.MyScoreUpdate(100);
        game.RunUntil(() => game.Host.LogContains("Error While Sending: "));
        Assert.True(ctrl.disconnectUI!.ActiveSelf);
        Assert.Equal(Expected(), Names(ctrl));
    }
}
