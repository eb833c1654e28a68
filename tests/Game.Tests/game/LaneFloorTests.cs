using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>The lane's floor is one surface from the foul line to the end of the deck.</summary>
public sealed class LaneFloorTests
{
    /// <summary>Counts a ball's touches of the lane floor: landings, and how many floor contacts push it in one physics step.</summary>
    private sealed class FloorProbe : Behaviour
    {
        public readonly List<float> landingsBeforePins = new();
        public int mostContactsInAStep;
        public bool reachedDeck;
        private long step = -1;
        private int contactsThisStep;
        private bool pinHit;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Tag is "PinR" or "PinL") pinHit = true;
            else if (collision.GameObject.Name == "Out_floor" && !pinHit) landingsBeforePins.Add(Transform.Position.Z);
        }

        protected override void OnCollisionStay(Collision collision)
        {
            if (collision.GameObject.Name != "Out_floor") return;
            if (Transform.Position.Z > PlayGameScene.headPinZ - 0.2f) reachedDeck = true;
            if (Time.FixedStepCount != step) (step, contactsThisStep) = (Time.FixedStepCount, 0);
            mostContactsInAStep = Math.Max(mostContactsInAStep, ++contactsThisStep);
        }
    }

    /// <summary>Follows the thrown ball each physics step until its first pin.</summary>
    private sealed class TripProbe : Behaviour
    {
        public readonly List<(float Z, float Vx, float Speed)> steps = new();
        public bool pinHit;
        private Rigidbody? body;

        protected override void Start() => body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            if (body != null && body.UseGravity && !pinHit) steps.Add((Transform.Position.Z, body.Velocity.X, body.Velocity.Length()));
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Tag is "PinR" or "PinL") pinHit = true;
        }
    }

    [Theory]
    [InlineData(20f, 0.06f, 0.13f)]
    [InlineData(17.5f, 0.09f, 0.15f)]
    public void A_thrown_ball_keeps_most_of_its_speed_to_the_pins_and_its_hook_comes_on_smoothly(float power, float leastLoss, float mostLoss)
    {
        using var game = new FreshGame();
        Assert.True(game.Host.RunUntil(() => game.Director.playerCtrl?.go_currentBall != null, 10f), "a ball is in the hand");
        var player = game.Player;
        var ball = player.go_currentBall!;
        var probe = ball.AddComponent<TripProbe>();
        game.Host.RunFrame();

        player.ClickUpThrow(0f, 0.25f, power);
        Assert.True(game.Host.RunUntil(() => probe.pinHit || ball.IsDestroyed, 10f), "the ball reached the pins");

        var trip = probe.steps;
        float lost = 1f - trip[^1].Speed / trip[0].Speed;
        Assert.InRange(lost, leastLoss, mostLoss);

        // The sideways speed the hook adds per metre of lane, over two-metre stretches: it grows from the
        // middle zone on, and no stretch more than doubles the one before.
        float Gain(float from, float to) => trip.First(s => s.Z >= to).Vx - trip.First(s => s.Z >= from).Vx;
        float[] gains = [Gain(12f, 14f), Gain(14f, 16f), Gain(16f, 18f), Gain(18f, 20f)];
        Assert.All(gains, g => Assert.True(g < 0f, "a positive curl hooks toward -x: " + string.Join(", ", gains)));
        Assert.True(MathF.Abs(gains[0]) < MathF.Abs(gains[1]), "the hook grows in the middle zone: " + string.Join(", ", gains));
        for (int i = 2; i < gains.Length; i++)
            Assert.True(MathF.Abs(gains[i]) < 2f * MathF.Abs(gains[i - 1]), "the hook switched on at once: " + string.Join(", ", gains));
    }

    [Theory]
    [InlineData(0f, 0.3f, 18f)]
    [InlineData(0.1f, -0.25f, 14f)]
    public void A_ball_lands_once_and_one_floor_contact_carries_its_hook_up_to_the_pins(float direction, float spin, float power)
    {
        using var game = new FreshGame();
        Assert.True(game.Host.RunUntil(() => game.Director.playerCtrl?.go_currentBall != null, 10f), "a ball is in the hand");
        var player = game.Player;
        var ball = player.go_currentBall!;
        var probe = ball.AddComponent<FloorProbe>();

        player.ClickUpThrow(direction, spin, power);
        Assert.True(game.Host.RunUntil(() => ball.IsDestroyed || ball.GetComponent<Ball>()!.isOnceShot, 10f), "the ball reached the pins");
        game.Host.RunSeconds(1f);

        // The touchdown may chatter for a few hops; after it the ball rolls on the one surface to the pins.
        var landings = probe.landingsBeforePins;
        Assert.NotEmpty(landings);
        Assert.True(landings[0] < PlayGameScene.foulLineZ + 3f, $"landed at z {landings[0]}");
        Assert.True(landings[^1] - landings[0] < 1.5f, "touched the floor anew at z " + string.Join(", ", landings));
        Assert.Equal(1, probe.mostContactsInAStep);
        Assert.True(probe.reachedDeck, "the ball rolled onto the deck");
    }
}
