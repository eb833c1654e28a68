using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Base of the game's managers: one registered component of type T per running game, found through <see cref="Instance"/>.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>
    /// The registered component of T in the current runtime, or null before one registered. After a scene change it
    /// may be a destroyed manager until the new scene's one registers.
    /// </summary>
    public static T? Instance =>
        GameRuntime.Current.Registry.TryGetValue(typeof(T), out var registered) ? (T)registered : null;

    /// <summary>The registered instance, made on a new object named after T when there is none or it was destroyed.</summary>
    public static T GetInstance
    {
        get
        {
            var runtime = GameRuntime.Current;
            if (runtime.Registry.TryGetValue(typeof(T), out var registered) && !((T)registered).IsDestroyed) return (T)registered;
            var instance = new GameObject(runtime, typeof(T).Name).AddComponent(Activator.CreateInstance<T>());
            // Registered here as well: inside a scene build its Awake waits for the block, and a second
            // request in between must not make another one.
            runtime.Registry[typeof(T)] = instance;
            return instance;
        }
    }

    /// <summary>True when another instance was registered first; this one's object is being destroyed, so do nothing more.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>Registers this manager, or removes its object when another is already alive; subclasses call this first.</summary>
    protected override void Awake()
    {
        var registry = Runtime.Registry;
        if (registry.TryGetValue(typeof(T), out var registered) && registered != this && !((T)registered).IsDestroyed)
        {
            IsDuplicate = true;
            // Destruction waits for the end of the frame; switching the object off now keeps its
            // components from starting or updating beside the real manager meanwhile.
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        registry[typeof(T)] = this;
    }
}
