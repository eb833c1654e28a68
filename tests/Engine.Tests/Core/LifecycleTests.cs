/*
 * Checks the order in which components are woken, updated, disabled and destroyed, and how objects
 * are found, cloned and carried through scene loads. Each test creates its own HeadlessHost, and
 * objects made with new GameObject then belong to that host without being handed to it, so the
 * host has to come first. Recorder notes the calls it receives, and tests compare that list before
 * and after running frames. The scene tests register builders by name and then load them at once
 * or in the background.
 */
using Bowling.Engine;

namespace Bowling.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Label goes in front of each entry, so its value when a call arrives can be read from the
    /// list afterwards.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        protected internal override void Awake() => Calls.Add(Label + "Awake");
        protected internal override void OnEnable() => Calls.Add(Label + "OnEnable");
        protected internal override void Start() => Calls.Add(Label + "Start");
        /// <summary>
        /// The per-frame calls stop recording at 40 entries, which keeps the list short over long
        /// runs; the one-time calls are always noted.
        /// </summary>
        protected internal override void FixedUpdate() { if (Calls.Count < 40) Calls.Add(Label + "FixedUpdate"); }
        protected internal override void Update() { if (Calls.Count < 40) Calls.Add(Label + "Update"); }
        protected internal override void LateUpdate() { if (Calls.Count < 40) Calls.Add(Label + "LateUpdate"); }
        protected internal override void OnDisable() => Calls.Add(Label + "OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Label + "OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(Label + (paused ? "Pause" : "Resume"));
    }

    [Fact]
    public void A_component_goes_through_its_lifecycle_in_order()
    {
        // 1/120 s is one physics step, so the frame holds exactly one FixedUpdate.
        using var host = new HeadlessHost(frameSeconds: 1f / 120f);
        var obj = new GameObject("Thing");
        var r = obj.AddComponent<Recorder>();
        // Outside a Build block, adding to an active object wakes and enables the component at
        // once; Start waits for the next frame.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        GameObject.Destroy(obj);
        Assert.False(r.IsDestroyed); // deferred to the end of the frame
        host.RunFrame();
        // The object destroyed before the frame still gets its whole round of updates, and only
        // then OnDisable followed by OnDestroy.
        Assert.Equal(["Pause", "Resume", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls);
        Assert.True(r.IsDestroyed && obj.IsDestroyed);
        Assert.Null(GameObject.Find("Thing"));
    }

    [Fact]
    public void Built_objects_wake_after_the_block_so_their_fields_are_set()
    {
        using var host = new HeadlessHost();
        Recorder? r = null;
        string seenInAwake = "";
        host.Runtime.Build(() =>
        {
            var obj = new GameObject("Built");
            r = obj.AddComponent<Recorder>();
            // Still empty inside the block: waking is held back, which leaves time to set Label.
            Assert.Empty(r.Calls);
            r.Label = "x.";
        });
        // The first entry carries the label as it was when Awake ran; a component woken inside the
        // block would have recorded plain "Awake".
        seenInAwake = r!.Calls[0];
        Assert.Equal("x.Awake", seenInAwake);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_deactivation_disables_children()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child is active itself, but its parent is not, and that alone keeps Awake from
        // running.
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        Assert.Same(child, GameObject.Find("Parent/Child"));

        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        // Find passes over inactive objects, here one that is inactive only through its parent.
        Assert.Null(GameObject.Find("Child"));
        host.RunFrame();
        // No frame ran while the child was active, so Start was never due, although Awake and
        // OnEnable have run.
        Assert.DoesNotContain("Start", r.Calls);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        // Added first, so its Update comes before Good's; an exception that ended the pass would
        // leave Good without an Update.
        new GameObject("Bad").AddComponent<Throwing>();
        var good = new GameObject("Good").AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Contains("Update", good.Calls);
        Assert.True(host.LogContains("Throwing.Update on \"Bad\"", LogLevel.Error));
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Find_by_name_path_tag_and_type()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel") { Tag = "PinR" };
        panel.Transform.SetParent(canvas.Transform);
        var r = panel.AddComponent<Recorder>();

        Assert.Same(panel, GameObject.Find("Panel"));
        Assert.Same(panel, GameObject.Find("Canvas/Panel"));
        // A path is read from parent to child, so the reversed one finds nothing although both
        // objects exist.
        Assert.Null(GameObject.Find("Panel/Canvas"));
        Assert.Same(panel, GameObject.FindWithTag("PinR"));
        Assert.Same(r, GameObject.FindObjectOfType<Recorder>());
        Assert.Same(r, canvas.GetComponentInChildren<Recorder>());
        Assert.Same(r, canvas.Transform.Find("Panel")!.GetComponent<Recorder>());
    }

    [Fact]
    public void Templates_make_clones_and_survivors_outlive_scene_loads()
    {
        using var host = new HeadlessHost();
        host.Runtime.Templates.Register("Ball", o => o.AddComponent<Recorder>());
        host.Runtime.Scenes.Register("A", _ =>
        {
            var keep = new GameObject("Keeper");
            // Only Keeper is marked to survive. SceneOnly stays unmarked as the counterpart that
            // must go when B loads.
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("SceneOnly");
        });
        host.Runtime.Scenes.Register("B", _ => new GameObject("InB"));

        host.LoadScene("A");
        // Made while A is the active scene, so the clone belongs to A and is destroyed with it,
        // even though the scene's builder did not create it.
        var ball = GameObject.Instantiate("Ball", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal("Ball(Clone)", ball.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ball.Transform.Position);
        Assert.Equal("Awake", ball.GetComponent<Recorder>()!.Calls[0]);

        host.LoadScene("B");
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("InB"));
        Assert.Null(GameObject.Find("SceneOnly"));
        Assert.True(ball.IsDestroyed);
        Assert.Equal("B", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_a_clear_error_and_the_current_scene_stays()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Lobby", _ => new GameObject("Menu"));
        host.LoadScene("Lobby");

        // The misspelt name is on purpose: the direct load returns false and leaves the current
        // scene untouched.
        Assert.False(host.LoadScene("Lobbby"));
        var op = host.Runtime.Scenes.LoadSceneAsync("Nowhere");
        host.RunFrames(3);

        // A failed background load also counts as done, with Error set, so code that waits for
        // IsDone doesn't wait forever.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(host.LogContains("Scene \"Lobbby\" is not registered", LogLevel.Error));
        Assert.Equal("Lobby", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Menu"));
    }

    [Fact]
    public void Background_loading_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Loading", _ => new GameObject("Bar"));
        host.Runtime.Scenes.Register("PlayGame", _ => new GameObject("Lane"));
        host.LoadScene("Loading");

        var op = host.Runtime.Scenes.LoadSceneAsync("PlayGame");
        op.AllowSceneActivation = false;
        host.RunFrame();
        // Progress stays below 0.9 after one frame, so the held value checked next is reached by
        // loading and is not the starting value.
        Assert.InRange(op.Progress, 0f, 0.89f);
        host.RunSeconds(2f);
        // Two seconds are plenty to finish loading, yet progress stops at 0.9 and the old scene's
        // Bar remains, because activation is still refused.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("Bar"));

        op.AllowSceneActivation = true;
        // A single frame after permission is enough to swap scenes: Bar goes, Lane appears and
        // progress jumps from 0.9 to 1.
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("Bar"));
        Assert.NotNull(GameObject.Find("Lane"));
    }
}
