namespace Bowling.Engine;

/// <summary>A sound made in code: a name, a length and format, and either PCM samples or a file for the backend to stream.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float length, int sampleRate, int channels, float[]? samples, string? path)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at pitch 1.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1], or null for a clip read from a file.</summary>
    public float[]? Samples { get; }

    /// <summary>The file a backend loads, or null for a clip made from samples.</summary>
    public string? Path { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => (int)MathF.Round(Length * SampleRate);

    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        return new AudioClip(name, samples.Length / channels / (float)sampleRate, sampleRate, channels, samples, null);
    }

    /// <summary>A clip the backend reads from a file; the length is given so playback state works without decoding it.</summary>
    public static AudioClip FromFile(string name, string path, float lengthSeconds, int sampleRate = 44100, int channels = 2)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (lengthSeconds < 0f || float.IsNaN(lengthSeconds)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new AudioClip(name, lengthSeconds, sampleRate, channels, null, path);
    }

    public override string ToString() => Name;
}
