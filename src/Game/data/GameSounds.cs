using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The game's clip sets, synthesised in code: short tones, chirps and noise bursts, one set per
/// sound event of the lane, the lobby and the splash. Made once per runtime and shared by every scene.
/// </summary>
public sealed class GameSounds
{
    private const int sampleRate = 22050;
    private const string GlobalsKey = "Bowling.Game.GameSounds";

    public AudioClip[] Count { get; } = new AudioClip[9];
    public AudioClip[] Button { get; }
    public AudioClip[] Strike { get; }
    public AudioClip[] Cheer { get; }
    public AudioClip[] Miss { get; }
    public AudioClip[] Ohh { get; }
    public AudioClip[] Start { get; }
    public AudioClip[] Explosion { get; }
    public AudioClip[] BallCatch { get; }
    public AudioClip[] BallCreate { get; }
    public AudioClip[] Error { get; }
    public AudioClip[] BallTouch { get; }
    public AudioClip[] PinTouch { get; }

    /// <summary>The lobby's refusal buzz.</summary>
    public AudioClip Fail { get; }

    /// <summary>The splash's rising chime and the roll of a ball into pins.</summary>
    public AudioClip Splash { get; }

    public static GameSounds For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing)) return (GameSounds)existing;
        var sounds = new GameSounds();
        runtime.Globals[GlobalsKey] = sounds;
        return sounds;
    }

    private GameSounds()
    {
        // Count voices rise a step per pin so the count can be heard without words.
        for (int n = 1; n <= 9; n++) Count[n - 1] = Tone($"Count{n}", 0.35f, 330f * MathF.Pow(2f, (n - 1) / 12f), 0f);
        Button = [Tone("Focus", 0.05f, 1200f, 0f), Tone("Click", 0.07f, 900f, 0f), Tone("Select", 0.1f, 700f, 400f)];
        Strike = [Noise("Strike", 0.9f, 0.6f), Noise("Strike2", 1.1f, 0.5f)];
        Cheer = [Tone("Cheer", 1.2f, 520f, 260f)];
        Miss = [Tone("Miss", 0.6f, 220f, -80f)];
        Ohh = [Tone("Ohh", 0.8f, 180f, -40f)];
        Start = [Tone("Start", 0.5f, 440f, 440f)];
        Explosion = [Noise("Explosion", 1.5f, 0.9f)];
        BallCatch = [Tone("BallCatch", 0.12f, 160f, -60f)];
        BallCreate = [Noise("BallCreate", 0.6f, 0.2f)];
        Error = [Tone("Error", 0.4f, 200f, 0f)];
        BallTouch = [Noise("BallTouch", 0.25f, 0.3f)];
        PinTouch = [Noise("PinTouch", 0.3f, 0.7f), Noise("PinTouch2", 0.2f, 0.8f)];
        Fail = Tone("Fail", 0.3f, 150f, -30f);
        Splash = Mix("Splash", Tone("SplashChime", 1.2f, 392f, 392f), Noise("SplashPins", 0.8f, 0.7f), 0.7f);
    }

    /// <summary>A sine that glides by <paramref name="glideHz"/> over its length, with a soft decay.</summary>
    private static AudioClip Tone(string name, float seconds, float hz, float glideHz)
    {
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            phase += 2 * Math.PI * (hz + glideHz * t) / sampleRate;
            samples[i] = 0.4f * MathF.Sin((float)phase) * (1f - t) * MathF.Min(1f, i / 200f);
        }
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>Lays <paramref name="late"/> over <paramref name="early"/>, starting <paramref name="offsetSeconds"/> in.</summary>
    private static AudioClip Mix(string name, AudioClip early, AudioClip late, float offsetSeconds)
    {
        var a = early.Samples!;
        var b = late.Samples!;
        int offset = (int)(offsetSeconds * sampleRate);
        var samples = new float[Math.Max(a.Length, offset + b.Length)];
        a.CopyTo(samples, 0);
        for (int i = 0; i < b.Length; i++) samples[offset + i] = Math.Clamp(samples[offset + i] + b[i], -1f, 1f);
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>A decaying noise burst; <paramref name="brightness"/> 0 is a rumble, 1 a crack.</summary>
    private static AudioClip Noise(string name, float seconds, float brightness)
    {
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        var random = new Random(name.Length * 7919 + n);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * (0.02f + 0.5f * brightness);
            samples[i] = 0.5f * low * MathF.Exp(-5f * t);
        }
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }
}
