using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Tests.Game;

namespace Bowling.Game.Tests;

/// <summary>
/// A fresh game with the instant replay, thrown by the bot from its first frame, that notes after every physics step
/// where the bodies of the ball and the ten pins of the lane are, on the 60 Hz grid from the release.
/// </summary>
internal sealed class ReplayFixture : IDisposable
{
    /// <summary>One moment of the physics: the bodies' poses (ball first) and whether each was in play.</summary>
    public sealed record Moment(Vector3[] Positions, Quaternion[] Rotations, bool[] Shown);

    public ReplayFixture(int seed, int framesPerSecond = 60)
    {
        Game = new FreshGame(seed, framesPerSecond, replay: true);
        Bot = Game.StartBot();
        Recorder = Game.Lane.GetComponent<RollRecorder>()!;
        Player = GameObject.Find("Replay")!.GetComponent<ReplayPlayer>()!;
        var observer = new GameObject(Host.Runtime, "PhysicsObserver").AddComponent<StepObserver>();
        observer.AfterStep = Note;
        observer.StartRoutine(observer.Watch_C());
        Recorder.Recorded += r =>
        {
            Watched.Add((r, watching));
            watching = new Dictionary<int, Moment>();
            ball = null;
        };
    }

    public FreshGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public AutoBowler Bot { get; }
    public RollRecorder Recorder { get; }
    public ReplayPlayer Player { get; }

    /// <summary>Each recorded roll with the physics' moments of it, by sample number.</summary>
    public List<(RollRecording Roll, Dictionary<int, Moment> Physics)> Watched { get; } = new();

    private Dictionary<int, Moment> watching = new();
    private Rigidbody? ball;

    /// <summary>Runs frames until <paramref name="rolls"/> rolls are recorded.</summary>
    public void PlayRolls(int rolls, float timeoutSeconds = 200f)
    {
        Assert.True(Host.RunUntil(() => Watched.Count >= rolls, timeoutSeconds), $"only {Watched.Count} rolls were recorded");
    }

    private void Note()
    {
        if (!Recorder.IsRecording) return;
        double due = (Host.Time.FixedStepCount - Recorder.ReleaseStep) * (double)Host.Time.FixedDeltaTime * RollRecording.sampleHz;
        int sample = (int)Math.Round(due);
        if (Math.Abs(due - sample) > 1e-4) return;
        // The thrown ball: of the balls let go, the one nearest the foul line when its roll began.
        ball ??= Host.Runtime.FindObjectsOfType<Ball>().Where(b => b.isThrowBall).OrderBy(b => b.Transform.Position.Z).First().rigid;
        var pins = Game.Lane.rigid_Pins;
        var positions = new Vector3[RollRecording.bodyCount];
        var rotations = new Quaternion[RollRecording.bodyCount];
        var shown = new bool[RollRecording.bodyCount];
        for (int body = 0; body < RollRecording.bodyCount; body++)
        {
            var rigid = body == 0 ? ball : pins[body - 1];
            shown[body] = rigid.IsAlive() && rigid!.GameObject.ActiveInHierarchy;
            if (!rigid.IsAlive()) continue;
            positions[body] = rigid!.Position;
            rotations[body] = rigid.Rotation;
        }
        watching[sample] = new Moment(positions, rotations, shown);
    }

    /// <summary>Angle between two turns, radians.</summary>
    public static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)))));

    public void Dispose() => Game.Dispose();

    /// <summary>Calls back after every physics step.</summary>
    private sealed class StepObserver : Behaviour
    {
        public Action? AfterStep;

        public System.Collections.IEnumerator Watch_C()
        {
            var step = new WaitForFixedUpdate();
            while (true)
            {
                yield return step;
                AfterStep?.Invoke();
            }
        }
    }
}
