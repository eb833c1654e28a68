using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Builds the opening scene "Splash": the flipbook over black with its sound, which leads to "Title".</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        // What lives for the whole run starts here: the game data store on its own kept object, the
        // settings (read now, put into effect when they start) and the mixer control.
        var keep = new GameObject(runtime, "DontDestroy");
        keep.AddComponent<DontDistroyCtrl>();
        keep.AddComponent<GameDataCtrl>();
        keep.AddComponent<GameServicesManager>();
        _ = SettingDataCtrl.instance;
        _ = AudioMixerCtrl.instance;

        var canvas = UiParts.ScreenCanvas(runtime, "Splash");
        var splash = canvas.GameObject;
        splash.AddComponent<CanvasGroup>();
        var sound = splash.AddComponent<AudioSource>();
        sound.Clip = GameSounds.For(runtime).Splash;
        sound.OutputGroup = AudioMixerCtrl.GroupFor(runtime, 3);

        UiParts.Fill(splash, "Background").AddComponent<Image>().Color = Color.Black;
        // 16:9 frames shown at the canvas height, centred; the window's extra width stays black.
        var image = new GameObject(runtime, "Image_Splash");
        image.Transform.SetParent(splash.Transform, false);
        image.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f));
        image.AddComponent<RawImage>().RaycastTarget = false;

        var ctrl = splash.AddComponent<SplashCtrl>();
        ctrl.image_sprite = SplashFrames.For(runtime);

        new GameObject(runtime, "QuitGame").AddComponent<QuitGame>();
        new GameObject(runtime, "AudioListener").AddComponent<AudioListener>();
    }
}
