namespace Bowling.Engine;

/// <summary>
/// One running game: its objects, clock, input, physics, scenes and backends. Hosts drive it one
/// frame at a time. The frame order is:
/// input and UI pointer events; pending starts; as many physics steps as the scaled clock owes
/// (each: physics-step callbacks, the simulation step, contact and trigger callbacks, routines
/// waiting for a step); pending starts again (for objects made during the steps); updates;
/// routines waiting a tick, seconds or a condition; animators; late updates; drawing and sound;
/// routines waiting for the end of the frame; destruction; a pending scene switch.
/// </summary>
public sealed class GameRuntime
{
    [ThreadStatic] private static GameRuntime? current;

    /// <summary>The runtime on this thread; hosts set it, so game code can find objects without passing it around.</summary>
    public static GameRuntime Current
    {
        get => current ?? throw new InvalidOperationException("No game runtime is current on this thread.");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    public GameRuntime(int seed = 1)
    {
        Random = new SeededRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Physics = new PhysicsWorld(this);
        current ??= this;
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SeededRandom Random { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Where drawing goes; the null backend draws nothing.</summary>
    public IRenderBackend Renderer { get; set; } = NullRenderBackend.Instance;

    /// <summary>Where sound goes; the null backend plays nothing but keeps the sources' state.</summary>
    public IAudioBackend Audio { get; set; } = NullAudioBackend.Instance;

    /// <summary>Feeds the input state at the start of each frame.</summary>
    public IInputSource InputSource { get; set; } = NullInputSource.Instance;

    /// <summary>Per-runtime log target; when null lines go to the process-wide sink.</summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>Managers registered by type (one per type), for the game's singleton base.</summary>
    public Dictionary<Type, object> Registry { get; } = new();

    /// <summary>The outside services of this runtime (realtime, chat, web forms, ...), installed by the host.</summary>
    public ServiceContainer Services { get; } = new();

    /// <summary>Free-form per-runtime state for game-wide statics that must not leak between runs.</summary>
    public Dictionary<string, object> Globals { get; } = new(StringComparer.Ordinal);

    /// <summary>Quality level 0 (lowest) to 2, read by renderers.</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>
    /// The host's view is centred when it opens (a desktop window), so nothing waits for the player to
    /// recentre it; a headset-like host (and the headless one) leaves that to the player.
    /// </summary>
    public bool ViewCentredAtStart { get; set; }

    /// <summary>Frames per second the game asks its window host to hold; 0 leaves the pace to the display.</summary>
    public int TargetFrameRate { get; set; }

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    internal bool InFrame { get; private set; }

    internal readonly List<IAnimated> Animated = new();

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        var previous = current;
        current = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Input.BeginFrame(InputSource);
            UiEvents.Process(this);
            Lifecycle.RunPendingStarts();

            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                Lifecycle.FixedUpdateAll();
                Physics.Step(Time.FixedDeltaTime);
                Routines.RunFixedStep();
                Time.InFixedStep = false;
            }

            Lifecycle.RunPendingStarts();
            Lifecycle.UpdateAll();
            Routines.RunTick();
            float dt = Time.DeltaTime;
            for (int i = 0; i < Animated.Count; i++) Animated[i].Advance(dt);
            Lifecycle.LateUpdateAll();
            Renderer.Render(this);
            Audio.Update(this);
            Routines.RunEndOfFrame();
            Lifecycle.RunDestruction();
            Scenes.RunPending();
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
            current = previous ?? this;
        }
    }

    /// <summary>The application lost or regained focus: every active behaviour hears of it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        WithCurrent(() => Lifecycle.BroadcastPause(paused));
    }

    /// <summary>Asks the host to end the application.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every active behaviour that the application ends.</summary>
    public void Shutdown() => WithCurrent(Lifecycle.BroadcastQuit);

    /// <summary>Builds objects as a scene would: components wake after the whole block has run.</summary>
    public void Build(Action build)
    {
        WithCurrent(() =>
        {
            using (Lifecycle.DeferAwake()) build();
        });
    }

    private void WithCurrent(Action action)
    {
        var previous = current;
        current = this;
        try { action(); }
        finally { current = previous ?? this; }
    }

    // ---- Finding ----

    public IReadOnlyList<GameObject> AllObjects => Lifecycle.Objects;

    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        var objects = Lifecycle.Objects;
        if (slash < 0)
        {
            for (int i = 0; i < objects.Count; i++)
                if (!objects[i].IsDestroyed && objects[i].Name == nameOrPath && objects[i].ActiveInHierarchy) return objects[i];
            return null;
        }
        string path = nameOrPath.TrimStart('/');
        slash = path.IndexOf('/');
        if (slash < 0) return Find(path);
        string rootName = path[..slash], rest = path[(slash + 1)..];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Transform.Parent != null || o.Name != rootName) continue;
            var found = o.Transform.Find(rest);
            if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var objects = Lifecycle.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Tag == tag && objects[i].ActiveInHierarchy) return objects[i];
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in Lifecycle.Objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Lifecycle.Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Lifecycle.Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }
}

/// <summary>Advanced once per frame after the routines (animators).</summary>
internal interface IAnimated
{
    void Advance(float deltaTime);
}
