/*
 * Measures the physics engine alone on a simple scene: a floor slab, a back wall and two decks of
 * ten pins. Run first times the scene at rest, then times five strikes, each in a newly built
 * scene with a ball thrown at the first deck. BuildScene returns the pins' bodies, and Standing
 * reads their tilt to check that the resting pins stood and to count those knocked over.
 */
using System.Diagnostics;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Bench;

/// <summary>Measures physics steps per second for two full pin decks, at rest and while a strike scatters one.</summary>
public static class PhysicsBench
{
    private const float PinHeight = 0.381f;
    private const float PinMass = 1.5f;
    private const float PinSpacing = 0.3048f;
    private const float RowSpacing = 0.2638f;
    private const float FoulLineZ = 2.5f;
    private const float HeadPinZ = FoulLineZ + 18.29f;
    private const float BallRadius = 0.1085f;
    private const float BallMass = 7f;
    private const float BallSpeed = 8f;
    /// <summary>
    /// Sideways centre of each deck. Strikes are thrown at the first one, while the second stays in
    /// the scene as extra load.
    /// </summary>
    private static readonly float[] DeckX = { 0f, -1.88f };
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    private const int RestSteps = 3000;
    private const int Strikes = 5;
    private const int StepsPerStrike = 600;

    // A pin's outline as (height, radius), turned about its axis; the hull spans the neck, which is fine for play.
    private static readonly (float Y, float R)[] Profile =
    {
        (0f, 0.0254f), (0.04f, 0.045f), (0.114f, 0.0605f), (0.18f, 0.053f),
        (0.254f, 0.0226f), (0.33f, 0.0319f), (0.365f, 0.025f), (PinHeight, 0.008f),
    };

    public static void Run(TextWriter output)
    {
        // A frame lasts exactly one fixed physics step, so the number of frames run can be read as
        // the number of steps.
        using (var host = new HeadlessHost(frameSeconds: GameTime.DefaultFixedDeltaTime))
        {
            var pins = BuildScene(host.Runtime);
            host.RunFrames(240);
            var restLoad = MachineLoad.Watch();
            double rate = TimeSteps(host, RestSteps);
            output.WriteLine($"physics: two decks at rest: {rate:F0} steps/s [{restLoad.Describe()}]");
            // Fallen pins would mean the scene was not at rest, so the rate above would describe
            // something else.
            if (Standing(pins) != pins.Count) output.WriteLine($"physics: warning: only {Standing(pins)} of {pins.Count} pins stood still");
        }

        double seconds = 0;
        int down = 0;
        var strikeLoad = MachineLoad.Watch();
        for (int strike = 0; strike < Strikes; strike++)
        {
            // A new scene per strike gives the ball full decks. Building, the 240 settling frames
            // and the throw stay outside the clock; only the 600 frames after it are added to the
            // total.
            using var host = new HeadlessHost(frameSeconds: GameTime.DefaultFixedDeltaTime);
            var pins = BuildScene(host.Runtime);
            host.RunFrames(240);
            ThrowBall(host.Runtime, DeckX[0]);
            var clock = Stopwatch.StartNew();
            host.RunFrames(StepsPerStrike);
            seconds += clock.Elapsed.TotalSeconds;
            down += pins.Count - Standing(pins);
        }
        output.WriteLine($"physics: two decks during a strike: {Strikes * StepsPerStrike / seconds:F0} steps/s [{strikeLoad.Describe()}]");
        output.WriteLine($"physics: pins knocked over per strike: {down / (float)Strikes:F1} of 10");
    }

    private static double TimeSteps(HeadlessHost host, int steps)
    {
        var clock = Stopwatch.StartNew();
        host.RunFrames(steps);
        return steps / clock.Elapsed.TotalSeconds;
    }

    private static List<Rigidbody> BuildScene(GameRuntime runtime)
    {
        var pins = new List<Rigidbody>(20);
        var hull = PinHull();
        runtime.Build(() =>
        {
            // One slab under both lanes and a back wall, so scattered pins stay in play as they would in a pit.
            var lane = new GameObject(runtime, "Lane");
            // The slab is 0.1 high and centred at -0.05, which puts its top at y = 0, where the
            // pins' bases and the underside of the ball are placed.
            lane.Transform.Position = new Vector3(-0.94f, -0.05f, 13f);
            var floor = lane.AddComponent<BoxCollider>();
            floor.Size = new Vector3(6f, 0.1f, 28f);
            floor.Friction = 0.1f;
            var back = new GameObject(runtime, "Cushion");
            back.Transform.Position = new Vector3(-0.94f, 0.5f, HeadPinZ + 1.8f);
            back.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 0.2f);

            foreach (float x in DeckX)
            {
                for (int row = 0; row < 4; row++)
                {
                    // Row 0 has one pin and row 3 has four, 10 in a deck.
                    for (int i = 0; i <= row; i++)
                    {
                        var pin = new GameObject(runtime, "Pin");
                        pin.Tag = "Pin";
                        // Subtracting half the row number centres the row on the deck: row 1 sits
                        // at -0.1524 and +0.1524, row 2 at -0.3048, 0 and +0.3048. Later rows
                        // stand farther from the thrower.
                        pin.Transform.Position = new Vector3(x + (i - row / 2f) * PinSpacing, 0f, HeadPinZ + row * RowSpacing);
                        var shape = pin.AddComponent<ConvexHullCollider>();
                        shape.Points = hull;
                        shape.Friction = 0.2f;
                        shape.Bounciness = 0.5f;
                        var body = pin.AddComponent<Rigidbody>();
                        body.Mass = PinMass;
                        pins.Add(body);
                    }
                }
            }
        });
        return pins;
    }

    /// <summary>Rolls a ball into the pocket (just right of the head pin) of the deck at <paramref name="deckX"/>.</summary>
    private static void ThrowBall(GameRuntime runtime, float deckX)
    {
        Rigidbody ball = null!;
        runtime.Build(() =>
        {
            var go = new GameObject(runtime, "Ball");
            // Starts to the right of the head pin and drifts left. Covering 1.5 m at 8 m/s takes
            // about 0.19 s, in which -0.7 m/s moves it some 0.13 m, so it would cross the head
            // pin's row about 0.06 m right of centre.
            go.Transform.Position = new Vector3(deckX + 0.195f, BallRadius, HeadPinZ - 1.5f);
            var shape = go.AddComponent<SphereCollider>();
            shape.Radius = BallRadius;
            shape.Friction = 0.1f;
            ball = go.AddComponent<Rigidbody>();
            ball.Mass = BallMass;
            ball.ContinuousCollision = true;
        });
        // Set after Build has returned, since the body is assigned inside the callback.
        ball.Velocity = new Vector3(-0.7f, 0f, BallSpeed);
    }

    private static int Standing(List<Rigidbody> pins)
    {
        int standing = 0;
        foreach (var pin in pins)
            if (Vector3.Transform(Up, pin.Rotation).Y > 0.95f) standing++;
        return standing;
    }

    /// <summary>
    /// Makes a ring of 8 points for each of the 8 outline heights, 64 in all, with ring p starting
    /// at index p * 8. The angles run from 0 to 315 degrees, so no point is repeated where the ring
    /// closes.
    /// </summary>
    private static Vector3[] PinHull()
    {
        const int segments = 8;
        var points = new Vector3[Profile.Length * segments];
        for (int p = 0; p < Profile.Length; p++)
        {
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                points[p * segments + s] = new Vector3(MathF.Cos(a) * Profile[p].R, Profile[p].Y, MathF.Sin(a) * Profile[p].R);
            }
        }
        return points;
    }
}
