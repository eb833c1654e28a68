using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Work posted from other threads (network replies), run on the game thread during the next frame's updates.</summary>
public sealed class MainThreadQueue : Behaviour
{
    private const string GlobalsKey = "Bowling.Game.MainThreadQueue";

    private readonly object gate = new();
    private List<Action> pending = new(8);
    private List<Action> running = new(8);

    /// <summary>The runtime's queue, made on an object that survives scene loads on first use; call it on the game thread.</summary>
    public static MainThreadQueue For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing) && existing is MainThreadQueue queue && queue.IsAlive()) return queue;
        var o = new GameObject(runtime, "MainThreadQueue");
        GameObject.DontDestroyOnLoad(o);
        queue = o.AddComponent<MainThreadQueue>();
        runtime.Globals[GlobalsKey] = queue;
        return queue;
    }

    /// <summary>Queues work for the game thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (gate) pending.Add(action);
    }

    protected override void Update() => Drain();

    /// <summary>Runs what has been posted so far; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, running) = (running, pending);
        }
        for (int i = 0; i < running.Count; i++)
        {
            try
            {
                running[i]();
            }
            catch (Exception e)
            {
                Log.Exception("Posted work failed", e);
            }
        }
        running.Clear();
    }
}
