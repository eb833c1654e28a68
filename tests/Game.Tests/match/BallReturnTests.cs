/*
 * Rolls balls one after another into a ball return of the running lane scene and checks that they
 * come to rest there. The balls are built by hand with their own collider, body and touch
 * recorder, then pushed along z with time to roll between them. After a last wait, each ball's
 * position, speed and recorded contacts are checked.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The ball returns hold what the supply rolls into them, away from the lane.</summary>
public class BallReturnTests
{
    /// <summary>
    /// Collects the names of everything hit or entered since the ball was made, so even a brief
    /// touch on the way in is caught.
    /// </summary>
    private sealed class Touches : Behaviour
    {
        public readonly HashSet<string> Names = new();
        protected override void OnCollisionEnter(Collision collision) => Names.Add(collision.GameObject.Name);
        protected override void OnTriggerEnter(Collider other) => Names.Add(other.GameObject.Name);
    }

    [Theory]
    [InlineData("BallPoolR", 0.808f)]
    [InlineData("BallPoolL", -2.676f)]
    public void Twelve_balls_in_a_return_rest_in_the_trough_touching_nothing_of_the_lanes(string name, float x)
    {
        using var lane = new LaneFixture();
        var rt = lane.Host.Runtime;
        var pool = GameObject.Find("Pool")!.Transform.Find(name)!;
        var balls = new List<(Rigidbody Body, Touches Touches)>();
        // The right return already holds the three balls of the game's start.
        int rolledIn = name == "BallPoolR" ? 9 : 12;
        for (int n = 0; n < rolledIn; n++)
        {
            rt.Build(() =>
            {
                var ball = new GameObject(rt, "Ball(Clone)");
                ball.Transform.SetParent(pool, false);
                ball.Transform.Position = new Vector3(x, 0.565f, 1.6f);
                var shape = ball.AddComponent<SphereCollider>();
                shape.Radius = 0.1085f;
                shape.Friction = 0.2f;
                shape.Bounciness = 0.3f;
                var body = ball.AddComponent<Rigidbody>();
                body.Mass = 6.5f;
                balls.Add((body, ball.AddComponent<Touches>()));
            });
            // An impulse of 6 on a mass of 6.5 starts the ball at about 0.92 units per second.
            balls[^1].Body.AddForce(new Vector3(0f, 0f, 6f), ForceMode.Impulse);
            lane.Host.RunSeconds(1.5f);
        }
        lane.Host.RunSeconds(5f);

        foreach (var (body, touches) in balls)
        {
            var p = body.Position;
            // Sideways play is only 0.03, so the balls must lie in single file. Twelve with a
            // diameter of 0.217 need about 2.39 between the first and last centres, which fits the
            // z range below.
            Assert.InRange(p.X, x - 0.03f, x + 0.03f);
            Assert.InRange(p.Y, 0.45f, 0.6f);
            Assert.InRange(p.Z, 1.55f, 4.4f);
            Assert.True(body.Velocity.Length() < 0.05f, $"ball at {p} moves at {body.Velocity}");
            Assert.DoesNotContain("Out_floor", touches.Names);
            Assert.DoesNotContain("Revision_Re", touches.Names);
        }
    }
}
