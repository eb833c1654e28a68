namespace Bowling.Engine;

/// <summary>Plays a runtime's audio sources through a sound device, once per frame.</summary>
public interface IAudioBackend
{
    void Update(GameRuntime runtime);
}

/// <summary>Plays nothing.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public void Update(GameRuntime runtime) { }
}
