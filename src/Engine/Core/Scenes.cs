namespace Bowling.Engine;

/// <summary>A background scene load: progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading, held at 0.9 until activation is allowed, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load stops at 0.9 and the current scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene name is not registered; the operation is done and nothing changes.</summary>
    public string? Error { get; internal set; }

    internal double StartedAt;
}

/// <summary>Scenes registered by name and built by code; loads replace the current scene, keeping the survivors.</summary>
public sealed class SceneManager
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<GameRuntime>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loading = new();
    private string? pendingLoad;

    internal SceneManager(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Name of the scene last loaded, or empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Seconds a background load takes to reach 0.9 (unscaled), so a loading screen can show it move.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.3f;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    public void Register(string name, Action<GameRuntime> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene: at once outside a frame, at the end of the frame inside one. Unknown names are logged and change nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error(UnknownScene(name));
            return false;
        }
        if (runtime.InFrame) pendingLoad = name;
        else Switch(name);
        return true;
    }

    /// <summary>Loads a scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name) { StartedAt = runtime.Time.UnscaledTimeAsDouble };
        if (!builders.ContainsKey(name))
        {
            op.Error = UnknownScene(name);
            op.IsDone = true;
            Log.Error(op.Error);
            return op;
        }
        loading.Add(op);
        return op;
    }

    private string UnknownScene(string name) =>
        $"Scene \"{name}\" is not registered (known: {string.Join(", ", builders.Keys)}); \"{ActiveSceneName}\" stays.";

    /// <summary>End of frame: advance background loads and carry out a pending switch.</summary>
    internal void RunPending()
    {
        string? target = pendingLoad;
        pendingLoad = null;
        SceneLoadOperation? activated = null;
        if (loading.Count > 0)
        {
            double now = runtime.Time.UnscaledTimeAsDouble;
            foreach (var op in loading)
            {
                float share = BackgroundLoadSeconds <= 0f ? 1f : (float)((now - op.StartedAt) / BackgroundLoadSeconds);
                op.Progress = 0.9f * Math.Clamp(share, 0f, 1f);
                if (op.Progress >= 0.9f && op.AllowSceneActivation && activated == null && target == null) activated = op;
            }
            if (activated != null)
            {
                loading.Remove(activated);
                target = activated.SceneName;
            }
        }
        if (target == null) return;
        Switch(target);
        if (activated != null)
        {
            activated.Progress = 1f;
            activated.IsDone = true;
        }
    }

    private void Switch(string name)
    {
        runtime.Lifecycle.UnloadScene();
        ActiveSceneName = name;
        using (runtime.Lifecycle.DeferAwake())
        {
            try
            {
                builders[name](runtime);
            }
            catch (Exception e)
            {
                Log.Exception($"Building scene \"{name}\"", e);
            }
        }
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Named factories for objects made at run time; instances are named template + "(Clone)".</summary>
public sealed class TemplateRegistry
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<GameObject>> templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Registers a template; <paramref name="build"/> adds components and children to a fresh object.</summary>
    public void Register(string name, Action<GameObject> build) => templates[name] = build;

    public bool Contains(string name) => templates.ContainsKey(name);

    public GameObject Instantiate(string name, Transform? parent = null)
    {
        return Instantiate(name, parent?.Position ?? System.Numerics.Vector3.Zero, parent?.Rotation ?? System.Numerics.Quaternion.Identity, parent);
    }

    public GameObject Instantiate(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (!templates.TryGetValue(name, out var build))
            throw new ArgumentException($"No template named \"{name}\".", nameof(name));
        GameObject obj;
        using (runtime.Lifecycle.DeferAwake())
        {
            obj = new GameObject(runtime, name + "(Clone)");
            if (parent != null) obj.Transform.SetParent(parent, false);
            obj.Transform.SetPositionAndRotation(position, rotation);
            build(obj);
            // The template may have placed its parts; the caller's pose wins.
            obj.Transform.SetPositionAndRotation(position, rotation);
        }
        return obj;
    }
}
