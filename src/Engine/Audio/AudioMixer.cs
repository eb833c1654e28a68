namespace Bowling.Engine;

/// <summary>A named bus in an audio mixer with a volume in decibels; its gain multiplies with its parents'.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float defaultVolumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        DefaultVolumeDb = defaultVolumeDb;
        VolumeDb = defaultVolumeDb;
        parent?.children.Add(this);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => children;

    /// <summary>Current volume; at or below <see cref="AudioMixer.SilenceDb"/> the group is silent.</summary>
    public float VolumeDb { get; set; }

    /// <summary>What clearing an exposed parameter returns the volume to.</summary>
    public float DefaultVolumeDb { get; }

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain => AudioMixer.DbToGain(VolumeDb);

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float ChainGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= g.Gain;
            return gain;
        }
    }

    public override string ToString() => Name;
}

/// <summary>A tree of mixer groups under "Master", with named parameters exposed for settings screens.</summary>
public sealed class AudioMixer
{
    /// <summary>Volumes at or below this many decibels are silent.</summary>
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, 0f);
        groups.Add(Master.Name, Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Adds a group under a parent (the master when null); names are unique within the mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float defaultVolumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (groups.ContainsKey(name)) throw new InvalidOperationException($"Mixer \"{Name}\" already has a group \"{name}\".");
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? Master, defaultVolumeDb);
        groups.Add(name, group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Makes a group's volume settable by a parameter name ("BGMVolume").</summary>
    public AudioMixer ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        parameters[parameter] = group;
        return this;
    }

    /// <summary>Sets an exposed volume in decibels; false for a name that is not exposed.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!parameters.TryGetValue(parameter, out var group) || float.IsNaN(db)) return false;
        group.VolumeDb = db;
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        if (parameters.TryGetValue(parameter, out var group))
        {
            db = group.VolumeDb;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>Returns an exposed volume to its group's default.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!parameters.TryGetValue(parameter, out var group)) return false;
        group.VolumeDb = group.DefaultVolumeDb;
        return true;
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels for a linear gain; silence for zero or less, so a volume slider at 0 mutes.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}
