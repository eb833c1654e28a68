/*
 * Drives achievement and score reports from GameServicesManager through the games service to a
 * running score service, then checks both ends: the posts the game recorded and the steps the
 * service holds for the account. Most tests sign an account up into a temporary data folder and
 * start a GamesServiceGame on that folder; opening a second game on the same folder plays the part
 * of a restart. Replies come on real time, so a test runs the game until HasPending is false
 * before it reads the service. Tests about rolling and unlock notices use a LaneFixture instead,
 * without starting a service of their own.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The games service on the score service: steps that reach it and stay, reports dropped while signed out, and the local file as the fallback.</summary>
public sealed class GamesServiceTests
{
    [Fact]
    public void Increments_reach_the_service_and_survive_a_restart_of_it()
    {
        // Declared before the service and the game, so it is disposed last, after both have let go
        // of the files in it.
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        var account = service.SignUpInto(folder.Root);
        string strike, three;
        using (var game = new GamesServiceGame(folder.Root, service.BaseAddress))
        {
            var manager = game.StartManager();
            Assert.True(game.Games.IsSignedIn);
            Assert.True(game.Host.LogContains("Success : player"));
            (strike, three) = (game.Settings.StrikeAchievementId, game.Settings.ThreeStrikeAchievementId);
            // Four steps on one id and one on the other, so a mix-up of the two ids would show in
            // the counts.
            for (int i = 0; i < 4; i++) manager.OnAddIncreaseAchievement(strike, 1);
            manager.OnAddIncreaseAchievement(three, 1);
            Assert.True(game.RunUntil(() => !game.Games.HasPending), "every report was stored");
            Assert.True(game.Host.LogContains("AddAchievement Success"));
            Assert.DoesNotContain(game.Host.LogLines, l => l.Text.Contains(account.secret, StringComparison.Ordinal));
        }

        // The same host is stopped and started before the counts are read, so 4 and 1 must have
        // outlived the running service.
        service.Stop();
        service.Start();

        var steps = service.StepsOf(account);
        Assert.Equal(4, steps[strike]);
        Assert.Equal(1, steps[three]);
        // A game started again sees the service's count and sends nothing more.
        File.Delete(folder.PathOf(LocalGamesService.FileName));
        using var again = new GamesServiceGame(folder.Root, service.BaseAddress);
        again.StartManager();
        IReadOnlyList<AchievementProgress>? listed = null;
        // An offline answer is turned into an empty list: the wait still ends, but the Contains
        // check below then fails, so a fallback to local counts cannot pass for the service's
        // list.
        again.Games.LoadAchievements((list, online) => listed = online ? list : []);
        Assert.True(again.RunUntil(() => listed != null));
        Assert.Contains(new AchievementProgress(strike, 4, AchievementCatalog.strikeSteps), listed!);
        // The local file was deleted before this game started, so the 4 can only have come from
        // the service.
        Assert.Equal(4, again.Games.StepsOf(strike));
        Assert.Empty(again.Forms.Posts);
    }

    [Fact]
    public void The_pending_reports_are_sent_once_when_the_service_comes_back_and_a_refused_one_does_not_hold_them_up()
    {
        // The account has to be signed up while the service runs; stopping it afterwards leaves a
        // game that has an account but nobody to report to.
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        var account = service.SignUpInto(folder.Root);
        service.Stop();
        string strike;
        using (var game = new GamesServiceGame(folder.Root, service.BaseAddress, firstRetrySeconds: 0.2f))
        {
            var manager = game.StartManager();
            strike = game.Settings.StrikeAchievementId;
            // The unknown id is reported ahead of the strikes, so a refusal that blocked the queue
            // would keep the strikes from arriving.
            manager.OnAddIncreaseAchievement("BWL0ACHNOSUCH00001", 1);
            for (int i = 0; i < 3; i++) manager.OnAddIncreaseAchievement(strike, 1);
            Assert.True(game.RunUntil(() => game.Host.LogContains("AddAchievement Fall")), "the first try failed");
            // Posts also records attempts that failed, which is why the count can reach two while
            // the service is still stopped.
            Assert.True(game.RunUntil(() => game.Forms.Posts.Count >= 2), "the service was tried again");
            // Three reports of one step add up to 3, and the failed attempts have taken nothing
            // off that number.
            Assert.Equal(3, game.Games.Store.PendingSteps[strike]);
            // Kept in the file: a game that quits now loses nothing.
            Assert.Equal(3, new LocalGamesService(folder.Root).PendingSteps[strike]);

            service.Start();
            Assert.True(game.RunUntil(() => !game.Games.HasPending), "the waiting reports went once the service was back");
            Assert.True(game.Host.LogContains("its report is dropped", LogLevel.Warning), "the unknown id was refused and dropped");
            // Still 3 after several attempts: the failed ones do not count as stored, and none of
            // the steps was stored twice.
            Assert.Equal(3, game.Forms.StoredSteps(strike));
        }
        Assert.Equal(3, service.StepsOf(account)[strike]);

        // Restarted, the game has nothing left to send.
        using var again = new GamesServiceGame(folder.Root, service.BaseAddress);
        again.StartManager();
        // The condition is never true, so this simply runs the game for half a second of real
        // time, giving an unwanted post the chance to appear.
        again.RunUntil(() => false, realSeconds: 0.5);
        Assert.Empty(again.Forms.Posts);
        Assert.Equal(3, service.StepsOf(account)[strike]);
    }

    [Fact]
    public void Strikes_rolled_while_signed_out_are_dropped_and_counted_again_after_signing_in()
    {
        using var lane = new LaneFixture();
        var manager = GameServicesManager.GetInstance;
        var games = GameContext.For(lane.Host.Runtime).GamesService;
        string strike = GameContext.For(lane.Host.Runtime).Settings.StrikeAchievementId;
        Assert.True(games.IsSignedIn, "the manager signs in when it starts");

        manager.OnLogOut();
        lane.Roll(10);
        // A strike's reports leave a second after its roll, so 1.5 seconds have to pass before a
        // count of 0 proves anything.
        lane.Host.RunSeconds(1.5f);
        Assert.Equal(0, games.StepsOf(strike));
        Assert.True(lane.Host.LogContains($"not signed in; the report of {strike} is dropped"));

        manager.OnLogin();
        lane.Roll(10);
        lane.Host.RunSeconds(1.5f);
        // Two strikes were rolled but the count is 1: the one dropped while signed out is not made
        // up after signing in.
        Assert.Equal(1, games.StepsOf(strike));
    }

    [Fact]
    public void The_leaderboard_score_is_reported_and_the_panel_opens_without_waiting_for_it()
    {
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        service.SignUpInto(folder.Root);
        using var game = new GamesServiceGame(folder.Root, service.BaseAddress);
        LobbyScene.Register(game.Runtime);
        // The lobby scene supplies the LeaderBoardCtrl instance read below, so it is loaded before
        // the panel is asked for.
        game.Host.LoadScene("Lobby");
        var manager = game.StartManager();
        var board = LeaderBoardCtrl.instance!;

        manager.OnShowLeaderBoard(187);

        // No frame runs between the call above and this check, so the panel cannot have waited for
        // the report's reply.
        Assert.True(board.GameObject.ActiveSelf, "the panel is open at once");
        Assert.True(game.RunUntil(() => game.Host.LogContains("ReportLeaderBoard Success")));
        Assert.Contains(game.Forms.Posts, p => p is { Path: PortalGamesService.ScorePath, Code: "BWL0LDBSCORE000001", Amount: 187, Stored: true });
    }

    [Fact]
    public void A_bot_game_from_its_first_frame_reports_exactly_the_strikes_its_physics_rolled()
    {
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        var account = service.SignUpInto(folder.Root);
        using var game = new GamesServiceGame(folder.Root, service.BaseAddress);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        var lane = GameManager.GetInstance.pinResetCtrl_R!;
        var rolls = new List<RollRecord>();
        // Collects the rolls straight from the lane, giving a strike count that does not depend on
        // the reporting under test.
        lane.RollRecorded += rolls.Add;
        // A steady bot aimed a little high in the pocket: most of its balls strike, some do not.
        var bot = new GameObject(game.Runtime, "AutoBowler").AddComponent<AutoBowler>();
        (bot.aimErrorMetres, bot.pocketX, bot.powerMean, bot.powerSpread, bot.takeFireBall) = (0f, 0.045f, 19.5f, 0f, 0f);
        bot.Drive(game.Host.Input);
        var ui = WorldUIManager.GetInstance;
        Assert.True(game.Host.RunUntil(() => ui.isEndUI, AutoplayRunner.gameTimeoutSeconds), "the game ended");
        game.Host.Input.ReleasePrimary();
        // The last strike's reports leave a second after its roll.
        game.Host.RunSeconds(1.5f);
        // Two waits are needed: the host's 1.5 seconds let the delayed reports leave, and this one
        // gives the service's replies real time to come back.
        Assert.True(game.RunUntil(() => !game.Games.HasPending), "the last reports were stored");

        int strikes = rolls.Count(r => r.Mark == "X");
        Assert.Equal(strikes, GameManager.GetInstance.strikeCount);
        // The checks at the end expect the three-strike step and its notice, so a bot game with
        // fewer strikes could not test them.
        Assert.True(strikes >= 3, $"the bot rolled {strikes} strikes; the test needs three or more");
        var ids = game.Settings;
        Assert.Equal(strikes, game.Forms.StoredSteps(ids.StrikeAchievementId));
        // The limits apply to all strikes of the game, not to strikes in a row. With 6 strikes,
        // the three and five ids expect one step each and the eleven id none.
        Assert.Equal(strikes >= 3 ? 1 : 0, game.Forms.StoredSteps(ids.ThreeStrikeAchievementId));
        Assert.Equal(strikes >= 5 ? 1 : 0, game.Forms.StoredSteps(ids.FiveStrikeAchievementId));
        Assert.Equal(strikes >= 11 ? 1 : 0, game.Forms.StoredSteps(ids.ElevenStrikeAchievementId));
        Assert.DoesNotContain(game.Forms.Posts, p => !p.Stored);
        var steps = service.StepsOf(account);
        // The posts carry the full number of strikes, while the service's count is expected to
        // stop at strikeSteps, hence the smaller of the two.
        Assert.Equal(Math.Min(strikes, AchievementCatalog.strikeSteps), steps[ids.StrikeAchievementId]);
        Assert.Equal(1, steps[ids.ThreeStrikeAchievementId]);
        Assert.Contains("Three Strikes", GameServicesManager.GetInstance.achievementNotice!.Shown);
    }

    [Fact]
    public void A_perfect_game_shows_each_unlock_once_over_the_lane_in_the_order_it_happened()
    {
        using var lane = new LaneFixture();
        // Twelve strikes make a perfect game: ten frames plus the two bonus balls of the tenth.
        for (int frame = 0; frame < 12; frame++) lane.Roll(10);
        var manager = GameServicesManager.GetInstance;
        // Waits for the fourth notice to finish as well, since the last check needs the notice
        // object hidden. IsAlive comes first because there may be no notice until something is
        // unlocked.
        Assert.True(lane.Host.RunUntil(() => manager.achievementNotice.IsAlive() && manager.achievementNotice!.Shown.Count == 4 && !manager.achievementNotice.IsShowing, 30f));

        Assert.Equal(["Three Strikes", "Five Strikes", "Ten Strikes", "Eleven Strikes"], manager.achievementNotice!.Shown);
        var games = GameContext.For(lane.Host.Runtime).GamesService;
        Assert.Equal(12, games.StepsOf(GameContext.For(lane.Host.Runtime).Settings.StrikeAchievementId));
        Assert.False(manager.achievementNotice.go_Notice!.ActiveSelf);
    }

    [Fact]
    public void Steps_counted_by_an_earlier_build_that_only_kept_them_here_reach_the_service_once()
    {
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        var account = service.SignUpInto(folder.Root);
        // The first files held only the steps counted on this machine.
        File.WriteAllText(folder.PathOf(LocalGamesService.FileName), """{"BWL0ACHSTRIKE00001":2,"BWL0ACHMULTIWIN001":1}""");
        using (var game = new GamesServiceGame(folder.Root, service.BaseAddress))
        {
            game.StartManager();
            Assert.True(game.RunUntil(() => !game.Games.HasPending));
            // Sending the old steps does not add to them: the file said 2 and the game still
            // counts 2.
            Assert.Equal(2, game.Games.StepsOf("BWL0ACHSTRIKE00001"));
        }
        using (var again = new GamesServiceGame(folder.Root, service.BaseAddress))
        {
            again.StartManager();
            // Gives the second game real time to send the old steps again, which it would do if
            // the first had not saved that they were stored.
            again.RunUntil(() => false, realSeconds: 0.3);
            Assert.Empty(again.Forms.Posts);
        }
        var steps = service.StepsOf(account);
        // The service holds 2 and 1, the numbers in the file; sending them from both games would
        // have given 4 and 2.
        Assert.Equal((2, 1), (steps["BWL0ACHSTRIKE00001"], steps["BWL0ACHMULTIWIN001"]));
    }

    [Fact]
    public void A_refused_sign_in_is_logged_and_the_reports_after_it_count_nothing()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        var context = GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, WebBaseAddress = "http://127.0.0.1:9/" });
        // Replaced before the first frame runs, because the manager signs in when it starts and
        // has to meet the refusing service then.
        context.GamesService = new SignedOutGamesService();
        var manager = GameServicesManager.GetInstance;
        host.RunFrame();

        // Checked before any report is made: the later "AddAchievement Fall" line also contains
        // this text and would satisfy the check by itself.
        Assert.True(host.LogContains("Fall"));
        Assert.False(manager.IsSignedIn);
        manager.OnAddIncreaseAchievement(context.Settings.StrikeAchievementId, 1);
        Assert.True(host.LogContains("AddAchievement Fall"));
        Assert.False(manager.achievementNotice.IsAlive(), "nothing was counted, so nothing unlocked");
    }

    [Fact]
    public void Reports_made_before_the_bridge_has_an_account_go_once_it_has_one()
    {
        using var folder = new TempDataFolder();
        using var service = new PortalServiceHost().Start();
        // The game starts on a folder without an account, so reports can be counted but have
        // nowhere to go yet.
        using var game = new GamesServiceGame(folder.Root, service.BaseAddress, firstRetrySeconds: 0.2f);
        var manager = game.StartManager();
        string strike = game.Settings.StrikeAchievementId;
        manager.OnAddIncreaseAchievement(strike, 1);
        manager.OnAddIncreaseAchievement(strike, 1);
        Assert.True(game.Host.LogContains("no service account yet"));
        Assert.Empty(game.Forms.Posts);

        // Signs up into the folder of the running game, which has to notice the account without a
        // restart or another report.
        var account = service.SignUpInto(folder.Root);

        Assert.True(game.RunUntil(() => !game.Games.HasPending), "the waiting reports went without a new one");
        Assert.Equal(2, service.StepsOf(account)[strike]);
    }
}
