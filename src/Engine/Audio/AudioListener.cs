namespace Bowling.Engine;

/// <summary>The ear: sources are heard from this object's position. One is active at a time (the newest enabled).</summary>
public sealed class AudioListener : Behaviour
{
    private AudioSystem? system;

    internal override void OnEngineActivated()
    {
        system ??= AudioSystem.For(Runtime);
        system.AddListener(this);
    }

    internal override void OnEngineDeactivated() => system?.RemoveListener(this);
    internal override void OnEngineDestroyed() => system?.RemoveListener(this);
}
