using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The game's clip sets, one per sound event of the lane, the lobby and the splash: the sound files of
/// the assets folder when they are there, else short tones, chirps and noise bursts synthesised in code.
/// Made once per runtime and shared by every scene.
/// </summary>
public sealed class GameSounds
{
    private const int sampleRate = 22050;
    private const string GlobalsKey = "Bowling.Game.GameSounds";

    public AudioClip[] Count { get; private set; } = new AudioClip[9];
    public AudioClip[] Button { get; private set; }
    public AudioClip[] Strike { get; private set; }
    public AudioClip[] Cheer { get; private set; }
    public AudioClip[] Miss { get; private set; }
    public AudioClip[] Ohh { get; private set; }
    public AudioClip[] Start { get; private set; }
    public AudioClip[] Explosion { get; private set; }
    public AudioClip[] BallCatch { get; private set; }
    public AudioClip[] BallCreate { get; private set; }
    public AudioClip[] Error { get; private set; }
    public AudioClip[] BallTouch { get; private set; }
    public AudioClip[] PinTouch { get; private set; }

    /// <summary>Single knocks of a pin striking a pin, a few pitches to draw from.</summary>
    public AudioClip[] PinKnock { get; }

    /// <summary>The rumble of a ball rolling on the boards, made to loop.</summary>
    public AudioClip BallRoll { get; }

    /// <summary>The lobby's refusal buzz.</summary>
    public AudioClip Fail { get; private set; }

    /// <summary>The lobby's count beep.</summary>
    public AudioClip ButtonCount { get; private set; }

    /// <summary>The background music, made to loop.</summary>
    public AudioClip Music { get; private set; }

    /// <summary>The splash's rising chime and the roll of a ball into pins.</summary>
    public AudioClip Splash { get; }

    /// <summary>Names of the sound files that were looked for and not found or not readable; empty when all came from files or none were looked for.</summary>
    public IReadOnlyList<string> Missing { get; private set; } = [];

