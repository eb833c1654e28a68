namespace Bowling.Engine;

/// <summary>Plays a runtime's audio sources through a sound device, once per frame.</summary>
/// <remarks>
/// By the time <see cref="Update"/> runs, <see cref="AudioSystem"/> has already moved every voice on for
/// the frame; a backend reads <see cref="AudioSystem.For"/>(runtime).Sources, starts, stops and seeks
/// device voices to match (voice ids tell restarts apart) and sets their gain from
/// <see cref="AudioSource.EffectiveGain()"/>. It never advances playback itself.
/// </remarks>
public interface IAudioBackend
{
    void Update(GameRuntime runtime);
}

/// <summary>Plays nothing; the sources' state still advances in the audio system.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public void Update(GameRuntime runtime) { }
}
