/*
 * Walks the scenes in the order a player meets them, splash, title, loading and lobby, and checks
 * the timing of the fades and switches between them. Each test registers only the scenes it needs,
 * with an empty builder standing in where just the arrival matters, then steps frames and reads
 * the active scene name. `LoadingSceneManager.nextScene` is static and keeps the requested target
 * across the switch. `FadeFixture` and `SplashFixture` return a host that the calling test has to
 * dispose.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class SceneFlowTests
{
    /// <summary>
    /// The number is the time the background load is made to take: once at once, and once half a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void TheLoadingBarFillsToExactlyOneBeforeTheSwitch(float loadSeconds)
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var runtime = host.Runtime;
        LoadingScene.Register(runtime);
        runtime.Scenes.Register("Lobby", _ => { });
        runtime.Scenes.BackgroundLoadSeconds = loadSeconds;

        LoadingSceneManager.LoadScene("Lobby");
        // The bar and the text are fetched before the loop, because the switch to the lobby takes
        // place inside it and the manager is still findable only now.
        var bar = runtime.FindObjectOfType<LoadingSceneManager>()!.progressBar!;
        var text = runtime.FindObjectOfType<LoadingSceneManager>()!.progressText!;
        var seen = new List<float>();
        double start = runtime.Time.UnscaledTimeAsDouble;
        // The five-second limit ends the loop if the switch never comes; the scene name check
        // below then fails.
        while (runtime.Scenes.ActiveSceneName == "Loading" && runtime.Time.UnscaledTimeAsDouble - start < 5)
        {
            host.RunFrame();
            seen.Add(bar.Value);
        }

        Assert.Equal("Lobby", runtime.Scenes.ActiveSceneName);
        Assert.Equal("Loading...", text.Content);
        // The last value recorded is from the frame of the switch. It must be exactly 1, while all
        // earlier ones stay below 1 and never fall.
        Assert.Equal(1f, seen[^1]);
        Assert.All(seen[..^1], v => Assert.True(v < 1f));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // The bar is seen filling, not jumping, even when the load itself was at 0.9 at once.
        Assert.True(seen.Count(v => v > 0f && v < 1f) >= 10);
        // The lower bound holds even for an instant load, so the bar has time to be seen. The
        // upper bound grows with the load: 1.2 seconds for none, 1.7 for half a second.
        Assert.InRange(runtime.Time.UnscaledTimeAsDouble - start, 0.5, loadSeconds + 1.2);
    }

    [Fact]
    public void AnUnknownTargetGoesBackToTheTitleInsteadOfWaiting()
    {
        using var host = new HeadlessHost();
        LoadingScene.Register(host.Runtime);
        host.Runtime.Scenes.Register("Title", _ => { });

        LoadingSceneManager.LoadScene("Nowhere");

        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Title", 1f));
        // The static field still names the scene that was asked for, although the title was loaded
        // instead.
        Assert.Equal("Nowhere", LoadingSceneManager.nextScene);
    }

    private static (HeadlessHost Host, FadeManager Fade, Image Overlay) FadeFixture(float startAlpha)
    {
        var host = new HeadlessHost();
        FadeManager fade = null!;
        Image overlay = null!;
        // The canvas, the overlay and the link between them are made inside one `Build`, and a
        // frame is run after it, so tests receive a fade manager that already has its image.
        host.Runtime.Build(() =>
        {
            var canvas = new GameObject(host.Runtime, "FadeCanvas").AddComponent<Canvas>();
            overlay = new GameObject(host.Runtime, "Image").AddComponent<Image>();
            overlay.Transform.SetParent(canvas.Transform, false);
            overlay.Color = Color.Black.WithAlpha(startAlpha);
            fade = canvas.GameObject.AddComponent<FadeManager>();
            fade.Image = overlay;
        });
        host.RunFrame();
        return (host, fade, overlay);
    }

    [Fact]
    public void AFadeOutOnABlackOverlayEndsAtOnceAndAFadeInOnAClearOneHidesItAtOnce()
    {
        var (host, fade, overlay) = FadeFixture(1f);
        using (host)
        {
            fade.StartFadeOut();
            host.RunFrame();
            // A fade out starting at full black has nothing left to do, yet the overlay stays
            // active, since it is what keeps the screen dark.
            Assert.Equal(1f, overlay.Color.A);
            Assert.True(overlay.GameObject.ActiveSelf);
            Assert.True(fade.isTwinkle);

            overlay.Color = Color.Black.WithAlpha(0f);
            fade.StartFadeIn();
            // No frame is run between the call and this check: a fade in on a clear overlay must
            // hide it within the call itself.
            Assert.False(overlay.GameObject.ActiveSelf);
            Assert.False(fade.isTwinkle);
        }
    }

    [Fact]
    public void AFadeTakesAboutAThirdOfASecondEachWay()
    {
        var (host, fade, overlay) = FadeFixture(0f);
        using (host)
        {
            // Starts from a hidden overlay to show that the fade out switches it on by itself.
            overlay.GameObject.SetActive(false);
            fade.StartFadeOut();
            Assert.True(overlay.GameObject.ActiveSelf);
            int frames = 0;
            while (overlay.Color.A < 1f && frames < 100) { host.RunFrame(); frames++; }
            // At 60 frames per second this is 0.3 to 0.35 seconds. The limit of 100 in the loop
            // stops a fade that never finishes.
            Assert.InRange(frames, 18, 21);

            fade.StartFadeIn();
            frames = 0;
            // The fade in is measured until the overlay is switched off, not until it is clear, so
            // one more frame is allowed than on the way out.
            while (overlay.GameObject.ActiveSelf && frames < 100) { host.RunFrame(); frames++; }
            Assert.InRange(frames, 18, 22);
            Assert.False(fade.isTwinkle);
        }
    }

    private static (HeadlessHost Host, SplashCtrl Splash, RawImage Image) SplashFixture(TempDataFolder folder)
    {
        var host = folder.StartGame();
        SplashScene.Register(host.Runtime);
        TitleScene.Register(host.Runtime);
        host.LoadScene("Splash");
        var splash = host.Runtime.FindObjectOfType<SplashCtrl>()!;
        host.RunFrame();
        return (host, splash, splash.image_splash!);
    }

    [Fact]
    public void ALongFrameSkipsSplashFramesInsteadOfSlowingThem()
    {
        using var folder = new TempDataFolder();
        var (host, splash, image) = SplashFixture(folder);
        using (host)
        {
            host.RunFrames(4);
            int before = Array.IndexOf(splash.image_sprite, image.Texture);
            Assert.Equal(2, before); // four frames at 60 Hz are two pictures

            host.FrameSeconds = 0.2f;
            host.RunFrame();

            // A frame of 0.2 seconds spans six pictures at 30 a second, so the film jumps from
            // picture 2 to picture 8 and keeps to the clock.
            Assert.Equal(before + 6, Array.IndexOf(splash.image_sprite, image.Texture));
        }
    }

    [Fact]
    public void TheSplashPlaysItsSoundHalfASecondInThenFadesForASecondAndLoadsTheTitle()
    {
        using var folder = new TempDataFolder();
        var (host, splash, image) = SplashFixture(folder);
        using (host)
        {
            var sound = splash.audioSource!;
            // Taken before the scene changes, so the end of the test can show that the very same
            // three objects are still in place under the title.
            var (store, settings, mixer) = (GameDataCtrl.Instance, SettingDataCtrl.instance, AudioMixerCtrl.instance);
            var group = splash.GetComponent<CanvasGroup>()!;
            Assert.False(sound.IsPlaying);
            host.RunSeconds(0.55f);
            Assert.True(sound.IsPlaying);

            float film = splash.image_sprite.Length / SplashCtrl.framesPerSecond;
            // With the 0.55 seconds already run, this stops 0.1 seconds after the film and the
            // half second before it. The last picture is then up and the one-second fade has only
            // begun, leaving alpha near 0.9.
            host.RunSeconds(film + 0.5f - 0.55f + 0.1f);
            Assert.Same(splash.image_sprite[^1], image.Texture);
            Assert.InRange(group.Alpha, 0.8f, 1f);

            double fadeStart = host.Time.UnscaledTimeAsDouble;
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Title", 2f));
            // About 0.9 seconds of the fade remain when the measurement starts, hence a range that
            // reaches slightly below and above that.
            Assert.InRange(host.Time.UnscaledTimeAsDouble - fadeStart, 0.8, 1.05);
            host.RunFrame();
            // The title scene must not put a second store in place of the one that came along from
            // the splash.
            Assert.Same(host.Runtime.Find("DontDestroy")!.GetComponent<GameDataCtrl>(), store);
            Assert.Equal((store, settings, mixer), (GameDataCtrl.Instance, SettingDataCtrl.instance, AudioMixerCtrl.instance));
            Assert.False(store!.IsDestroyed || settings.IsDestroyed || mixer.IsDestroyed);
        }
    }

    [Fact]
    public void TheTitleLeadsThroughTheLoadingSceneToTheLobby()
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        TitleScene.Register(host.Runtime);
        LoadingScene.Register(host.Runtime);
        host.Runtime.Scenes.Register("Lobby", _ => { });
        host.LoadScene("Title");
        var overlay = host.Runtime.FindObjectOfType<FadeManager>()!.Image!;
        host.RunFrame();
        Assert.True(overlay.GameObject.ActiveSelf); // the title comes up out of black
        // Longer than the fade of about a third of a second, so the overlay is gone before the
        // button is pressed.
        host.RunSeconds(0.5f);
        Assert.False(overlay.GameObject.ActiveSelf);
        var start = host.Runtime.Find("TitleCanvas/Start")!.GetComponent<Button>()!;

        start.Press();
        host.RunFrame();

        Assert.Equal("Loading", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("Lobby", LoadingSceneManager.nextScene);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Lobby", 3f));
    }

    [Fact]
    public void TheBackKeyQuitsWhereQuitGameSits()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Runtime, "Quit").AddComponent<QuitGame>();
        host.RunFrame();
        // Checked before the key goes down, so the request seen afterwards can only come from the
        // key.
        Assert.False(host.Runtime.QuitRequested);

        host.Input.PressKey(Key.Escape);
        host.RunFrame();

        Assert.True(host.Runtime.QuitRequested);
    }
}