    /// <summary>Where the executable keeps its sound files.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    public static GameSounds For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing)) return (GameSounds)existing;
        var sounds = Load(DefaultFolder);
        runtime.Globals[GlobalsKey] = sounds;
        return sounds;
    }

    /// <summary>
    /// The clip sets from the files in <paramref name="folder"/> where they are readable; a set with a
    /// missing or unreadable file keeps its synthesised clips, and one warning names them all. Without
    /// the folder every set is synthesised and nothing is logged (headless runs have no assets).
    /// </summary>
    public static GameSounds Load(string? folder)
    {
        var sounds = new GameSounds();
        if (folder != null && Directory.Exists(folder)) sounds.LoadFiles(folder);
        return sounds;
    }

    private void LoadFiles(string folder)
    {
        var missing = new List<string>();
        AudioClip[] Set(AudioClip[] synthesised, params string[] files)
        {
            var clips = new AudioClip[files.Length];
            bool complete = true;
            for (int i = 0; i < files.Length; i++)
            {
                var clip = SoundFile.TryOpen(folder, files[i]);
                if (clip == null) { missing.Add(files[i]); complete = false; }
                else clips[i] = clip;
            }
            return complete ? clips : synthesised;
        }
        var count = new string[9];
        for (int n = 1; n <= 9; n++) count[n - 1] = $"count{n}.wav";
        Count = Set(Count, count);
        Button = Set(Button, "focus.wav", "click.wav", "select.wav");
        Strike = Set(Strike, "strike1.wav", "strike2.wav");
        Cheer = Set(Cheer, "cheer.wav");
        Miss = Set(Miss, "miss.wav", "gutter.wav");
        Ohh = Set(Ohh, "ohh.wav");
        Start = Set(Start, "start.wav");
        Explosion = Set(Explosion, "explosion.wav");
        BallCatch = Set(BallCatch, "ball_catch.wav");
        BallCreate = Set(BallCreate, "ball_create.wav");
        Error = Set(Error, "error.wav");
        BallTouch = Set(BallTouch, "ball_touch.wav");
        PinTouch = Set(PinTouch, "pin1.wav", "pin2.wav");
        Fail = Set([Fail], "fail.wav")[0];
        ButtonCount = Set([ButtonCount], "button_count.wav")[0];
        // The music is compressed where the script could write OGG, else a WAV loop.
        var music = SoundFile.TryOpen(folder, "music.ogg") ?? SoundFile.TryOpen(folder, "music.wav");
        if (music != null) Music = music;
        else missing.Add("music.ogg");
        Missing = missing;
        if (missing.Count > 0)
            Log.Warning($"Sound files missing or unreadable in {folder}, synthesised sounds play instead: {string.Join(", ", missing)}.");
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
        ButtonCount = Tone("ButtonCount", 0.12f, 880f, 0f);
        Music = Arpeggio("Music", 8f);
        Splash = Mix("Splash", Tone("SplashChime", 1.2f, 392f, 392f), Noise("SplashPins", 0.8f, 0.7f), 0.7f);
        PinKnock = [Knock("PinKnock1", 1700f), Knock("PinKnock2", 2100f), Knock("PinKnock3", 2600f)];
        BallRoll = Rumble("BallRoll", 2f);
    }

    /// <summary>A hard wooden knock: a click of noise over a quickly damped ring.</summary>
    private static AudioClip Knock(string name, float hz)
    {
        int n = (int)(0.09f * sampleRate);
        var samples = new float[n];
        var random = new Random(name.Length * 31 + (int)hz);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            float ring = MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t * 60f);
            float click = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 250f);
            samples[i] = 0.6f * ring + 0.35f * click;
        }
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>
    /// A low rolling rumble: brown noise under a slow flutter of the boards' seams, its end faded into its
    /// start so that it loops without a seam.
    /// </summary>
    private static AudioClip Rumble(string name, float seconds)
    {
        int n = (int)(seconds * sampleRate), fade = sampleRate / 5;
        var raw = new float[n + fade];
        var random = new Random(4242);
        float low = 0f, lower = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * 0.08f;
            lower += (low - lower) * 0.05f;
            float t = (float)i / sampleRate;
            float flutter = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 11f * t);
            raw[i] = 2.2f * lower * flutter;
        }
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            // The last stretch of the raw noise runs on past the loop's end into its first samples.
            if (i < fade)
            {
                float w = (float)i / fade;
                v = raw[i] * w + raw[n + i] * (1f - w);
            }
            samples[i] = Math.Clamp(v, -1f, 1f);
        }
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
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

    /// <summary>A gentle looping arpeggio over four chords, a stand-in for the music file.</summary>
    private static AudioClip Arpeggio(string name, float seconds)
    {
        int n = (int)(seconds * sampleRate);
        var samples = new float[n];
        ReadOnlySpan<float> roots = [220f, 174.61f, 261.63f, 196f];
        int noteLength = sampleRate / 4;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int note = i / noteLength;
            float root = roots[note / 8 % roots.Length];
            float hz = root * (note % 3) switch { 0 => 1f, 1 => 1.26f, _ => 1.5f };
            float t = (i % noteLength) / (float)noteLength;
            phase += 2 * Math.PI * hz / sampleRate;
            samples[i] = 0.2f * MathF.Sin((float)phase) * (1f - t) * MathF.Min(1f, (i % noteLength) / 100f);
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

/// <summary>Opens a sound file as a clip for the backend to stream, reading only the header for its length and format.</summary>
internal static class SoundFile
{
    /// <summary>The clip for <paramref name="file"/> in <paramref name="folder"/>, or null when it is missing or not a sound it can read.</summary>
    public static AudioClip? TryOpen(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = File.OpenRead(path);
            bool ok = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                ? TryReadOgg(stream, out float seconds, out int rate, out int channels)
                : TryReadWav(stream, out seconds, out rate, out channels);
            if (!ok || !(seconds > 0f)) return null;
            return AudioClip.FromFile(Path.GetFileNameWithoutExtension(file), path, seconds, rate, channels);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>A RIFF WAVE header: the format chunk, then the data chunk's size gives the length.</summary>
    public static bool TryReadWav(Stream stream, out float seconds, out int rate, out int channels)
    {
        seconds = 0f; rate = 0; channels = 0;
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (stream.Length < 12 || Tag(reader) != "RIFF") return false;
        reader.ReadUInt32();
        if (Tag(reader) != "WAVE") return false;
        int blockAlign = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            string id = Tag(reader);
            long size = reader.ReadUInt32();
            long next = stream.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                reader.ReadUInt16(); // PCM or float; the backend decodes either
                channels = reader.ReadUInt16();
                rate = (int)reader.ReadUInt32();
                reader.ReadUInt32();
                blockAlign = reader.ReadUInt16();
            }
            else if (id == "data")
            {
                if (channels < 1 || rate < 1 || blockAlign < 1) return false;
                // A writer that streamed the file may leave the size too large; the file's end is the end.
                long bytes = Math.Min(size, stream.Length - stream.Position);
                seconds = (float)((double)(bytes / blockAlign) / rate);
                return true;
            }
            if (next > stream.Length) return false;
            stream.Position = next;
        }
        return false;
    }

    /// <summary>An Ogg Vorbis stream: the identification header gives rate and channels, the last page's granule position the length.</summary>
    public static bool TryReadOgg(Stream stream, out float seconds, out int rate, out int channels)
    {
        seconds = 0f; rate = 0; channels = 0;
        var head = new byte[Math.Min(stream.Length, 4096)];
        stream.ReadExactly(head);
        if (head.Length < 58 || head[0] != 'O' || head[1] != 'g' || head[2] != 'g' || head[3] != 'S') return false;
        int segments = head[26];
        int packet = 27 + segments;
        if (packet + 16 > head.Length || head[packet] != 1 || System.Text.Encoding.ASCII.GetString(head, packet + 1, 6) != "vorbis") return false;
        channels = head[packet + 11];
        rate = BitConverter.ToInt32(head, packet + 12);
        if (channels < 1 || rate < 1) return false;

        int tailLength = (int)Math.Min(stream.Length, 65536);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        for (int i = tailLength - 14; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            long granule = BitConverter.ToInt64(tail, i + 6);
            if (granule <= 0) return false;
            seconds = (float)((double)granule / rate);
            return true;
        }
        return false;
    }

    private static string Tag(BinaryReader reader) => System.Text.Encoding.ASCII.GetString(reader.ReadBytes(4));
}
