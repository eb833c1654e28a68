/*
 * Checks which per-frame calls a behaviour type is listed for, and that the frame loop makes just
 * those calls in a fixed order. The small behaviours write to one static Log, which the ordering
 * test clears before each stretch it compares. The theory asks FrameCallTable about types alone
 * and needs no host.
 */
namespace Bowling.Engine.Tests.Core;

public sealed class FrameCallTests
{
    private static readonly List<string> Log = new();

    private sealed class Updates : Behaviour
    {
        public string Label = "";
        /// <summary>
        /// Run once, from inside Update, then cleared, so that an object is added while the loop is
        /// going through its behaviours.
        /// </summary>
        public Func<Behaviour, Behaviour?>? Spawn;
        protected internal override void Start() => Log.Add(Label + ".Start");
        protected internal override void Update()
        {
            Log.Add(Label + ".Update");
            Spawn?.Invoke(this);
            Spawn = null;
        }
    }

    private sealed class Quiet : Behaviour
    {
        protected internal override void Start() => Log.Add("quiet.Start");
    }

    /// <summary>
    /// Puts the override in a base class: LateChild declares nothing itself, yet must be listed for
    /// LateUpdate. The logged name is the runtime type's, "LateChild".
    /// </summary>
    private abstract class LateBase : Behaviour
    {
        protected internal override void LateUpdate() => Log.Add(GetType().Name + ".LateUpdate");
    }

    private sealed class LateChild : LateBase { }

    private sealed class Stepper : Behaviour
    {
        protected internal override void FixedUpdate() => Log.Add("stepper.FixedUpdate");
        protected internal override void Update() => Log.Add("stepper.Update");
    }

    private class Hider : Behaviour
    {
        // Hides rather than overrides: the frame loop's Update is the empty one.
        public new void Update() => Log.Add("hider.Update");
    }

    private sealed class Generic<T> : Behaviour
    {
        protected internal override void LateUpdate() => Log.Add("generic.LateUpdate " + typeof(T).Name);
    }

    /// <summary>
    /// Start is not a per-frame call, so Quiet counts as "None" although it still gets its Start.
    /// </summary>
    public static TheoryData<Type, string> Types => new()
    {
        { typeof(Quiet), "None" },
        { typeof(Updates), "Update" },
        { typeof(LateChild), "LateUpdate" },
        { typeof(Stepper), "FixedUpdate, Update" },
        { typeof(Hider), "None" },
        { typeof(Generic<int>), "LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_type_answers_the_per_frame_calls_it_overrides(Type type, string expected) =>
        Assert.Equal(expected, FrameCallTable.Of(type).ToString());

    [Fact]
    public void Only_behaviours_that_answer_a_call_get_it_in_the_order_they_were_added()
    {
        Log.Clear();
        // One frame lasts exactly one fixed step, so FixedUpdate shows up once per frame in the
        // expected lists.
        using var host = new HeadlessHost(frameSeconds: GameTime.DefaultFixedDeltaTime);
        var a = new GameObject("A").AddComponent<Updates>();
        a.Label = "a";
        new GameObject("Q").AddComponent<Quiet>();
        new GameObject("L").AddComponent<LateChild>();
        new GameObject("S").AddComponent<Stepper>();
        var gone = new GameObject("G").AddComponent<Updates>();
        gone.Label = "gone";
        var off = new GameObject("O").AddComponent<Updates>();
        off.Label = "off";
        // Disabled before the first frame, so neither its Start nor its Update may appear in the
        // lists.
        off.Enabled = false;
        new GameObject("H").AddComponent<Hider>();
        // Added during an update: first updated in the next frame, after the others.
        a.Spawn = _ =>
        {
            var late = new GameObject("Late").AddComponent<Updates>();
            late.Label = "late";
            return late;
        };

        host.RunFrame();
        // Calls are grouped by kind, not by object: all starts, then the fixed step, updates and
        // late updates, each in the order added. The object spawned in a.Update is not even
        // started in this frame.
        Assert.Equal(["a.Start", "quiet.Start", "gone.Start", "stepper.FixedUpdate", "a.Update", "stepper.Update", "gone.Update", "LateChild.LateUpdate"], Log);

        Log.Clear();
        GameObject.Destroy(gone.GameObject);
        host.RunFrame();
        // Destroy takes effect at the end of the frame, so "gone" gets one last Update and is
        // missing only from the next list.
        Assert.Equal(["late.Start", "stepper.FixedUpdate", "a.Update", "stepper.Update", "gone.Update", "late.Update", "LateChild.LateUpdate"], Log);

        Log.Clear();
        host.RunFrame();
        Assert.Equal(["stepper.FixedUpdate", "a.Update", "stepper.Update", "late.Update", "LateChild.LateUpdate"], Log);
    }
}
