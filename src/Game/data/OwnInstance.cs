using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The per-runtime "instance" slot of a component that keeps its own instead of going through the
/// singleton base: the first live one holds it, and a later copy switches its object off and destroys it.
/// </summary>
internal static class OwnInstance<T> where T : Component
{
    private static readonly string key = "Bowling.Game.OwnInstance." + typeof(T).FullName;

    /// <summary>The live holder of the current runtime, or null.</summary>
    public static T? Get() => Get(GameRuntime.Current);

    /// <summary>The live holder of <paramref name="runtime"/>, or null.</summary>
    public static T? Get(GameRuntime runtime) => runtime.Globals.TryGetValue(key, out var v) && v is T c && c.IsAlive() ? c : null;

    /// <summary>Makes <paramref name="value"/> the holder (null empties the slot).</summary>
    public static void Set(T? value)
    {
        if (value == null) GameRuntime.Current.Globals.Remove(key);
        else GameRuntime.Current.Globals[key] = value;
    }

    /// <summary>The creation step: true when <paramref name="self"/> now holds the slot; false for a copy, whose object goes.</summary>
    public static bool Claim(T self)
    {
        var holder = Get();
        if (holder != null && holder != self)
        {
            self.GameObject.SetActive(false);
            GameObject.Destroy(self.GameObject);
            return false;
        }
        Set(self);
        return true;
    }

    /// <summary>Frees the slot when <paramref name="self"/> holds it.</summary>
    public static void Release(T self)
    {
        if (self.Runtime.Globals.TryGetValue(key, out var v) && v == self) self.Runtime.Globals.Remove(key);
    }
}
