using Bowling.Engine;
using Bowling.Game;

namespace VXZenvraGame;

/// <summary>
/// The game's single entry to the operator's VR service: owns the bridge, keeps the signed-in player, reports
/// usage statistics and runs the game-thread queue on which every reply of the service arrives.
/// </summary>
public sealed partial class VXZenvraGameService : Behaviour
{
    private readonly object sQueueLock = new();
    private readonly List<Action?> sQueue = new();
    private readonly List<Action?> localQueue = new();
    private volatile bool sQueueEmpty = true;

    /// <summary>The one live facade of the current runtime, or null.</summary>
    public static VXZenvraGameService? Instance => OwnInstance<VXZenvraGameService>.Get();

    /// <summary>Puts a task on the game thread's queue; it runs during the facade's next per-frame update. Safe from any thread.</summary>
    public void RunOnGameThread(Action? task)
    {
        lock (sQueueLock)
        {
            sQueue.Add(task);
            sQueueEmpty = false;
        }
    }

    protected override void Update() => RunQueue();

    /// <summary>Runs the tasks posted before this frame, in order; a task posted meanwhile waits for the next frame.</summary>
    private void RunQueue()
    {
        if (sQueueEmpty) return;
        localQueue.Clear();
        lock (sQueueLock)
        {
            localQueue.AddRange(sQueue);
            sQueue.Clear();
            sQueueEmpty = true;
        }
        foreach (var task in localQueue)
        {
            if (task == null) continue;
            try
            {
                task();
            }
            catch (Exception e)
            {
                Log.Exception("Operator service task", e);
            }
        }
        localQueue.Clear();
    }
}
