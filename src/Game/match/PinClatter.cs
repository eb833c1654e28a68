using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The knock of pins striking pins on one deck: each knock as loud as its impact is hard, silent below a
/// floor of speed, and no closer to the last one heard than a short gap, so a strike clatters without roaring.
/// </summary>
public sealed class PinClatter : Behaviour
{
    /// <summary>Slower knocks (pins settling, leaning on each other, being set) are silent, m/s.</summary>
    public const float minImpactSpeed = 0.5f;
    /// <summary>Impact speed that knocks at full loudness, m/s.</summary>
    public const float fullImpactSpeed = 4f;
    /// <summary>Shortest time between two knocks heard, seconds (both pins of a contact report it).</summary>
    public const float minGapSeconds = 0.05f;

    public AudioSource? audioSource;
    public AudioClip[] clip_PinHit = [];

    private float lastKnockTime = float.NegativeInfinity;

    /// <summary>Knocks heard since the deck was made.</summary>
    public int KnocksPlayed { get; private set; }

    /// <summary>Two pins met at <paramref name="impactSpeed"/> m/s.</summary>
    public void Knock(float impactSpeed)
    {
        if (audioSource == null || clip_PinHit.Length == 0 || !(impactSpeed >= minImpactSpeed)) return;
        float now = Time.FixedTime;
        if (now - lastKnockTime < minGapSeconds) return;
        lastKnockTime = now;
        KnocksPlayed++;
        float loudness = Math.Clamp(impactSpeed / fullImpactSpeed, 0.15f, 1f);
        audioSource.PlayOneShot(clip_PinHit[Random.Range(0, clip_PinHit.Length)], loudness);
    }
}
