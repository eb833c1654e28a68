using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The opening splash: a flipbook at 30 frames per second whatever the display rate, its sound, a one-second fade, then "Title".</summary>
public sealed class SplashCtrl : Behaviour
{
    /// <summary>Flipbook rate in frames per second.</summary>
    public const float framesPerSecond = 30f;

    public RawImage? image_splash;
    public CanvasGroup? canvasGroup;
    public AudioSource? audioSource;
    /// <summary>The flipbook's frames in play order.</summary>
    public Texture2D[] image_sprite = [];

    protected override void Start() => StartRoutine(Splash_C());

    /// <summary>Plays the splash sound now; bound to a timed event of the sequence.</summary>
    public void DelayPlaySound()
    {
        if (audioSource.IsAlive()) audioSource!.Play();
    }

    private IEnumerator Splash_C()
    {
        image_splash = Transform.Find("Image_Splash")?.GameObject.GetComponent<RawImage>();
        canvasGroup = GetComponent<CanvasGroup>();
        audioSource = GetComponent<AudioSource>();
        if (canvasGroup != null) canvasGroup.Alpha = 1f;

        float t = 0f;
        StartRoutine(DelaySound_C());
        yield return null;

        while (true)
        {
            // Frames are chosen by elapsed time, so a long frame skips pictures instead of slowing the film.
            t += Time.DeltaTime * framesPerSecond;
            if (t >= image_sprite.Length)
            {
                Show(image_sprite.Length - 1);
                yield return YieldInstructionCache.WaitForSeconds(0.5f);
                break;
            }
            Show((int)t);
            yield return null;
        }

        float w = 1f;
        while (true)
        {
            w -= Time.DeltaTime;
            if (w > 0f)
            {
                if (canvasGroup != null) canvasGroup.Alpha = w;
            }
            else
            {
                GameObject.SetActive(false);
                Runtime.Scenes.LoadScene("Title");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator DelaySound_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(0.5f);
        DelayPlaySound();
    }

    private void Show(int frame)
    {
        if (image_splash != null && frame >= 0 && frame < image_sprite.Length) image_splash.Texture = image_sprite[frame];
    }
}
