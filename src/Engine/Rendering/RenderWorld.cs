using System.Numerics;

namespace Bowling.Engine;

/// <summary>What a runtime has to draw this frame: enabled cameras, mesh renderers, lights, particle systems and canvases.</summary>
/// <remarks>Components join when they become active and enabled and leave when they stop, so a backend walks only live things.</remarks>
public sealed class RenderWorld
{
    private const string GlobalsKey = "Bowling.Engine.RenderWorld";

    private RenderWorld() { }

    /// <summary>The render world of a runtime, made on first use and kept in its globals.</summary>
    public static RenderWorld For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing) && existing is RenderWorld world) return world;
        world = new RenderWorld();
        runtime.Globals[GlobalsKey] = world;
        return world;
    }

    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<MeshRenderer> Renderers { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<ParticleSystem> ParticleSystems { get; } = new();
    public RenderList<Canvas> Canvases { get; } = new();

    /// <summary>
    /// A camera the backend draws from in place of the main one while set (a replay's view); it need not be enabled,
    /// and it leaves <see cref="Camera.MainFor"/> and the pointer's rays alone.
    /// </summary>
    public Camera? ViewOverride { get; set; }

    /// <summary>The camera to draw the scene from: the override while it lives, else the main camera.</summary>
    public Camera? DrawnCamera(GameRuntime runtime) =>
        ViewOverride is { IsDestroyed: false } view && view.GameObject.ActiveInHierarchy ? view : Camera.MainFor(runtime);
}

/// <summary>A list the backend can index or enumerate without allocating; the engine adds and removes.</summary>
public sealed class RenderList<T> where T : class
{
    private T[] items = new T[8];
    private int count;

    public int Count => count;

    public T this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The members in the order they joined; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, count);

    public bool Contains(T item) => Array.IndexOf(items, item, 0, count) >= 0;

    internal void Add(T item)
    {
        if (Contains(item)) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    internal void Remove(T item)
    {
        int i = Array.IndexOf(items, item, 0, count);
        if (i < 0) return;
        // Shift rather than swap: the order decides the main camera and ties between canvases.
        Array.Copy(items, i + 1, items, i, count - i - 1);
        items[--count] = null!;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Allocation-free enumerator over the members.</summary>
    public struct Enumerator
    {
        private readonly RenderList<T> list;
        private int index;

        internal Enumerator(RenderList<T> list) { this.list = list; index = -1; }

        public readonly T Current => list.items[index];
        public bool MoveNext() => ++index < list.count;
    }
}

/// <summary>A half-line in the world: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
