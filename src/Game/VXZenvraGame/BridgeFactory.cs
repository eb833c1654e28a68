using Bowling.Engine;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>How a host that is not the device supplies a bridge of its own (the desktop's, on our own service).</summary>
public sealed class BridgeChoice(string name, Func<GameObject, Bridge> addBridge)
{
    /// <summary>What the log calls this bridge.</summary>
    public string Name { get; } = name;

    /// <summary>Adds the bridge component to the given object.</summary>
    public Func<GameObject, Bridge> AddBridge { get; } = addBridge;
}

/// <summary>Makes the bridge the facade owns: the device's where the Android interop is installed, a host's choice, else the canned one.</summary>
public static class BridgeFactory
{
    public const string BridgeObjectName = "Bridge";

    /// <summary>
    /// Makes an object named "Bridge" under <paramref name="owner"/> and adds to it an <see cref="AndroidBridge"/> on
    /// the device, the bridge the host installed with <see cref="Install"/> elsewhere, or a <see cref="DummyBridge"/>.
    /// </summary>
    public static Bridge CreateBridge(GameObject owner)
    {
        var runtime = owner.Runtime;
        var o = new GameObject(runtime, BridgeObjectName);
        o.Transform.SetParent(owner.Transform, false);
        if (AndroidInterop.For(runtime) != null) return o.AddComponent<AndroidBridge>();
        if (runtime.Services.TryGet<BridgeChoice>(out var choice))
        {
            try
            {
                var bridge = choice.AddBridge(o);
                Log.Info($"Operator service bridge: {choice.Name}");
                return bridge;
            }
            catch (Exception e)
            {
                Log.Exception($"Operator service bridge {choice.Name} not made; the canned one stands in", e);
            }
        }
        return o.AddComponent<DummyBridge>();
    }

    /// <summary>Has every later <see cref="CreateBridge"/> off the device add this bridge; hosts call it before the facade is made.</summary>
    public static void Install(GameRuntime runtime, BridgeChoice choice) => runtime.Services.Install(choice);
}
