using System.Collections.Concurrent;
using System.Reflection;

namespace Bowling.Engine;

/// <summary>The per-frame calls (physics step, update, late update) a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum FrameCalls : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>Looks up, and remembers, which per-frame calls a behaviour type answers; the others are never made.</summary>
internal static class FrameCallTable
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Several runtimes (tests, a server's games) may start behaviours on different threads.
    private static readonly ConcurrentDictionary<Type, FrameCalls> Known = new();

    private static readonly (string Name, FrameCalls Call, MethodInfo Base)[] Methods =
    {
        Find(nameof(Behaviour.FixedUpdate), FrameCalls.FixedUpdate),
        Find(nameof(Behaviour.Update), FrameCalls.Update),
        Find(nameof(Behaviour.LateUpdate), FrameCalls.LateUpdate),
    };

    public static FrameCalls Of(Type type) => Known.GetOrAdd(type, static t => Scan(t));

    private static FrameCalls Scan(Type type)
    {
        var calls = FrameCalls.None;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.GetParameters().Length != 0) continue;
                foreach (var (name, call, baseMethod) in Methods)
                    if (m.Name == name && m.GetBaseDefinition() == baseMethod) calls |= call;
            }
        }
        return calls;
    }

    private static (string, FrameCalls, MethodInfo) Find(string name, FrameCalls call) =>
        (name, call, typeof(Behaviour).GetMethod(name, Declared, Type.EmptyTypes)!);
}
