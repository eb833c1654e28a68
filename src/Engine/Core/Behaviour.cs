using System.Collections;

namespace Bowling.Engine;

/// <summary>
/// A component with the lifecycle: wake on creation, enable, start before the first update,
/// physics step, update, late update, disable, destroy, pause, resume and quit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    /// <summary>OnEnable has run and OnDisable has not yet answered it.</summary>
    internal bool EnabledState;
    internal bool StartQueued;
    internal int RoutineCount;

    /// <summary>Whether the behaviour runs; disabling it calls OnDisable and stops its updates (not its routines).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed) return;
            if (value) Runtime.Lifecycle.TryEnable(this);
            else Runtime.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The application lost (true) or regained (false) focus.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>First physics step in which this object's collider touches another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every later physics step of the same touch, once per touching collider.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger collider on this or the other object began to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine; what it waited for is forgotten.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // Convenience for game code written against the runtime's services.
    protected GameTime Time => Runtime.Time;
    protected InputState Input => Runtime.Input;
    protected SeededRandom Random => Runtime.Random;
}
