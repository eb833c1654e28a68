using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Services the operator's realtime connection once a frame, so its callbacks arrive on the game thread.</summary>
public sealed class OperatorRealtimePump : Behaviour
{
    /// <summary>Makes the pump on an object that survives scene loads, unless the runtime has one.</summary>
    public static OperatorRealtimePump Ensure(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<OperatorRealtimePump>(out var pump) && pump.IsAlive()) return pump;
        var o = new GameObject(runtime, "OperatorRealtimePump");
        GameObject.DontDestroyOnLoad(o);
        pump = o.AddComponent<OperatorRealtimePump>();
        return runtime.Services.Install(pump);
    }

    protected override void Update() => OperatorRealtime.TryGet(Runtime)?.Service();
}
