/*
 * Ties a scene object to its components and passes changes of state on to its runtime's Lifecycle.
 * The constructor registers the object, AddComponent reports each new component, and SetActive
 * calls ActivateTree or DeactivateTree only when the effective active state flips. Destruction is
 * just requested here: Lifecycle carries it out later and sets IsDestroyed. Searches read the
 * component list directly and walk the Transform links for children and parents, while the static
 * finders and Instantiate forward to the current runtime.
 */
using System.Numerics;

namespace Bowling.Engine;

/// <summary>A named thing in a scene: a transform, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    /// <summary>Creates an object in the current runtime's active scene.</summary>
    public GameObject(string name = "GameObject") : this(GameRuntime.Current, name) { }

    public GameObject(GameRuntime runtime, string name = "GameObject")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes straight into the list because AddComponent refuses transforms; it is
        // therefore the first component of each object.
        components.Add(Transform);
        runtime.Lifecycle.Register(this);
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by Lifecycle on the first undelayed destroy request so that the object is queued once;
    /// IsDestroyed stays false until the destruction pass reaches it.
    /// </summary>
    internal bool DestroyQueued;

    /// <summary>The root of this object survives scene loads.</summary>
    internal bool SurvivesSceneLoad;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Needs the object's own flag and that of each ancestor: a child with ActiveSelf true under an
    /// inactive parent gives false. A destroyed object gives false too.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// A live view of the list, not a snapshot, so adding a component while enumerating it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // The effective state has to be read before the flag changes. Under an inactive parent it
        // is false both before and after, so no callbacks run until the parent is activated.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime.Lifecycle.ActivateTree(this);
        else Runtime.Lifecycle.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (a behaviour with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" has been destroyed.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // Attach comes first because OnComponentAdded may run Awake before this method returns,
        // and Awake needs its object. Values the caller sets on the returned component come too
        // late for that Awake, unless waking is deferred.
        component.Attach(this);
        components.Add(component);
        Runtime.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding, and T may be an interface. Destroyed
    /// components are skipped because a destroyed object keeps them in its list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: one child's entire subtree is searched before the next child.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself, then climbs to the root; active flags are not consulted.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;

    // ---- Finding, creating and destroying through the current runtime ----

    /// <summary>The first active object with this name, or at this path from a root ("Canvas/Panel/Title").</summary>
    public static GameObject? Find(string nameOrPath) => GameRuntime.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => GameRuntime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameRuntime.Current.FindGameObjectsWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameRuntime.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameRuntime.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Makes an instance of a named template, named template + "(Clone)".</summary>
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameRuntime.Current.Templates.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(string template, Transform? parent = null) =>
        GameRuntime.Current.Templates.Instantiate(template, parent);

    /// <summary>Destroys an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f)
    {
        // Uses the object's own runtime rather than the current one, so the request lands in the
        // queue that owns the object.
        if (gameObject.IsAlive()) gameObject!.Runtime.Lifecycle.Destroy(gameObject, delaySeconds);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component.IsAlive()) component!.Runtime.Lifecycle.Destroy(component);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.Transform.Root.GameObject.SurvivesSceneLoad = true;

    /// <summary>
    /// The same list in mutable form: Lifecycle removes destroyed components through it.
    /// </summary>
    internal List<Component> ComponentList => components;
}
