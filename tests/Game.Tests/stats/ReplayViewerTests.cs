using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Stats;

/// <summary>
/// A kept game's replay is listed on the Statistics screen and watched in the replay viewer roll by roll as it was
/// recorded; a replay whose bytes are damaged is listed as one that cannot be played.
/// </summary>
public sealed class ReplayViewerTests
{
    [Fact]
    public void A_bot_games_kept_replay_is_watched_from_the_statistics_screen_as_it_was_recorded()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        host.Runtime.ViewCentredAtStart = true;
        GameServices.InstallStandalone(host.Runtime, new BuildSettings
        {
            DataDirectory = folder.Root, InstantReplay = true, Language = "en", WebBaseAddress = "http://127.0.0.1:9/",
        });
        host.Runtime.Services.Install(new GameStatsStore(folder.Root));
        PlayGameScene.Register(host.Runtime);
        LobbyScene.Register(host.Runtime);
        LoadingScene.Register(host.Runtime);
        ReplayViewerScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        var recorder = GameManager.GetInstance.pinResetCtrl_R!.GetComponent<RollRecorder>()!;
        new GameObject(host.Runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(host.Input);
        var ui = WorldUIManager.GetInstance;
        Assert.True(host.RunUntil(() => ui.isEndUI, AutoplayRunner.gameTimeoutSeconds), "the game did not end");
        // The rolls as the recorder saw them while the game was played, before any byte form.
        var recorded = recorder.rolls.ToList();
        Assert.True(recorded.Count >= 11);
        int total = GameManager.GetInstance.totalRoundScore[9];

        host.LoadScene(LobbyScene.Name);
        host.RunFrames(2);
        PointerClicks.Click(host, GameObject.Find("Statistics")!);
        var list = host.Runtime.FindObjectOfType<ReplayListCtrl>()!;
        var row = Assert.Single(list.shown);
        Assert.True(row.IsPlayable, row.Problem);
        Assert.Equal(total, row.Total);
        Assert.EndsWith($"total {row.Total}", list.text_Rows[0]!.Content);

        PointerClicks.Click(host, list.button_Watch[0]!.GameObject);
        Assert.Equal(ReplayViewerScene.Name, host.Runtime.Scenes.ActiveSceneName);
        // The scene came at the end of the click's frame; its first frame starts the first roll.
        host.RunFrame();
        var viewer = host.Runtime.FindObjectOfType<ReplayViewerCtrl>()!;
        // Only copies are drawn: nothing of the replay has a body, and the arena's own pins are put away.
        Assert.All(viewer.go_Proxies, p => Assert.Null(p.GetComponent<Rigidbody>()));
        Assert.All(host.Runtime.FindObjectsOfType<PinResetCtrl>(true), lane => Assert.All(lane.pins, p => Assert.False(p.ActiveSelf)));
        Assert.Same(viewer.replayCamera!.view, RenderWorld.For(host.Runtime).ViewOverride);

        // The first rolls one after another at half speed, each pose the recorded sample's where the clock meets one.
        var compared = new int[3];
        double startedAt = host.Time.TimeAsDouble - host.Time.DeltaTime;
        while (viewer.Index < 2)
        {
            var roll = recorded[viewer.Index];
            Assert.Equal($"Frame {roll.Frame}, ball {roll.Roll}", viewer.text_Roll!.Content);
            Assert.Equal(roll.Mark, viewer.text_Mark!.Content);
            double at = viewer.Clock * RollRecording.sampleHz;
            int sample = (int)Math.Round(at);
            if (Math.Abs(at - sample) < 1e-3 && sample < roll.SampleCount)
            {
                for (int body = 0; body < RollRecording.bodyCount; body++)
                {
                    var proxy = viewer.go_Proxies[body];
                    Assert.Equal(roll.IsVisible(sample, body), proxy.ActiveSelf);
                    if (!proxy.ActiveSelf) continue;
                    var (position, rotation) = roll.Pose(sample, body);
                    Assert.True(Vector3.Distance(position, proxy.Transform.Position) < 1e-5f,
                        $"roll {viewer.Index} sample {sample} body {body}: drawn at {proxy.Transform.Position}, recorded {position}");
                    // Within the float rounding of the angle between two unit quaternions.
                    Assert.True(ReplayFixture.Angle(rotation, proxy.Transform.Rotation) < 0.002f);
                }
                compared[viewer.Index]++;
            }
            host.RunFrame();
            Assert.True(host.Time.TimeAsDouble - startedAt < 4 * (recorded[0].Duration + recorded[1].Duration) + 4, "the viewer does not go on to the next roll");
        }
        Assert.True(compared[0] >= recorded[0].SampleCount - 1, $"{compared[0]} of {recorded[0].SampleCount} samples compared");
        Assert.True(compared[1] >= recorded[1].SampleCount - 1, $"{compared[1]} of {recorded[1].SampleCount} samples compared");
        // Each roll took its length twice over and a beat on its end.
        double played = (recorded[0].Duration + recorded[1].Duration + 2 * ReplayPlayer.holdEndSeconds) / ReplayPlayer.playbackSpeed;
        Assert.InRange(host.Time.TimeAsDouble - startedAt, played - 0.1, played + 0.1);

        // Back: the lobby, with the Statistics screen open as it was left.
        PointerClicks.Click(host, GameObject.Find("Back")!);
        Assert.Equal(LobbyScene.Name, host.Runtime.Scenes.ActiveSceneName);
        host.RunFrame();
        Assert.True(host.Runtime.FindObjectOfType<StatisticsCtrl>()!.IsOpen);
        Assert.Null(RenderWorld.For(host.Runtime).ViewOverride);
    }

