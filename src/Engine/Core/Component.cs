namespace Bowling.Engine;

/// <summary>A part of an object: its transform, a behaviour, a collider, a renderer.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(GameObject owner) => gameObject = owner;
    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Engine components hook their own bookkeeping here (bodies joining the physics world).</summary>
    internal virtual void OnEngineActivated() { }
    internal virtual void OnEngineDeactivated() { }
    internal virtual void OnEngineDestroyed() { }

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness checks: a destroyed object is treated like a missing one.</summary>
public static class LivenessExtensions
{
    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;
    public static bool IsAlive(this GameObject? gameObject) => gameObject != null && !gameObject.IsDestroyed;
}
