/*
 * Times a headless scene of 1000 spinning objects, 100 of which also run an endless waiting
 * routine, and prints frames per second and bytes allocated per frame. Run builds the scene, lets
 * the caller add to it through addBodies, and runs 120 frames that are not counted. It then reads
 * the allocation counter and the stopwatch around one block of 3000 frames.
 */
using System.Diagnostics;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Bench;

/// <summary>Headless frames per second with many updating objects, and what a frame allocates.</summary>
public static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected override void Update()
        {
            angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Euler.WorldUp, angle * (MathF.PI / 180f));
        }
    }

    private sealed class Waiter : Behaviour
    {
        protected override void Start() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            // The loop yields this one object again and again, so its own turns create no new wait
            // that would show in the allocation figure.
            var wait = new WaitForSeconds(0.25f);
            while (true) yield return wait;
        }
    }

    public static void Run(TextWriter output, Action<HeadlessHost>? addBodies = null, string label = "1000 updating objects")
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        host.Runtime.Build(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new GameObject("Spinner " + i);
                o.AddComponent<Spinner>();
                if (i % 10 == 0) o.AddComponent<Waiter>();
            }
        });
        addBodies?.Invoke(host);
        host.RunFrames(120); // warm up

        const int frames = 3000;
        var load = MachineLoad.Watch();
        // The counter covers this thread only; allocations made on other threads are not in the
        // result.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        double fps = frames / sw.Elapsed.TotalSeconds;
        output.WriteLine($"engine: {label}: {fps:F0} frames/s headless ({sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame), {allocated / (double)frames:F1} bytes allocated per frame [{load.Describe()}]");
    }
}
