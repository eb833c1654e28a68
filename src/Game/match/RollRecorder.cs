using System.Collections;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Records every roll of one lane for the instant replay: from the ball's release until the pins are read, the
/// poses of the ball and the ten pins after the physics steps, at <see cref="RollRecording.sampleHz"/> of game time.
/// It only reads transforms, so a game plays the same with and without it.
/// </summary>
public sealed class RollRecorder : Behaviour
{
    private const string GlobalsKey = "Bowling.Game.RollRecorder";
    /// <summary>Samples the working buffer holds before it first grows (12 s of a roll).</summary>
    private const int initialSamples = 12 * RollRecording.sampleHz;
    /// <summary>Positions are counted from this far down the lane (metres), so the whole arena fits in ±32 m.</summary>
    private const float originZ = 14f;

    /// <summary>The lane whose deck is recorded, set by the scene.</summary>
    public PinResetCtrl? pinResetCtrl;
    /// <summary>This lane's rolls of the current game, oldest first.</summary>
    public readonly List<RollRecording> rolls = new();
    /// <summary>The look of the ball of the roll being recorded or last recorded.</summary>
    public Material? ballLook;

    /// <summary>Raised when a roll's recording is complete, right after its pins were read.</summary>
    public event Action<RollRecording>? Recorded;

    private short[] buffer = new short[initialSamples * RollRecording.shortsPerSample];
    private int sampleCount;
    private GameObject? ball;
    private ushort startPins;
    private Vector3 origin;
    private long startStep;
    private int generation;

    /// <summary>A roll is being recorded: its ball is out and its pins not read yet.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>The physics step count at the release of the roll being recorded.</summary>
    public long ReleaseStep => startStep;

    protected override void Start()
    {
        if (pinResetCtrl == null) return;
        pinResetCtrl.RollRecorded += OnRead;
        pinResetCtrl.MarkReceived += OnRead;
    }

    protected override void OnEnable() => Registered(Runtime).Add(this);

    protected override void OnDisable() => Registered(Runtime).Remove(this);

    protected override void OnDestroy()
    {
        if (pinResetCtrl == null) return;
        pinResetCtrl.RollRecorded -= OnRead;
        pinResetCtrl.MarkReceived -= OnRead;
    }

    /// <summary>A ball was let go (by this player or, in network play, by the opponent's copy): the recorder of its lane starts.</summary>
    public static void Release(GameObject? thrown)
    {
        if (!thrown.IsAlive()) return;
        var list = Registered(thrown!.Runtime);
        RollRecorder? nearest = null;
        float best = float.MaxValue;
        float x = thrown.Transform.Position.X;
        foreach (var recorder in list)
        {
            if (recorder.pinResetCtrl == null || recorder.pinResetCtrl.pos_Pins.Length == 0) continue;
            float d = MathF.Abs(recorder.pinResetCtrl.pos_Pins[0].X - x);
            if (d < best) { best = d; nearest = recorder; }
        }
        nearest?.Begin(thrown);
    }

    /// <summary>Starts recording a roll of <paramref name="thrown"/>; a roll that was still being recorded is dropped (a void throw).</summary>
    public void Begin(GameObject thrown)
    {
        var lane = pinResetCtrl;
        if (lane == null || lane.pins.Length != RollRecording.bodyCount - 1) return;
        ball = thrown;
        ballLook = thrown.GetComponent<MeshRenderer>()?.Material;
        origin = new Vector3(lane.pos_Pins[0].X, 0f, originZ);
        startPins = StandingMask(lane);
        sampleCount = 0;
        startStep = Time.FixedStepCount;
        IsRecording = true;
        Capture();
        StartRoutine(Sample_C(++generation));
    }

    private IEnumerator Sample_C(int mine)
    {
        var step = YieldInstructionCache.WaitForFixedUpdate;
        while (IsRecording && generation == mine)
        {
            yield return step;
            if (!IsRecording || generation != mine) yield break;
            // Samples owed since the release, on the 60 Hz grid of game time.
            double due = (Time.FixedStepCount - startStep) * (double)Time.FixedDeltaTime * RollRecording.sampleHz;
            if ((long)(due + 1e-4) >= sampleCount) Capture();
        }
    }

    private void Capture()
    {
        if (sampleCount >= RollRecording.maxSamples) return;
        int need = (sampleCount + 1) * RollRecording.shortsPerSample;
        if (need > buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, RollRecording.maxSamples * RollRecording.shortsPerSample));
        var sample = buffer.AsSpan(sampleCount * RollRecording.shortsPerSample, RollRecording.shortsPerSample);
        int shown = 0;
        if (ball.IsAlive() && ball!.ActiveInHierarchy)
        {
            shown |= 1;
            var t = ball.Transform;
            RollRecording.Encode(sample, 0, t.Position, t.Rotation, origin);
        }
        else sample.Slice(1, 7).Clear();
        var pins = pinResetCtrl!.pins;
        for (int i = 0; i < pins.Length; i++)
        {
            var pin = pins[i];
            if (pin.ActiveInHierarchy) shown |= 1 << (i + 1);
            RollRecording.Encode(sample, i + 1, pin.Transform.Position, pin.Transform.Rotation, origin);
        }
        sample[0] = (short)shown;
        sampleCount++;
    }

    private void OnRead(RollRecord record)
    {
        // A read with nothing thrown (a time-out) or a second mark of the same roll has no recording.
        if (!IsRecording) return;
        IsRecording = false;
        generation++;
        var lane = pinResetCtrl!;
        var kept = buffer.AsSpan(0, sampleCount * RollRecording.shortsPerSample).ToArray();
        var recording = new RollRecording(lane.isLeftLane, record.Frame, record.Roll, record.Pins, record.Mark, startPins,
            StandingMask(lane), origin, kept, sampleCount);
        ball = null;
        rolls.Add(recording);
        Recorded?.Invoke(recording);
    }

    /// <summary>The lane's standing pins, bit i for pin i + 1.</summary>
    private static ushort StandingMask(PinResetCtrl lane)
    {
        int mask = 0;
        for (int i = 0; i < lane.pins.Length && i < 16; i++)
            if (lane.IsStanding(i)) mask |= 1 << i;
        return (ushort)mask;
    }

    private static List<RollRecorder> Registered(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing) && existing is List<RollRecorder> list) return list;
        list = new List<RollRecorder>(2);
        runtime.Globals[GlobalsKey] = list;
        return list;
    }
}
