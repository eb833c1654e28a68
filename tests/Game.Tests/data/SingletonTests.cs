/*
 * Checks the Singleton base class through a small manager that counts its own set-up. Instance
 * only reports what is stored for the current runtime, while GetInstance creates a manager when
 * there is none or the old one is destroyed. Because the lookup goes through GameRuntime.Current,
 * the order in which hosts are made decides which manager a test sees.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class SingletonTests
{
    public sealed class ScoreBoardManager : Singleton<ScoreBoardManager>
    {
        public int Awakened;

        protected override void Awake()
        {
            base.Awake();
            // IsDuplicate is read only after base.Awake has run. Leaving early keeps a surplus
            // copy from doing the set-up, so Awakened counts real starts.
            if (IsDuplicate) return;
            Awakened++;
        }
    }

    private static int LiveObjectsNamed(GameRuntime runtime, string name) =>
        runtime.AllObjects.Count(o => !o.IsDestroyed && o.Name == name);

    [Fact]
    public void GetInstanceMakesANamedManagerWhenNoneOrTheOldOneIsDestroyed()
    {
        using var host = new HeadlessHost();
        Assert.Null(ScoreBoardManager.Instance);

        var first = ScoreBoardManager.GetInstance;
        Assert.Equal(nameof(ScoreBoardManager), first.GameObject.Name);
        Assert.Same(first, ScoreBoardManager.GetInstance);
        Assert.Same(first, ScoreBoardManager.Instance);
        Assert.Equal(1, first.Awakened);

        GameObject.Destroy(first.GameObject);
        host.RunFrame();
        Assert.Same(first, ScoreBoardManager.Instance); // stale until someone asks again

        var second = ScoreBoardManager.GetInstance;
        Assert.NotSame(first, second);
        Assert.Equal(1, LiveObjectsNamed(host.Runtime, nameof(ScoreBoardManager)));
    }

    [Fact]
    public void ALaterManagerRemovesItsWholeObjectAndTheFirstStays()
    {
        using var host = new HeadlessHost();
        var first = ScoreBoardManager.GetInstance;
        GameObject? duplicate = null;
        // The duplicate sits on an object with another name and a child, which shows that the
        // whole object goes and not just the component.
        host.Runtime.Build(() =>
        {
            duplicate = new GameObject("Managers");
            duplicate.AddComponent<ScoreBoardManager>();
            new GameObject("Child").Transform.SetParent(duplicate.Transform, false);
        });
        host.RunFrame();

        Assert.True(duplicate!.IsDestroyed);
        Assert.Equal(0, LiveObjectsNamed(host.Runtime, "Child"));
        Assert.Same(first, ScoreBoardManager.Instance);
    }

    [Fact]
    public void EachRuntimeHasItsOwnManager()
    {
        using var a = new HeadlessHost();
        var inA = ScoreBoardManager.GetInstance;
        using (var b = new HeadlessHost())
        {
            Assert.Null(ScoreBoardManager.Instance);
            Assert.NotSame(inA, ScoreBoardManager.GetInstance);
        }
        // Making the second host moved the current runtime away from the first, so it is put back
        // before the lookup.
        GameRuntime.Current = a.Runtime;
        Assert.Same(inA, ScoreBoardManager.Instance);
    }
}
