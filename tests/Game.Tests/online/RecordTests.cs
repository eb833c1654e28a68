/*
 * Plays the win and loss record screen against a score service: DbData uploads results and
 * downloads a player's counts, RecordTest.Instance holds those counts as strings, and two Text
 * components show them. A test opens an OnlineGame, builds the screen and then runs frames until
 * the reply has left a visible trace, because requests finish some frames after the call.
 * Nicknames carry a random suffix so that results kept by the shared service under one name do not
 * add to another test's counts.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

[Collection(ScoreServiceCollection.Name)]
public class RecordTests(ScoreServiceFixture service)
{
    /// <summary>
    /// Without withMeText the own Text is still made and returned but not given to DbData, so a
    /// test can check that it stays untouched.
    /// </summary>
    private static (DbData Db, Text Me, Text Other) BuildScreen(OnlineGame game, bool withMeText = true)
    {
        DbData? db = null;
        Text? me = null, other = null;
        game.Runtime.Build(() =>
        {
            db = new GameObject(game.Runtime, "DbData").AddComponent<DbData>();
            me = new GameObject(game.Runtime, "MeText").AddComponent<Text>();
            other = new GameObject(game.Runtime, "OtherText").AddComponent<Text>();
            db.MeText = withMeText ? me : null;
            db.OtherText = other;
        });
        return (db!, me!, other!);
    }

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void UploadsStoreTheUpdatedCountsAndShowThemInTheOwnText()
    {
        using var game = new OnlineGame(service.BaseAddress);
        var (db, me, other) = BuildScreen(game);
        string name = Unique("Kim");
        foreach (var result in new[] { "win", "lose", "win", "win" })
        {
            // The next upload waits until this one has changed the text. The four results pass
            // through 1/0, 1/1 and 2/1 to 3/1, so two neighbouring texts always differ.
            string before = me.Content;
            db.Call_UploadData(name, result, true);
            game.RunUntil(() => me.Content != before);
        }

        Assert.Equal("승 : 3  패 : 1", me.Content);
        Assert.Equal(("3", "1", "0"), (RecordTest.Instance.GetWin(), RecordTest.Instance.GetLose(), RecordTest.Instance.GetDis()));
        Assert.Equal("", other.Content);
    }

    [Fact]
    public void DownloadsFillEachPlayersOwnTextAndLeavingEmptiesBoth()
    {
        using var game = new OnlineGame(service.BaseAddress);
        var (db, me, other) = BuildScreen(game);
        string first = Unique("Lee"), second = Unique("Park");
        var record = RecordTest.Instance;
        foreach (var (name, result) in new[] { (first, "win"), (first, "win"), (second, "lose") })
        {
            // Uploading through the record and not through DbData leaves both texts empty, which
            // the wait for non-empty texts below relies on.
            var upload = record.Upload(name, result);
            var routine = record.StartRoutine(upload);
            game.RunUntil(() => !routine.IsRunning);
        }
        Assert.True(game.Host.LogContains("Form upload complete!"));

        // The flag picks the text: true for the own one, false for the other player's. Both
        // requests are started before either is awaited.
        db.Call_DownloadData(first, true);
        db.Call_DownloadData(second, false);
        game.RunUntil(() => me.Content.Length > 0 && other.Content.Length > 0);

        Assert.Equal("승 : 2  패 : 0", me.Content);
        Assert.Equal("승 : 0  패 : 1", other.Content);
        Assert.True(game.Host.LogContains($"닉네임 - {first}, 승리 - 2 회, 패배 - 0 회, 강제종료 - 0 회"));

        db.SetOtherRe();
        Assert.Equal(("", ""), (me.Content, other.Content));
    }

    [Fact]
    public void WithoutAnOwnTextASuccessfulUploadChangesNothingOnScreen()
    {
        using var game = new OnlineGame(service.BaseAddress);
        var (db, me, other) = BuildScreen(game, withMeText: false);
        me.Content = "before";
        db.Call_UploadData(Unique("Choi"), "win", true);
        // No text will change here, so the count signals the reply; one more frame then gives a
        // late text change the chance to show.
        game.RunUntil(() => RecordTest.Instance.GetWin() == "1");
        game.Host.RunFrame();
        Assert.Equal(("before", ""), (me.Content, other.Content));
    }

    [Fact]
    public void AFailedRequestIsLoggedAndKeepsTextsAndCounts()
    {
        using var game = new OnlineGame(ScoreServiceFixture.ClosedPort());
        var (db, me, _) = BuildScreen(game);
        me.Content = "승 : 5  패 : 2";
        var record = RecordTest.Instance;
        record.win = "5";
        // Only lines logged after this point may end the wait, not a warning from building the
        // screen.
        int logged = game.Host.LogLines.Count;

        db.Call_DownloadData("Han", true);
        game.RunUntil(() => game.Host.LogLines.Skip(logged).Any(l => l.Level == LogLevel.Warning));

        Assert.Equal("승 : 5  패 : 2", me.Content);
        Assert.Equal("5", record.GetWin());
    }
}
