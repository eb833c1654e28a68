using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A black overlay over the whole view that fades out to black and back in; scene events start the fades.</summary>
public sealed class FadeManager : Singleton<FadeManager>
{
    /// <summary>The overlay image; always black, only its alpha changes.</summary>
    public Image? Image;
    public bool isTwinkle;
    public float fadeAlpha;
    /// <summary>Fade speed in alpha per second.</summary>
    public float fadeTime = 3f;

    private Routine? fade;

    protected override void Start()
    {
        fadeAlpha = 0f;
        fadeTime = 3f;
        isTwinkle = false;
    }

    public void StartFadeOut()
    {
        if (!Image.IsAlive()) return;
        StopRoutine(fade);
        fadeAlpha = 0f;
        isTwinkle = true;
        Image!.GameObject.SetActive(true);
        fade = StartRoutine(FadeOut_C(Image));
    }

    public void StartFadeIn()
    {
        if (!Image.IsAlive()) return;
        StopRoutine(fade);
        fadeAlpha = 1f;
        fade = StartRoutine(FadeIn_C(Image!));
    }

    private IEnumerator FadeOut_C(Image overlay)
    {
        while (overlay.Color.A < 1f)
        {
            fadeAlpha = MathF.Min(fadeAlpha + fadeTime * Time.DeltaTime, 1f);
            overlay.Color = Color.Black.WithAlpha(fadeAlpha);
            yield return null;
        }
    }

    private IEnumerator FadeIn_C(Image overlay)
    {
        while (true)
        {
            if (overlay.Color.A <= 0f)
            {
                overlay.GameObject.SetActive(false);
                isTwinkle = false;
                yield break;
            }
            fadeAlpha = MathF.Max(fadeAlpha - fadeTime * Time.DeltaTime, 0f);
            overlay.Color = Color.Black.WithAlpha(fadeAlpha);
            yield return null;
        }
    }
}
