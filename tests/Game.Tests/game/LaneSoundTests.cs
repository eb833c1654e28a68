/*
 * Compares the sounds the lane plays over four bot rolls with the contacts the physics reports.
 * ContactLog components on the pins and on each thrown ball count the contacts, while the
 * predicate given to RunUntil samples the playing voices once per frame into the current Roll. The
 * RollRecorded handler closes that Roll, adds the contact counts and starts the next one, so both
 * sides are split at the same moment. The asserts run after the last roll and judge the collected
 * list.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>The lane's sounds over the bot's first rolls, counted against what the physics did.</summary>
public sealed class LaneSoundTests
{
    /// <summary>Counts a body's contacts as the physics reports them.</summary>
    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Running totals: the test sets PinStrikes back to zero after each roll, while
        /// FloorTouches starts afresh because each thrown ball gets a log of its own.
        /// </summary>
        public int FloorTouches, PinStrikes;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Name == "Out_floor") FloorTouches++;
            // Touches slower than the clatter's own threshold are left out, so strikes can serve
            // as the upper bound for knocks.
            if (collision.GameObject.GetComponent<Pin>() != null && collision.RelativeVelocity.Length() >= PinClatter.minImpactSpeed) PinStrikes++;
        }
    }

    /// <summary>What one roll sounded like.</summary>
    private sealed class Roll
    {
        public int LandingSounds, FloorTouches, Knocks, PinStrikes, Pins;
        /// <summary>
        /// One entry per frame in which the rumble has a voice, in the order of the frames; the
        /// last assert relies on that order.
        /// </summary>
        public readonly List<(float Speed, float Pitch, float Volume)> Rumble = new();
        public float ReleaseSpeed;
        public int FramesHeardAfterDecision;
    }

    [Fact]
    public void Each_landing_sounds_once_pins_knock_by_their_strikes_within_a_bound_and_the_rumble_follows_the_ball_until_it_is_done()
    {
        using var game = new FreshGame(seed: 3);
        var runtime = game.Host.Runtime;
        var sounds = GameSounds.For(runtime);
        game.StartBot();
        game.Host.RunFrames(2);
        foreach (var pin in game.Lane.pins) pin.AddComponent<ContactLog>();
        var rolls = new List<Roll>();
        var current = new Roll();
        Ball? thrown = null;
        // A one-shot can stay listed for several frames; its voice id is kept here so that it
        // counts once.
        var heard = new HashSet<int>();
        var released = new HashSet<Ball>();
        int rumbleOnHeldBall = 0;
        game.Lane.RollRecorded += r =>
        {
            current.Pins = r.Pins;
            current.PinStrikes = game.Lane.pins.Sum(p => p.GetComponent<ContactLog>()!.PinStrikes);
            // Without this reset the next roll would also be credited with the strikes of this
            // one.
            foreach (var pin in game.Lane.pins) pin.GetComponent<ContactLog>()!.PinStrikes = 0;
            // The log goes with the ball, so the touches are read while the ball still lives;
            // otherwise they stay 0.
            if (thrown.IsAlive()) current.FloorTouches = thrown!.GetComponent<ContactLog>()!.FloorTouches;
            rolls.Add(current);
            current = new Roll();
            thrown = null;
        };

        game.Host.RunUntil(() =>
        {
            foreach (var ball in runtime.FindObjectsOfType<Ball>())
            {
                var body = ball.GetComponent<Rigidbody>()!;
                var rumble = ball.GetComponent<BallRollSound>()!.audioSource!;
                // A ball without gravity is taken as still held, and it must not rumble.
                if (!body.UseGravity && rumble.HasMainVoice) rumbleOnHeldBall++;
                // The set's Add comes last, so a ball is entered only once it is the player's and
                // released. It returns true the first time, which gives the ball exactly one log.
                if (ball.isMine && body.UseGravity && released.Add(ball))
                {
                    thrown = ball;
                    ball.GameObject.AddComponent<ContactLog>();
                    current.ReleaseSpeed = body.Velocity.Length();
                }
            }
            if (thrown.IsAlive())
            {
                var rumble = thrown!.GetComponent<BallRollSound>()!.audioSource!;
                if (rumble.HasMainVoice) current.Rumble.Add((thrown.GetComponent<Rigidbody>()!.Velocity.Length(), rumble.Pitch, rumble.Volume));
                // Sampling ends when the roll is recorded, as the handler clears thrown; this
                // counts the frames between the ball's decision and that moment.
                if (thrown.isOnceDecision && rumble.HasMainVoice) current.FramesHeardAfterDecision++;
            }
            foreach (var source in AudioSystem.For(runtime).Sources)
            {
                for (int i = 0; i < source.OneShotCount; i++)
                {
                    var voice = source.GetOneShot(i);
                    if (!heard.Add(voice.Id)) continue;
                    // The lane's landing, not the curtain's catch at the far end.
                    if (sounds.BallTouch.Contains(voice.Clip) && source.Transform.Position.Z < 15f) current.LandingSounds++;
                    // Knocks are counted from every source, wherever it stands, unlike the landing
                    // sounds with their limit in Z.
                    if (sounds.PinKnock.Contains(voice.Clip)) current.Knocks++;
                }
            }
            return rolls.Count >= 4;
        }, 180f);

        string seen = string.Join("; ", rolls.Select(r => $"pins {r.Pins} landing sounds {r.LandingSounds} floor touches {r.FloorTouches} knocks {r.Knocks} of {r.PinStrikes} strikes, rumble {r.Rumble.Count} frames"));
        Assert.Equal(0, rumbleOnHeldBall);
        Assert.True(rolls.All(r => r.LandingSounds == 1), seen);
        // The physics does make the ball hop as it lands, so the one sound stands for several touches.
        Assert.True(rolls.Count(r => r.FloorTouches >= 2) >= 2, seen);
        // Together with the next assert this bounds the knocks on both sides: with 12 strikes 1 to
        // 12 may sound, with 55 strikes 1 to 40, and with none there must be silence.
        Assert.All(rolls, r => Assert.True(r.PinStrikes == 0 || r.Knocks > 0, $"{r.PinStrikes} pins struck pins without a knock"));
        Assert.All(rolls, r => Assert.InRange(r.Knocks, 0, Math.Min(r.PinStrikes, 40)));

        foreach (var roll in rolls)
        {
            Assert.NotEmpty(roll.Rumble);
            Assert.Equal(0, roll.FramesHeardAfterDecision);
            // Faster is louder and higher, and the ball rolling slower by the pins sounds lower than at its release.
            var bySpeed = roll.Rumble.OrderBy(s => s.Speed).ToList();
            // Neighbours in order of speed are enough to show that pitch and volume never fall as
            // speed rises. Equal values pass, so a range held at a limit is allowed.
            for (int i = 1; i < bySpeed.Count; i++)
            {
                Assert.True(bySpeed[i].Pitch >= bySpeed[i - 1].Pitch);
                Assert.True(bySpeed[i].Volume >= bySpeed[i - 1].Volume);
            }
            // Goes back to the unsorted list: its first entry is the earliest heard frame and its
            // last the latest.
            Assert.True(roll.Rumble[^1].Pitch < roll.Rumble[0].Pitch);
        }
    }
}
