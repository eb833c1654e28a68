/*
 * Takes objects and components from creation to removal and calls the behaviours' methods along
 * the way. OnComponentAdded and ActivateTree lead to Activate, which runs Awake once and hands
 * over to TryEnable, which runs OnEnable and queues Start. The runtime's frame then calls
 * RunPendingStarts ahead of the update passes and RunDestruction near its end. Destroyed entries
 * stay in the object and behaviour lists until Compact sweeps them, so index loops keep their
 * place. Behaviour methods run through Call, which logs an exception and carries on.
 */
namespace Bowling.Engine;

/// <summary>Keeps the runtime's objects and behaviours and calls their lifecycle methods in order.</summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime runtime;
    internal readonly List<GameObject> Objects = new(256);
    internal readonly List<Behaviour> Behaviours = new(256);
    // Only the behaviours that answer a per-frame call are walked for it; most answer none.
    private readonly List<Behaviour> fixedUpdaters = new(64), updaters = new(128), lateUpdaters = new(32);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<(GameObject obj, double due)> delayedDestroy = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private int deferDepth;
    /// <summary>
    /// Raised by each destruction; despite the name it also tells Compact to sweep Objects.
    /// </summary>
    private bool behavioursDirty;

    public Lifecycle(GameRuntime runtime) => this.runtime = runtime;

    public void Register(GameObject obj) => Objects.Add(obj);

    /// <summary>While deferred, new components wait to wake until their object is fully built, as a loaded scene would.</summary>
    public DeferScope DeferAwake()
    {
        // Scopes nest by count, and only the end of the outermost one wakes the waiting
        // components. Each scope must be disposed exactly once to keep the count balanced.
        deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly Lifecycle owner;
        public DeferScope(Lifecycle owner) => this.owner = owner;
        public void Dispose() => owner.EndDefer();
    }

    private void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Components added while waking others join the same pass.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            // A component whose object is inactive here is dropped from the queue without waking;
            // ActivateTree wakes it when the object becomes active.
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
        }
        pendingAwake.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            Behaviours.Add(b);
            // The lists are filled by type, whether or not the behaviour is enabled; the passes
            // check that themselves. A type overriding Update and LateUpdate has flags 2 + 4 = 6,
            // so it joins those two lists and not the fixed one.
            var calls = FrameCallTable.Of(b.GetType());
            if ((calls & FrameCalls.FixedUpdate) != 0) fixedUpdaters.Add(b);
            if ((calls & FrameCalls.Update) != 0) updaters.Add(b);
            if ((calls & FrameCalls.LateUpdate) != 0) lateUpdaters.Add(b);
        }
        if (deferDepth > 0) { pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.Awoken)
            {
                // Marked before the call, so activating the object again from inside Awake cannot
                // run Awake twice. Awake also runs for a behaviour whose Enabled is false; only
                // TryEnable looks at that.
                b.Awoken = true;
                Call(b, static x => x.Awake(), "Awake");
                // Awake may have destroyed the behaviour or switched its object off, in which case
                // it must not be enabled.
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
            }
            TryEnable(b);
        }
        else
        {
            c.OnEngineActivated();
        }
    }

    public void TryEnable(Behaviour b)
    {
        if (b.EnabledState || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        // Activate returns here with Awoken set, so this detour happens at most once.
        if (!b.Awoken) { Activate(b); return; }
        b.EnabledState = true;
        b.OnEngineActivated();
        Call(b, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled the behaviour again, hence the second look at EnabledState.
        // StartQueued keeps one behaviour from being queued twice when it is toggled before its
        // Start.
        if (!b.Started && !b.StartQueued && b.EnabledState)
        {
            b.StartQueued = true;
            pendingStart.Add(b);
        }
    }

    /// <summary>
    /// Mirrors TryEnable in reverse: OnDisable runs before the engine side is shut down. A
    /// behaviour that is not enabled gets no OnDisable.
    /// </summary>
    public void Disable(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
        b.OnEngineDeactivated();
    }

    public void ActivateTree(GameObject obj)
    {
        // Checked again at each level, because an Awake or OnEnable higher up may have switched
        // the tree off meanwhile.
        if (!obj.ActiveInHierarchy) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) Activate(list[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) ActivateTree(children[i].GameObject);
    }

    public void DeactivateTree(GameObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                // A routine of an inactive object stops, like its updates.
                if (b.RoutineCount > 0) runtime.Routines.StopAll(b);
                Disable(b);
            }
            else c.OnEngineDeactivated();
        }
        var children = obj.Transform.Children;
        // Children with their own flag off were already inactive, so their branches need no second
        // deactivation.
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
    }

    public void RunPendingStarts()
    {
        // Count is read anew each round, so a behaviour enabled by another's Start is started in
        // this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared before the checks, so a behaviour skipped for being disabled can be queued
            // again when it is next enabled.
            b.StartQueued = false;
            if (b.Started || !b.EnabledState || b.IsDestroyed) continue;
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
        pendingStart.Clear();
    }

    public void FixedUpdateAll()
    {
        var list = fixedUpdaters;
        // The count is fixed up front: behaviours added during the pass wait for the next one. The
        // Started check holds back those whose Start has not run yet. UpdateAll and LateUpdateAll
        // work the same way.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.EnabledState && b.Started) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
        }
    }

    public void UpdateAll()
    {
        var list = updaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.EnabledState && b.Started) Call(b, static x => x.Update(), "Update");
        }
    }

    public void LateUpdateAll()
    {
        var list = lateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.EnabledState && b.Started) Call(b, static x => x.LateUpdate(), "LateUpdate");
        }
    }

    /// <summary>
    /// Goes to enabled behaviours even if their Start has not run, unlike the update passes.
    /// </summary>
    public void BroadcastPause(bool paused)
    {
        int n = Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            if (b.EnabledState) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    public void BroadcastQuit()
    {
        int n = Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            if (b.EnabledState) Call(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        }
    }

    public void Destroy(GameObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // Due times are in scaled time: a delay of 0.5 requested at 10.0 is met by the first
            // destruction pass at 10.5 or later, and a time scale of 0 holds it back.
            delayedDestroy.Add((obj, runtime.Time.TimeAsDouble + delaySeconds));
            return;
        }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        componentDestroyQueue.Add(c);
    }

    /// <summary>The end-of-frame destruction pass.</summary>
    public void RunDestruction()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = runtime.Time.TimeAsDouble;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].due > now) continue;
                var obj = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                if (!obj.IsDestroyed) Destroy(obj, 0f);
            }
        }
        // Single components go before whole objects. A component queued twice is harmless, as
        // DestroyComponentNow returns when it is already destroyed.
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        // Destroying may queue more (OnDestroy destroying a neighbour); those go in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        Compact();
    }

    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // The whole tree gets OnDisable before any part of it gets OnDestroy.
        if (obj.ActiveInHierarchy) DeactivateTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
    }

    private void DestroyTree(GameObject obj)
    {
        var children = obj.Transform.Children;
        // Children go before their parent's components, so a parent's OnDestroy finds its children
        // already destroyed.
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject);
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++) DestroyComponentCore(list[i]);
        obj.IsDestroyed = true;
        behavioursDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.RoutineCount > 0) runtime.Routines.StopAll(b);
            Disable(b);
        }
        else c.OnEngineDeactivated();
        DestroyComponentCore(c);
        c.GameObject.ComponentList.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // Needed here as well, since a tree that was already inactive does not pass through
            // DeactivateTree.
            if (b.RoutineCount > 0) runtime.Routines.StopAll(b);
            // A behaviour that never woke gets no OnDestroy. The component is marked destroyed
            // only afterwards, so it still counts as present during the call.
            if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.OnEngineDestroyed();
        c.MarkDestroyed();
        behavioursDirty = true;
    }

    /// <summary>Destroys, at once, every root object that does not survive scene loads.</summary>
    public void UnloadScene()
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var obj = Objects[i];
            // Children are skipped because destroying their root takes them along; the survival
            // flag is therefore read on roots only.
            if (obj.IsDestroyed || obj.Transform.Parent != null || obj.SurvivesSceneLoad) continue;
            DestroyNow(obj);
        }
        // Requests for surviving objects stay queued; only those already met by the unload are
        // dropped.
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        delayedDestroy.RemoveAll(static d => d.obj.IsDestroyed);
        Compact();
    }

    private void Compact()
    {
        // Spares five list scans when nothing has been destroyed since the last sweep.
        if (!behavioursDirty) return;
        behavioursDirty = false;
        Behaviours.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        Objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>
    /// One behaviour's exception must not stop the pass for the others. State flags are set before
    /// the call, so an Awake or Start that throws is not tried again.
    /// </summary>
    private static void Call<T>(T b, Action<T> method, string what) where T : Behaviour
    {
        try
        {
            method(b);
        }
        catch (Exception e)
        {
            Log.Exception($"{b.GetType().Name}.{what} on \"{b.GameObject.Name}\"", e);
        }
    }
}
