/*
 * Checks that a settled scene of two buttons, a slider and a particle system allocates nothing on
 * the calling thread while the pointer is in use. The local function Play is one round of clicks,
 * a slider drag and a collection of draw items; it runs 20 times unmeasured and then 20 times
 * measured.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.UI;

public class SteadyStateTests
{
    [Fact]
    public void Pointer_play_over_menus_and_running_particles_allocate_nothing_per_frame()
    {
        using var ui = new UiScene();
        var a = ui.Button("A", new Rect(100, 100, 200, 100));
        var b = ui.Button("B", new Rect(400, 100, 200, 100));
        var slider = ui.Panel("Slider", new Rect(100, 400, 600, 40)).AddComponent<Slider>();
        slider.FillRect = ui.Panel("Fill", new Rect(0, 0, 0, 0), slider.GameObject).GetComponent<UIRect>();
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // With a short life and a steady rate, particles keep being born and dying throughout the
        // measured frames.
        sparks.EmissionRate = 200f;
        sparks.StartLifetime = 0.25f;
        var items = new List<UiDrawItem>(16);

        void Play()
        {
            ui.Click(new Vector2(200, 150));
            ui.MoveTo(new Vector2(500, 150));
            ui.Click(new Vector2(500, 150));
            ui.Press(new Vector2(150, 420));
            ui.MoveTo(new Vector2(600, 430));
            ui.Release();
            ui.MoveTo(new Vector2(900, 600));
            ui.Canvas.CollectDrawItems(items);
        }

        // Warm-up rounds take the first-use costs and let buffers reach their working size before
        // the count starts.
        for (int i = 0; i < 20; i++) Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Play();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 40 rounds of two clicks each, which proves that the input really reached the buttons.
        Assert.Equal(80, clicks);
        Assert.True(sparks.AliveCount > 0);
    }
}
