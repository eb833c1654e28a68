/*
 * Follows advert pictures and the house video from their addresses to the materials of the arena's
 * boards. NewGame installs a fetcher that reads from the score service, the lane scene builds the
 * boards, and the tests run frames until a material's texture is no longer the drawn panel.
 * Failures are provoked with AdvertServer or a closed port, and must leave the board's look alone
 * and log one warning. Fetchers, decoders and changed settings are installed before the scene
 * loads. Waits on the network or on decoded frames go by real time, while the video's start limit
 * counts game time.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The arena's advert boards: pictures from the score service, bad addresses, and the video board.</summary>
[Collection(ScoreServiceCollection.Name)]
public sealed class AdvertBoardTests(ScoreServiceFixture service)
{
    /// <summary>A headless game whose boards fetch from the service, as the window's do.</summary>
    private OnlineGame NewGame()
    {
        var game = new OnlineGame(service.BaseAddress);
        // Installing the fetcher is what turns adverts on: a game without it leaves its boards as
        // built, which the test of a run without adverts relies on.
        AdvertFetch.Install(game.Runtime, new HttpAdvertFetch(service.BaseAddress));
        return game;
    }

    private static Material BoardMaterial(string name) => GameObject.Find(name)!.GetComponent<MeshRenderer>()!.Material!;

    private static void AssertColour(Color expected, Color actual, string what)
    {
        // Takes the largest difference among red, green and blue and leaves alpha out. The limit
        // of 0.1 is about 25 steps of 255, enough for the small colour shifts of a JPEG.
        float off = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(off < 0.1f, $"{what}: expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The number is the picture's place in the address list of the settings, so board 1 reads
    /// entry 0. Colours are bytes over 255: 0xf2 is 242, or about 0.95.
    /// </summary>
    public static TheoryData<string, int, Color> Boards => new()
    {
        // The rim of each house picture, top left: board-1.png gold, board-2.jpg white, board-3.png cyan.
        { "AdBoard_1", 0, new Color(0xf2 / 255f, 0xb7 / 255f, 0x05 / 255f) },
        { "AdBoard_2", 1, new Color(1f, 1f, 1f) },
        { "AdBoard_3", 2, new Color(0f, 0xd0 / 255f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_of_the_arena_shows_the_picture_its_setting_names_as_the_score_service_serves_it(string board, int setting, Color rim)
    {
        using var game = NewGame();
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);
        game.Host.RunFrame();
        // The board starts with the drawn panel (see the run without adverts); on loopback the picture may be there already.
        var material = BoardMaterial(board);
        string address = BuildSettings.AddressList(GameContext.For(game.Runtime).Settings.AdvertBoardPictures)[setting];

        // The material is taken once and only its texture is watched, so the board must change the
        // material it already has.
        game.RunUntil(() => material.Texture != ArenaLooks.AdvertPanel);

        var picture = material.Texture!;
        // With 256 rows the top one is row 255, so the pixel read at (3, 252) lies three in from
        // the left and three down from the top, inside the rim.
        Assert.Equal((1024, 256), (picture.Width, picture.Height));
        // The texture's rows run bottom first, so the picture's top-left corner is its last row's start.
        AssertColour(rim, picture.GetPixel(3, picture.Height - 4), $"{board} ({address}) top-left rim");
        // A white tint leaves the picture's own colours unchanged.
        Assert.Equal(Color.White, material.Color);
        Assert.DoesNotContain(game.Host.LogLines, l => l.Text.StartsWith("Advert board", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_visit_of_the_lane_fills_the_same_board_texture_so_the_window_s_copies_do_not_pile_up()
    {
        using var game = NewGame();
        PlayGameScene.Register(game.Runtime);
        var textures = new List<Texture2D>();
        for (int visit = 0; visit < 2; visit++)
        {
            game.Host.LoadScene(PlayGameScene.Name);
            game.Host.RunFrame();
            // Looked up anew on each visit, because loading the scene again builds new boards.
            var material = BoardMaterial("AdBoard_1");
            game.RunUntil(() => material.Texture != ArenaLooks.AdvertPanel);
            textures.Add(material.Texture!);
        }

        Assert.Same(textures[0], textures[1]);
        // One fill per visit: the shared texture stands at version 2 after two visits, where a
        // texture made per visit would fail the check above.
        Assert.Equal(2, textures[1].Version);
    }

    /// <summary>
    /// Pairs a path of AdvertServer with words the warning must contain. "closed" is no path but
    /// stands for a port where nobody listens, so its reason can only be matched by the start of
    /// the address.
    /// </summary>
    public static TheoryData<string, string> BadAddresses => new()
    {
        { "error.png", "HTTP 500" },
        { "missing.png", "HTTP 404" },
        { "loop.png", "redirects" },
        { "text.png", "not a PNG or JPEG picture" },
        { "corrupt.png", "cannot be decoded" },
        { "huge.png", "20000x20000 pixels, more than 2048 a side" },
        { "endless.png", $"more than {HttpAdvertFetch.MaxBytes} bytes" },
        { "stall.png", "no whole answer within 1 s" },
        { "closed", "advert http://127.0.0.1:" },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void A_bad_advert_address_leaves_the_board_as_it_was_and_logs_once(string path, string reason)
    {
        using var server = new AdvertServer(File.ReadAllBytes(Path.Combine(ScoreServiceFixture.HouseAdverts, "board-1.png")));
        string address = path == "closed" ? new Uri(ScoreServiceFixture.ClosedPort(), "board.png").AbsoluteUri : new Uri(server.BaseAddress, path).AbsoluteUri;
        using var game = new OnlineGame(service.BaseAddress);
        // The limit of one second ends the stalled transfer soon, and it is the "1 s" expected in
        // that warning.
        AdvertFetch.Install(game.Runtime, new HttpAdvertFetch(service.BaseAddress, TimeSpan.FromSeconds(1)));
        // A lone board is used instead of the lane scene, so no other board can add lines to the
        // log.
        var (board, material) = StandaloneBoard(game.Runtime, address);

        game.RunUntil(() => game.Host.LogContains("Advert board"));
        // Time for anything else it might still do.
        var settle = DateTime.UtcNow + TimeSpan.FromSeconds(0.5);
        // Runs on for half a second of real time, so that a repeated attempt or a second warning
        // would show up before the lines are counted.
        game.RunUntil(() => DateTime.UtcNow > settle);

        var lines = game.Host.LogLines.Where(l => l.Text.StartsWith("Advert board", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // Passing the line as the message shows the actual warning when the reason is not in it.
        Assert.True(line.Text.Contains(reason, StringComparison.Ordinal), line.Text);
        Assert.Same(ArenaLooks.AdvertPanel, material.Texture);
        // This is the tint StandaloneBoard gave the material. White here would mean that the board
        // prepared itself for a picture it never got.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), material.Color);
        // One request for the address itself and one for each redirect followed, after which the
        // fetcher has to give up.
        if (path == "loop.png") Assert.Equal(1 + HttpAdvertFetch.MaxRedirects, server.Requests);
        Assert.True(board.IsAlive());
    }

    /// <summary>A picture board on its own, with the arena's drawn panel and a tint of its own.</summary>
    private static (AdvertisementCtrl Board, Material Material) StandaloneBoard(GameRuntime runtime, string url)
    {
        var o = new GameObject(runtime, "AdBoard_Test");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane(3.2f, 0.8f);
        renderer.Material = new Material(new Color(0.5f, 0.6f, 0.7f), "AdBoard_Test") { Texture = ArenaLooks.AdvertPanel };
        var board = o.AddComponent<AdvertisementCtrl>();
        // Set by hand because no scene fills it in here, and before the first frame runs.
        board.url = url;
        return (board, renderer.Material);
    }

    [FfmpegFact]
    public void The_video_board_plays_the_house_video_and_its_texture_changes_between_two_frames()
    {
        // Turns a missing tool into a failure with its reason when the run demands that nothing be
        // skipped.
        if (FfmpegFactAttribute.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {FfmpegFactAttribute.Missing}.");
        using var game = NewGame();
        VideoDecoding.Install(game.Runtime, new FfmpegVideoDecoder());
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);
        game.Host.RunFrame();
        var renderer = GameObject.Find(PlayGameScene.advertVideoBoard.Name)!.GetComponent<MeshRenderer>()!;
        var player = GameObject.FindObjectOfType<VideoPlayer>()!;

        // Frames come at the video's rate in real time, so the clock keeps to it too (the start budget is in game time).
        RunInRealTime(game.Host, () => renderer.Material!.Name == "VideoMat", seconds: 4);

        // The video comes with a material of its own, and that material must show the very texture
        // the player decodes into.
        Assert.Same(player.targetTexture, renderer.Material!.Texture);
        var frames = player.targetTexture!;
        Assert.Equal((PlayGameScene.advertVideoWidth, PlayGameScene.advertVideoHeight), (frames.Width, frames.Height));
        // A copy is needed: the texture is refilled in place, so holding on to its pixels would
        // compare them with themselves.
        byte[] first = frames.Pixels.ToArray();
        int version = frames.Version;
        // From version 10 this waits for 13 or later and for different bytes, so uploading the
        // same frame again does not pass.
        RunInRealTime(game.Host, () => frames.Version > version + 2 && !frames.Pixels.SequenceEqual(first), seconds: 2);
        Assert.True(player.isPlaying);
        Assert.DoesNotContain(game.Host.LogLines, l => l.Level != LogLevel.Info && l.Text.Contains("Video", StringComparison.Ordinal));
    }

    [FfmpegFact]
    public void A_video_that_does_not_start_within_five_seconds_leaves_the_board_its_picture_and_stops_decoding()
    {
        if (FfmpegFactAttribute.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {FfmpegFactAttribute.Missing}.");
        // The good picture is left empty, as only the stalling path is requested.
        using var server = new AdvertServer([]);
        using var game = NewGame();
        VideoDecoding.Install(game.Runtime, new FfmpegVideoDecoder());
        // The stalled answer sends a few bytes and then nothing, so no first frame can arrive.
        PlayGameSceneWithVideo(game, new Uri(server.BaseAddress, "stall.png").AbsoluteUri);
        var renderer = GameObject.Find(PlayGameScene.advertVideoBoard.Name)!.GetComponent<MeshRenderer>()!;
        var panel = renderer.Material;

        // Half a second beyond the start limit, so the board has certainly reached its decision.
        game.Host.RunSeconds(AdvertisementCtrl.videoStartSeconds + 0.5f);

        Assert.Same(panel, renderer.Material);
        Assert.Same(ArenaLooks.AdvertPanel, renderer.Material!.Texture);
        // Giving up must also close the player, or decoding would go on behind a board that shows
        // its picture.
        Assert.False(GameObject.FindObjectOfType<VideoPlayer>()!.isOpen);
        Assert.Single(game.Host.LogLines, l => l.Text.Contains("did not start within 5 s", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_video_decoder_the_video_board_keeps_its_picture_and_says_why_once()
    {
        using var game = NewGame();
        VideoDecoding.Install(game.Runtime, new NoVideoDecoder("ffmpeg is not installed"));
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);
        var renderer = GameObject.Find(PlayGameScene.advertVideoBoard.Name)!.GetComponent<MeshRenderer>()!;
        var panel = renderer.Material;

        // Runs past the start limit on purpose: a player waiting in vain would have logged "did
        // not start" by then, which the last check rules out.
        game.Host.RunSeconds(AdvertisementCtrl.videoStartSeconds + 1f);

        Assert.Same(panel, renderer.Material);
        Assert.Single(game.Host.LogLines, l => l.Text.Contains("Video", StringComparison.Ordinal) && l.Text.Contains("ffmpeg is not installed"));
        Assert.DoesNotContain(game.Host.LogLines, l => l.Text.Contains("did not start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_shows_no_adverts_leaves_every_board_as_built_without_a_word()
    {
        using var game = new OnlineGame(service.BaseAddress);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);

        game.Host.RunSeconds(AdvertisementCtrl.videoStartSeconds + 1f);

        // The video board is added to the picture boards, since it too must keep the drawn panel.
        foreach (var place in PlayGameScene.advertPictureBoards.Append(PlayGameScene.advertVideoBoard))
            Assert.Same(ArenaLooks.AdvertPanel, BoardMaterial(place.Name).Texture);
        Assert.DoesNotContain(game.Host.LogLines, l => l.Text.Contains("Advert", StringComparison.Ordinal) || l.Text.Contains("Video", StringComparison.Ordinal));
    }

    /// <summary>The lane scene with the video board's address set to <paramref name="video"/>.</summary>
    private static void PlayGameSceneWithVideo(OnlineGame game, string video)
    {
        var context = GameContext.For(game.Runtime);
        // The settings are copied with the one address changed and installed before the scene
        // loads, so the new board is built with it.
        GameContext.Install(game.Runtime, context.Settings with { AdvertBoardVideo = video });
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene(PlayGameScene.Name);
        game.Host.RunFrame();
    }

    /// <summary>Runs frames no faster than real time until the condition holds, failing after the seconds given.</summary>
    private static void RunInRealTime(HeadlessHost host, Func<bool> condition, float seconds)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        // The condition is tested first, so nothing runs if it already holds.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"not met within {seconds} s of real time");
            // At 60 frames a second this sleeps 16 ms, the fraction being cut off. Without the
            // sleep, game time would outrun the decoder and use up the start limit too early.
            Thread.Sleep((int)(host.FrameSeconds * 1000f));
            host.RunFrame();
        }
    }
}
