using System.Reflection;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>An object of the Android side that the game holds and calls methods of by name.</summary>
public interface IAndroidObject
{
    void Call(string method, params object?[] args);

    /// <summary>Calls a method that answers a value of <typeparamref name="T"/> (bool, string, long, or another object).</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>
/// A game object that implements an interface of the Android side; the Android side calls its public methods by
/// name, on threads of its own.
/// </summary>
public abstract class AndroidProxy
{
    protected AndroidProxy(string javaInterface) => JavaInterface = javaInterface;

    /// <summary>The full name of the Android interface this object implements.</summary>
    public string JavaInterface { get; }
}

/// <summary>
/// Android interop: calls into named Android classes, objects made of them, and the engine's current activity.
/// Only a build for the device installs one; elsewhere the runtime has none and the game takes its desktop paths.
/// Arguments are passed as they are given: ints and bools boxed, strings, <see cref="IAndroidObject"/>s and
/// <see cref="AndroidProxy"/>s.
/// </summary>
public interface IAndroidInterop
{
    /// <summary>The activity the engine runs in.</summary>
    IAndroidObject CurrentActivity { get; }

    /// <summary>Calls a static method of <paramref name="className"/> that answers an object.</summary>
    IAndroidObject CallStatic(string className, string method, params object?[] args);

    /// <summary>Makes a new object of <paramref name="className"/> with the constructor that takes <paramref name="args"/>.</summary>
    IAndroidObject NewObject(string className, params object?[] args);
}

/// <summary>The Android seam of a runtime, and the engine's message-to-named-object facility the Android side replies through.</summary>
public static class AndroidInterop
{
    /// <summary>The runtime's interop, or null off the device.</summary>
    public static IAndroidInterop? For(GameRuntime runtime) => runtime.Services.TryGet<IAndroidInterop>(out var interop) ? interop : null;

    public static IAndroidInterop Install(GameRuntime runtime, IAndroidInterop interop) => runtime.Services.Install(interop);

    /// <summary>
    /// Calls the public method <paramref name="method"/> taking one string on the components of the object named
    /// <paramref name="objectName"/>, as the Android side's messages to the game are delivered; call it on the game
    /// thread. False when no active object or method of that name was found.
    /// </summary>
    public static bool SendMessage(GameRuntime runtime, string objectName, string method, string message)
    {
        var target = runtime.Find(objectName);
        if (target == null || !target.ActiveInHierarchy) return false;
        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            var handler = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (handler == null || component.IsDestroyed) continue;
            delivered = true;
            try
            {
                handler.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception($"Message {method} to \"{objectName}\"", e.InnerException ?? e);
            }
        }
        return delivered;
    }
}
