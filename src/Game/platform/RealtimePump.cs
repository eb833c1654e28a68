using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Services the runtime's realtime session once a frame, so its callbacks and remote calls arrive on the game thread.</summary>
public sealed class RealtimePump : Behaviour
{
    /// <summary>Makes the pump on an object that survives scene loads, unless the runtime has one.</summary>
    public static RealtimePump Ensure(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<RealtimePump>(out var pump) && pump.IsAlive()) return pump;
        var o = new GameObject(runtime, "RealtimePump");
        GameObject.DontDestroyOnLoad(o);
        pump = o.AddComponent<RealtimePump>();
        return runtime.Services.Install(pump);
    }

    protected override void Update()
    {
        if (Runtime.Services.TryGet<IRealtimeSession>(out var session)) session.Service();
    }
}