    public static TheoryData<string> Damages => new() { "flipped byte", "cut short", "not a replay", "empty", "no rolls" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_is_listed_as_one_that_cannot_be_played_and_offers_no_watch(string damage)
    {
        using var lobby = new LobbyFixture(recentred: false, viewCentred: true);
        ReplayViewerScene.Register(lobby.Runtime);
        var store = lobby.Runtime.Services.Install(new GameStatsStore(GameContext.For(lobby.Runtime).Settings.DataDirectory));
        var rolls = ScriptedGames.Game("X|X|X|X|X|X|X|X|X|X X X").Rolls;
        long good = store.Record("single", null, 300, rolls);
        Assert.True(store.StoreReplay(good, ReplayFormat.WriteGame([Recording(1, 1, "X"), Recording(2, 1, "X")])));
        long bad = store.Record("single", null, 300, rolls);
        var bytes = ReplayFormat.WriteGame([Recording(1, 1, "X")]);
        byte[] damaged = damage switch
        {
            "flipped byte" => Flip(bytes, bytes.Length / 2),
            "cut short" => bytes[..^9],
            "not a replay" => "not a replay at all, only words"u8.ToArray(),
            "empty" => [],
            "no rolls" => ReplayFormat.WriteGame([]),
            _ => throw new ArgumentException(damage),
        };
        Assert.True(store.StoreReplay(bad, damaged));
        // A game with no replay is not listed at all.
        store.Record("single", null, 300, rolls);

        PointerClicks.Click(lobby.Host, GameObject.Find("Statistics")!);
        var list = lobby.Runtime.FindObjectOfType<ReplayListCtrl>()!;
        Assert.Equal([(bad, false), (good, true)], list.shown.Select(r => (r.GameId, r.IsPlayable)));
        Assert.EndsWith("cannot be played", list.text_Rows[0]!.Content);
        Assert.False(list.button_Watch[0]!.GameObject.ActiveInHierarchy);
        Assert.True(list.button_Watch[1]!.GameObject.ActiveInHierarchy);
        Assert.Equal("Watch", list.button_Watch[1]!.GameObject.GetComponentInChildren<Text>()!.Content);

        // Where the damaged game's control would be, a click does nothing; the good one's opens the viewer at once.
        PointerClicks.Click(lobby.Host, list.go_Rows[0]!);
        list.Watch(0);
        lobby.Host.RunFrame();
        Assert.Equal(LobbyScene.Name, lobby.Scene);
        PointerClicks.Click(lobby.Host, list.button_Watch[1]!.GameObject);
        Assert.Equal(ReplayViewerScene.Name, lobby.Scene);
        lobby.Host.RunFrame();

        // The arrow keys step through the game's two rolls; Escape goes back to the lobby's open screen.
        var viewer = lobby.Runtime.FindObjectOfType<ReplayViewerCtrl>()!;
        Assert.Equal((0, "Frame 1, ball 1"), (viewer.Index, viewer.text_Roll!.Content));
        lobby.Tap(Key.Right);
        Assert.Equal((1, "Frame 2, ball 1"), (viewer.Index, viewer.text_Roll!.Content));
        lobby.Tap(Key.Right);
        Assert.Equal(1, viewer.Index);
        lobby.Tap(Key.Left);
        Assert.Equal(0, viewer.Index);
        lobby.Tap(Key.Escape);
        Assert.Equal(LobbyScene.Name, lobby.Scene);
        Assert.True(lobby.Runtime.FindObjectOfType<StatisticsCtrl>()!.IsOpen);
        Assert.False(QuitQuestion.Instance!.isOpen);
    }

    [Fact]
    public void A_host_without_the_viewer_scene_lists_the_replays_but_offers_no_watch()
    {
        using var lobby = new LobbyFixture(recentred: false, viewCentred: true);
        var store = lobby.Runtime.Services.Install(new GameStatsStore(GameContext.For(lobby.Runtime).Settings.DataDirectory));
        long game = store.Record("single", null, 300, ScriptedGames.Game("X|X|X|X|X|X|X|X|X|X X X").Rolls);
        store.StoreReplay(game, ReplayFormat.WriteGame([Recording(1, 1, "X")]));

        PointerClicks.Click(lobby.Host, GameObject.Find("Statistics")!);
        var list = lobby.Runtime.FindObjectOfType<ReplayListCtrl>()!;
        Assert.True(Assert.Single(list.shown).IsPlayable);
        Assert.False(list.button_Watch[0]!.GameObject.ActiveInHierarchy);
        list.Watch(0);
        lobby.Host.RunFrames(2);
        Assert.Equal(LobbyScene.Name, lobby.Scene);
    }

    /// <summary>A short roll: the ball rolls down the right lane's middle for a second, the pins stand.</summary>
    private static RollRecording Recording(int frame, int roll, string mark)
    {
        int samples = RollRecording.sampleHz;
        var data = new short[samples * RollRecording.shortsPerSample];
        var origin = new Vector3(0f, 0f, 14f);
        for (int s = 0; s < samples; s++)
        {
            var sample = data.AsSpan(s * RollRecording.shortsPerSample, RollRecording.shortsPerSample);
            sample[0] = (1 << RollRecording.bodyCount) - 1;
            RollRecording.Encode(sample, 0, new Vector3(0f, 0.11f, 1f + s * 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.2f), origin);
            for (int pin = 1; pin < RollRecording.bodyCount; pin++)
                RollRecording.Encode(sample, pin, new Vector3(pin * 0.1f - 0.5f, 0f, 21.3f + pin * 0.05f), Quaternion.Identity, origin);
        }
        return new RollRecording(false, frame, roll, 10, mark, RollRecording.fullRack, 0, origin, data, samples);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 1;
        return copy;
    }
}
