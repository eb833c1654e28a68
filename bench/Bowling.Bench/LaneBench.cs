/*
 * Throws a ball down the game's own lane for six pairs of power and spin and prints a table row
 * for each. Trip loads the lane in a new headless host, waits for the player's ball, attaches a
 * Track to it and throws. Track samples the ball on physics steps, and Trip works out speed loss,
 * drift and sideways acceleration from those samples once the run is over.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Bench;

/// <summary>
/// The ball's trip down the real lane for a few launches: the speed it keeps to the pins, and how its
/// sideways drift builds by lane zone (the hook's onset), read each physics step.
/// </summary>
public static class LaneBench
{
    /// <summary>Follows the ball each physics step until it reaches the head pin's row or anything stops it.</summary>
    private sealed class Track : Behaviour
    {
        public readonly List<(float Z, float X, float Vx, float Speed)> steps = new();
        public bool hitPin;
        private Rigidbody? body;

        protected override void Start() => body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            // Samples are taken only while the body has gravity switched on and before a pin is
            // hit, so the last one is the ball's state just before the pins.
            if (body == null || hitPin || !body.UseGravity) return;
            var p = Transform.Position;
            steps.Add((p.Z, p.X, body.Velocity.X, body.Velocity.Length()));
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Tag is "PinR" or "PinL") hitPin = true;
        }
    }

    public static void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bowling-lane-bench-" + Environment.ProcessId);
        try
        {
            output.WriteLine("lane: power spin | launch m/s, at the pins m/s, lost % | drift m from the foul line to z 14, 18, 20, pins | sideways m/s² in 12-14, 14-16, 16-18, 18-20");
            foreach (var (power, spin) in new[] { (20f, 0f), (17.5f, 0f), (15f, 0f), (17.5f, 0.22f), (17.5f, 0.35f), (15f, 0.22f) })
                output.WriteLine(Trip(folder, power, spin));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string Trip(string folder, float power, float spin)
    {
        // The seed is the same for all trips, so rows differ by power and spin and not by the
        // seed.
        using var host = new HeadlessHost(seed: 7);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        GameContext.Install(host.Runtime, new BuildSettings { DataDirectory = folder });
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        var gm = GameManager.GetInstance;
        host.RunUntil(() => gm.playerCtrl?.go_currentBall != null, 20f);
        var player = gm.playerCtrl!;
        var ball = player.go_currentBall!;
        var track = ball.AddComponent<Track>();
        // This frame lets Track.Start find the rigid body before the throw; until then FixedUpdate
        // records nothing.
        host.RunFrame();
        player.ClickUpThrow(0f, spin, power);
        host.RunUntil(() => ball.IsDestroyed || track.hitPin || ball.Transform.Position.Z > PlayGameScene.headPinZ, 10f);

        var s = track.steps;
        if (s.Count < 2) return $"lane: {power,4:F1} {spin,5:F2} | no trip";
        float launch = s[0].Speed;
        var end = s[^1];
        float x0 = s[0].X;
        // Takes the first sample at or past z, without interpolating. A ball that never got that
        // far gives its last sample, so the drift then repeats the final one.
        float At(float z) => s.FirstOrDefault(t => t.Z >= z, end).X - x0;
        // Mean sideways acceleration between two marks: the change in Vx over the number of steps
        // times the step length. If Vx goes from 0.10 to 0.16 in 15 steps of 0.02 s, that is 0.06
        // / 0.3 = 0.2. When both marks fall on the same sample, as when neither was reached, the
        // result is 0 and not a division by zero.
        float Accel(float z0, float z1)
        {
            var a = s.FirstOrDefault(t => t.Z >= z0, end);
            var b = s.FirstOrDefault(t => t.Z >= z1, end);
            int ia = s.IndexOf(a), ib = s.IndexOf(b);
            float seconds = (ib - ia) * host.Time.FixedDeltaTime;
            return seconds <= 0f ? 0f : (b.Vx - a.Vx) / seconds;
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"lane: {power,4:F1} {spin,5:F2} | {launch:F2} {end.Speed:F2} {100f * (1f - end.Speed / launch),5:F1} | " +
            $"{At(14f),6:F3} {At(18f),6:F3} {At(20f),6:F3} {end.X - x0,6:F3} | {Accel(12f, 14f),6:F2} {Accel(14f, 16f),6:F2} {Accel(16f, 18f),6:F2} {Accel(18f, 20f),6:F2}");
    }
}
