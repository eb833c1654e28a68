using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// The views of one runtime by id, and what happens to what arrives for them: a remote call runs the handlers
/// of every component on the view's object, an instantiation makes a copy of a template, a stream sample goes
/// to the view's observed component. Anything that names no object, no handler, or breaks a bound is dropped
/// and logged once; nothing that arrives throws into the frame.
/// </summary>
public sealed class NetworkViews
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> handlerCache = new();

    private readonly GameRuntime runtime;
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly Dictionary<int, int> nextSubId = new();
    private readonly NetworkStream readStream = new();

    private NetworkViews(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The runtime's views, made on first use.</summary>
    public static NetworkViews For(GameRuntime runtime) =>
        runtime.Services.TryGet<NetworkViews>(out var views) ? views : runtime.Services.Install(new NetworkViews(runtime));

    /// <summary>The calls that may be dispatched; the game's catalogue unless a test adds its own.</summary>
    public RemoteCallTable Calls { get; set; } = RemoteCallCatalogue.Create();

    /// <summary>Dropped input, each kind logged once.</summary>
    public FaultLog Faults { get; } = new();

    public NetworkView? Find(int viewId) => views.TryGetValue(viewId, out var view) && !view.IsDestroyed ? view : null;

    /// <summary>Live views, in no particular order.</summary>
    public IEnumerable<NetworkView> All
    {
        get
        {
            foreach (var view in views.Values)
                if (!view.IsDestroyed) yield return view;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the live views, reusing the list so that a frame allocates nothing.</summary>
    public void CopyLiveViews(List<NetworkView> into)
    {
        into.Clear();
        foreach (var view in views.Values)
            if (!view.IsDestroyed) into.Add(view);
    }

    internal void Register(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view && !other.IsDestroyed)
            Log.Warning($"View id {view.ViewId} moves from \"{other.GameObject.Name}\" to \"{view.GameObject.Name}\".");
        views[view.ViewId] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var registered) && registered == view) views.Remove(view.ViewId);
    }

    // ---- Remote calls ----

    private readonly Dictionary<int, double> lastHeard = new();

    /// <summary>Most senders whose last word is kept; a room holds far fewer.</summary>
    public const int MaxHeardActors = 64;

    /// <summary>When (unscaled seconds) anything last arrived from <paramref name="actor"/>, dropped or not; -infinity when nothing has.</summary>
    public double LastHeardFrom(int actor) => lastHeard.TryGetValue(actor, out var at) ? at : double.NegativeInfinity;

    /// <summary>
    /// Who may send calls that run here; null lets every sender's through. A match sets it to its opponent, so that
    /// nothing a spectator (or anyone else in the room) sends acts on the match, whatever the service passed on.
    /// </summary>
    public Func<int, bool>? AcceptsSender { get; set; }

    /// <summary>The actor whose incoming call is running now; 0 outside one (and for a call this device makes itself).</summary>
    public int CurrentSender { get; private set; }

    /// <summary>Runs an incoming call on the view's object; false when it was dropped.</summary>
    public bool Dispatch(int senderActor, int viewId, string method, ReadOnlySpan<RpcArg> args)
    {
        if (senderActor > 0 && (lastHeard.Count < MaxHeardActors || lastHeard.ContainsKey(senderActor)))
            lastHeard[senderActor] = runtime.Time.UnscaledTimeAsDouble;
        if (AcceptsSender is { } accepts && !accepts(senderActor))
        {
            Faults.Report("sender:" + senderActor, $"Remote call \"{Short(method)}\" from actor {senderActor} dropped: that actor is not the opponent.");
            return false;
        }
        if (RemoteCallLimits.Check(method, args) is { } bound)
        {
            Faults.Report("bound:" + Short(method), $"Remote call from actor {senderActor} dropped: {bound}.");
            return false;
        }
        if (Calls.Check(method, args) is { } layout)
        {
            Faults.Report("layout:" + method, $"Remote call \"{method}\" from actor {senderActor} dropped: {layout}.");
            return false;
        }
        var view = Find(viewId);
        // A call behind a held one for the same view waits its turn, so that calls keep their order.
        if (view == null || HoldsCallFor(viewId))
        {
            if (viewId < RemoteCallLimits.ViewIdsPerActor && held.Count < MaxHeldCalls)
            {
                held.Add(new HeldCall(runtime.Time.UnscaledTimeAsDouble + HoldSeconds, senderActor, viewId, method, args.ToArray()));
                return false;
            }
            Faults.Report("view:" + viewId + ":" + method, $"Remote call \"{method}\" from actor {senderActor} dropped: no object has view {viewId}.");
            return false;
        }
        return RunFrom(senderActor, view, method, args);
    }

    private bool RunFrom(int senderActor, NetworkView view, string method, ReadOnlySpan<RpcArg> args)
    {
        int outer = CurrentSender;
        CurrentSender = senderActor;
        try
        {
            return Run(view, method, args);
        }
        finally
        {
            CurrentSender = outer;
        }
    }

    /// <summary>
    /// Seconds a call for a scene object that is not there waits for it: the sender may be a moment ahead in
    /// loading the next scene. After that the call is dropped and logged.
    /// </summary>
    public const float HoldSeconds = 2f;

    /// <summary>Most calls waiting for their scene objects at once; one more is dropped and logged at once.</summary>
    public const int MaxHeldCalls = 64;

    private readonly List<HeldCall> held = new();

    private sealed record HeldCall(double Until, int Sender, int ViewId, string Method, RpcArg[] Args);

    /// <summary>Calls waiting for their scene objects.</summary>
    public int HeldCount => held.Count;

    private bool HoldsCallFor(int viewId)
    {
        for (int i = 0; i < held.Count; i++)
            if (held[i].ViewId == viewId) return true;
        return false;
    }

    /// <summary>Delivers held calls whose objects have appeared, in order, and drops those that waited too long; run once a frame.</summary>
    public void DeliverHeld()
    {
        if (held.Count == 0) return;
        double now = runtime.Time.UnscaledTimeAsDouble;
        var waiting = held.ToArray();
        held.Clear();
        var blocked = new HashSet<int>();
        foreach (var call in waiting)
        {
            var view = blocked.Contains(call.ViewId) ? null : Find(call.ViewId);
            if (view != null)
            {
                if (AcceptsSender is { } accepts && !accepts(call.Sender)) continue;
                RunFrom(call.Sender, view, call.Method, call.Args);
                continue;
            }
            if (now < call.Until)
            {
                blocked.Add(call.ViewId);
                held.Add(call);
                continue;
            }
            blocked.Add(call.ViewId);
            Faults.Report("view:" + call.ViewId + ":" + call.Method,
                $"Remote call \"{call.Method}\" from actor {call.Sender} dropped: no object has view {call.ViewId}.");
        }
    }

    /// <summary>Runs a call on the handlers of every component on the view's object, as the sender of a call to All does at once.</summary>
    public bool Run(NetworkView view, string method, ReadOnlySpan<RpcArg> args)
    {
        var target = view.GameObject;
        object?[]? boxed = null;
        int handled = 0;
        var components = target.Components;
        for (int c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component.IsDestroyed) continue;
            var methods = HandlersOf(component.GetType(), method);
            for (int m = 0; m < methods.Length; m++)
            {
                if (!Fits(methods[m], args))
                {
                    Faults.Report("signature:" + component.GetType().Name + "." + method,
                        $"{component.GetType().Name}.{method} on \"{target.Name}\" does not take the call's arguments; skipped.");
                    continue;
                }
                boxed ??= Box(args);
                handled++;
                try
                {
                    methods[m].Invoke(component, boxed);
                }
                catch (TargetInvocationException e)
                {
                    var inner = e.InnerException ?? e;
                    Faults.Report("threw:" + component.GetType().Name + "." + method,
                        $"{component.GetType().Name}.{method} on \"{target.Name}\" failed: {inner.GetType().Name}: {inner.Message}");
                }
            }
        }
        if (handled == 0)
            Faults.Report("handler:" + target.Name + ":" + method, $"Remote call \"{method}\" dropped: no component on \"{target.Name}\" handles it.");
        return handled > 0;
    }

    private static MethodInfo[] HandlersOf(Type type, string method) =>
        handlerCache.GetOrAdd((type, method), static key =>
        {
            var found = new List<MethodInfo>();
            foreach (var m in key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)) found.Add(m);
            return found.ToArray();
        });

    private static bool Fits(MethodInfo method, ReadOnlySpan<RpcArg> args)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].ParameterType.IsByRef || RpcArg.KindOf(parameters[i].ParameterType) != args[i].Kind) return false;
        return true;
    }

    private static object?[] Box(ReadOnlySpan<RpcArg> args)
    {
        var boxed = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) boxed[i] = args[i].ToObject();
        return boxed;
    }

    // ---- Networked instantiation ----

    /// <summary>
    /// Makes this player's own instance of a template, its views still without ids; null (logged) when the
    /// template is unknown. <see cref="AssignOwn"/> gives the views the ids the service's instantiation took.
    /// </summary>
    public GameObject? MakeOwn(string template, Vector3 position, Quaternion rotation, out NetworkView[] own)
    {
        own = [];
        if (!runtime.Templates.Contains(template))
        {
            Log.Warning($"No template \"{template}\" to instantiate through the realtime service.");
            return null;
        }
        var o = runtime.Templates.Instantiate(template, position, rotation);
        own = ViewsOf(o);
        return o;
    }

    /// <summary>Gives an own instance's views their ids, in order, owned by <paramref name="actor"/>.</summary>
    public void AssignOwn(NetworkView[] own, IReadOnlyList<int> viewIds, int actor, string template, int group) =>
        Assign(own, viewIds, actor, isMine: true, template, group);

    /// <summary>Makes the copy of another player's instance; null (logged once) when it names an unknown template or view ids not the sender's.</summary>
    public GameObject? InstantiateCopy(int senderActor, string template, Vector3 position, Quaternion rotation, int group, IReadOnlyList<int> viewIds)
    {
        if (RemoteCallLimits.Check(template, default) is { } bound)
        {
            Faults.Report("bound-template", $"Instantiation from actor {senderActor} dropped: {bound}.");
            return null;
        }
        if (!runtime.Templates.Contains(template))
        {
            Faults.Report("template:" + template, $"Instantiation of \"{template}\" from actor {senderActor} dropped: no such template.");
            return null;
        }
        if (!(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
              && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)))
        {
            Faults.Report("pose:" + template, $"Instantiation of \"{template}\" from actor {senderActor} dropped: its pose is not finite.");
            return null;
        }
        rotation = rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        for (int i = 0; i < viewIds.Count; i++)
        {
            if (OwnsViewId(senderActor, viewIds[i]) && Find(viewIds[i]) == null && IndexOf(viewIds, viewIds[i]) == i) continue;
            Faults.Report("viewid:" + template, $"Instantiation of \"{template}\" from actor {senderActor} dropped: view {viewIds[i]} is not that actor's to give.");
            return null;
        }
        var o = runtime.Templates.Instantiate(template, position, rotation);
        var copies = ViewsOf(o);
        if (copies.Length != viewIds.Count)
        {
            Faults.Report("viewcount:" + template, $"Instantiation of \"{template}\" from actor {senderActor} dropped: it came with {viewIds.Count} view ids for {copies.Length} views.");
            GameObject.Destroy(o);
            return null;
        }
        Assign(copies, viewIds, senderActor, isMine: false, template, group);
        return o;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    /// <summary>Destroys every instantiated object <paramref name="actor"/> owns, as a room with cleanup does when its owner leaves.</summary>
    public void DestroyInstancesOf(int actor)
    {
        foreach (var view in All.ToArray())
            if (view.TemplateName != null && view.OwnerActorNumber == actor && view.GameObject.Transform.Parent == null)
                GameObject.Destroy(view.GameObject);
    }

    /// <summary>Destroys every copy of another player's instance and forgets the id blocks, as leaving a room does.</summary>
    public void ForgetRoom()
    {
        held.Clear();
        foreach (var view in All.ToArray())
            if (view.TemplateName != null && !view.IsMine) GameObject.Destroy(view.GameObject.Transform.Root.GameObject);
        nextSubId.Clear();
    }

    private static NetworkView[] ViewsOf(GameObject o)
    {
        var found = o.GetComponentsInChildren<NetworkView>(includeInactive: true);
        return found.Length > 0 ? found : [o.AddComponent<NetworkView>()];
    }

    private static void Assign(NetworkView[] own, IReadOnlyList<int> viewIds, int actor, bool isMine, string template, int group)
    {
        for (int i = 0; i < own.Length; i++)
        {
            own[i].OwnerActorNumber = actor;
            own[i].IsMine = isMine;
            own[i].TemplateName = template;
            own[i].Group = group;
            own[i].ViewId = viewIds[i];
        }
    }

    private static bool OwnsViewId(int actor, int viewId) =>
        actor > 0 && viewId / RemoteCallLimits.ViewIdsPerActor == actor && viewId % RemoteCallLimits.ViewIdsPerActor != 0;

    /// <summary>Free view ids of <paramref name="actor"/>'s block, one after another; empty when the block is used up.</summary>
    public int[] AllocateViewIds(int actor, int count)
    {
        int first = AllocateBlock(actor, count);
        if (first == 0) return [];
        var ids = new int[count];
        for (int i = 0; i < count; i++) ids[i] = first + i;
        return ids;
    }

    private int AllocateBlock(int actor, int count)
    {
        if (count < 1 || actor <= 0 || actor > int.MaxValue / RemoteCallLimits.ViewIdsPerActor - 1) return 0;
        int sub = nextSubId.TryGetValue(actor, out var n) ? n : 1;
        while (sub + count <= RemoteCallLimits.ViewIdsPerActor)
        {
            int first = actor * RemoteCallLimits.ViewIdsPerActor + sub;
            bool free = true;
            for (int i = 0; i < count && free; i++) free = Find(first + i) == null;
            if (free)
            {
                nextSubId[actor] = sub + count;
                return first;
            }
            sub++;
        }
        return 0;
    }

    // ---- Streams ----

    /// <summary>Hands a stream sample to the observed component of a copy; samples from anyone but the view's owner are dropped.</summary>
    public bool ReceiveStream(int senderActor, int viewId, ReadOnlySpan<RpcArg> values)
    {
        var view = Find(viewId);
        if (view == null)
        {
            Faults.Report("stream-view:" + viewId, $"Stream for view {viewId} from actor {senderActor} dropped: no such view.");
            return false;
        }
        if (view.IsMine || view.OwnerActorNumber != senderActor)
        {
            Faults.Report("stream-owner:" + viewId, $"Stream for view {viewId} from actor {senderActor} dropped: that actor does not own it.");
            return false;
        }
        if (view.ObservedComponent is not { } observed) return false;
        if (!readStream.Load(values))
        {
            Faults.Report("stream-bound:" + viewId, $"Stream for view {viewId} from actor {senderActor} dropped: it breaks a bound.");
            return false;
        }
        try
        {
            observed.ReadStream(readStream);
        }
        catch (Exception e)
        {
            Faults.Report("stream-threw:" + viewId, $"Stream of \"{view.GameObject.Name}\" failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }

    private static string Short(string? name) => name == null ? "" : name.Length <= RemoteCallLimits.MaxNameLength ? name : name[..RemoteCallLimits.MaxNameLength];
}
