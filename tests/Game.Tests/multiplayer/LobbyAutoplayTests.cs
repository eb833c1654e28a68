/*
 * Puts LobbyAutoplay.Meet on a worker thread for one game while the test thread steps the other,
 * and checks that two players waiting in separate rooms still end up together. Hiding and showing
 * the first room forces that situation.
 */
using System.Diagnostics;
using Bowling.Engine;
using static Bowling.Game.Tests.NetworkLobby;

namespace Bowling.Game.Tests;

/// <summary>The lobby bot of the headless network runs, against a player at another copy.</summary>
public class LobbyAutoplayTests
{
    [Fact]
    public void ABotThatOpenedARoomOfItsOwnBesideAnotherWaitingPlayerBacksOutAndJoinsThatPlayer()
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var bot = games.Start("Bot");
        Open(ann);
        Open(bot);
        PlayWorld(ann);
        games.RunUntil(() => ann.Session.InRoom && ann.Session.MaxPlayers == 2, what: "Ann's room");
        // Hidden for a moment, so that the bot opens a room of its own: two players each waiting alone.
        ann.AsCurrent();
        // The bot's search cannot find the hidden room, so it has to open one.
        ann.Session.SetRoomVisible(false);

        LobbyAutoplay.Outcome? outcome = null;
        var worker = new Thread(() => outcome = LobbyAutoplay.Meet(bot.Runtime, bot.Host.Input, GameDataCtrl.PlayStyle.world, "", seed: 5,
            timeoutSeconds: 20f, aloneRetry: 0.5f));
        worker.Start();
        var clock = Stopwatch.StartNew();
        bool shown = false;
        while (worker.IsAlive && clock.Elapsed.TotalSeconds < 30)
        {
            // Only Ann is stepped here; games.RunUntil would also run the bot's frames, on a
            // second thread.
            ann.AsCurrent();
            // Two rooms on the hub mean that the bot's own is open.
            if (!shown && games.Hub.RoomNames.Count == 2)
            {
                ann.Session.SetRoomVisible(true);
                shown = true;
            }
            ann.Host.RunFrame();
            Thread.Sleep(5);
        }
        // Joining before the asserts ensures that outcome has been written.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)), "the bot did not finish");

        Assert.True(shown, "the bot never opened a room of its own");
        Assert.True(outcome!.Matched, outcome.Failure);
        Assert.Equal((ann.Session.RoomName, false, "Ann"), (outcome.Room, outcome.Master, outcome.Opponent));
        Assert.True(bot.Host.LogContains("searching again"));
        Assert.Equal("PlayGame", bot.Runtime.Scenes.ActiveSceneName);
    }
}
