using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// A bot that throws like a person: it touches the ball in the touch band, drags up the screen
/// at the angle and curl it chose over a fraction of a second, and lets go. It aims at the pocket with seeded, human-like error.
/// </summary>
public sealed class AutoBowler : Behaviour
{
    /// <summary>Lane x of the pocket between the head pin and the 3 pin, metres.</summary>
    public float pocketX = 0.06f;
    /// <summary>Sideways drift of the ball at the pins per unit of curl, metres (measured on the lane).</summary>
    public float hookMetresPerCurl = 1.35f;
    /// <summary>Spread of the aim at the pins, metres (one standard deviation).</summary>
    public float aimErrorMetres = 0.04f;
    /// <summary>Mean and spread of the stroke's power (20 is the cap).</summary>
    public float powerMean = 17.5f, powerSpread = 1.2f;
    /// <summary>Chance of taking a fire ball when one is on offer.</summary>
    public float takeFireBall = 0.3f;

    /// <summary>How long the bot's stroke takes from touch to release, seconds.</summary>
    public float strokeSeconds = 0.3f;
    /// <summary>The beat between the ball arriving in the hand and the touch, as a person takes, seconds.</summary>
    public float readySeconds = 0.33f;

    private ScriptedInput? input;
    private readonly List<Vector2> path = new(16);
    private PointerStroke? stroke;
    private double strokeStart, readySince = -1;

    /// <summary>The pointer the bot drives; the headless host's scripted input.</summary>
    public void Drive(ScriptedInput scripted) => input = scripted;

    protected override void Update()
    {
        if (input == null) return;
        double now = Time.UnscaledTimeAsDouble;
        if (stroke != null)
        {
            Advance(now);
            return;
        }
        var gm = GameManager.Instance;
        var player = gm.IsAlive() ? gm!.playerCtrl : null;
        if (player == null || player.isThrowBall || player.go_currentBall == null || player.isTouchBallMove || !player.CanAct)
        {
            readySince = -1;
            return;
        }
        if (readySince < 0) readySince = now;
        if (now - readySince < readySeconds) return;
        readySince = -1;
        Plan(player);
        stroke = new PointerStroke(path, strokeSeconds);
        strokeStart = now;
        input.PressPrimary(stroke.Start);
    }

    /// <summary>Moves the pointer along the stroke by the time passed; lets go the frame after it has reached the end.</summary>
    private void Advance(double now)
    {
        var scripted = input!;
        var s = stroke!;
        if (scripted.Pointer == s.End && now - strokeStart >= s.Seconds)
        {
            scripted.ReleasePrimary();
            stroke = null;
            return;
        }
        scripted.MovePointer(s.At(now - strokeStart));
    }

    /// <summary>Turns an intended line to the pins into a stroke on the screen.</summary>
    private void Plan(PlayerCtrl player)
    {
        float w = Runtime.Input.ScreenWidth, h = Runtime.Input.ScreenHeight;
        bool fire = BallManager.Instance.IsAlive() && BallManager.Instance!.isFireBall;
        bool takeFire = fire && Random.Value < takeFireBall;

        // Where the ball starts: the aim offset follows the touch's x (left half takes an offered fire ball).
        float offset = takeFire ? Random.Range(-0.25f, -0.02f) : fire ? Random.Range(0.02f, 0.2f) : Random.Range(-0.2f, 0.2f);
        float touchX = (offset + 0.5f) * w;
        float startX = player.Transform.Position.X + offset;

        float power = Math.Clamp(Gaussian(powerMean, powerSpread), 8f, 19f);
        // A first ball curls into the pocket from the right; a spare ball goes straight at what stands.
        var gm = GameManager.Instance;
        bool network = GameDataCtrl.GetInstance.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;
        var lane = network && GameDataCtrl.GetInstance.isMaster ? gm?.pinResetCtrl_L : gm?.pinResetCtrl_R;
        bool spareBall = gm?.isSpare ?? false;
        float pocket = (lane != null ? HeadPinX(lane) : 0f) + pocketX;
        float intended = spareBall && lane != null ? StandingCentreX(lane, pocket) : pocket;
        float curl = spareBall ? Gaussian(0f, 0.03f) : Math.Clamp(Gaussian(0.22f, 0.05f), 0.05f, 0.4f);
        float targetX = Gaussian(intended + curl * hookMetresPerCurl, aimErrorMetres);
        // Straight line from the release to the pins: vx / vz = dx / dz with vx = -direction / 1.2, vz = power / 2.4.
        const float distanceToPins = 18.2f;
        float direction = Math.Clamp(-1.2f * (power / 2.4f) * (targetX - startX) / distanceToPins, -0.9f, 0.9f);
        // The stroke's end curls left for a positive spin, which drifts the ball toward -x.
        float spin = Math.Clamp(curl, -0.45f, 0.45f);

        // The stroke's vertical length gives the power; its first segment's angle the direction.
        float touchY = 0.12f * h;
        float rise = power * PlayerCtrl.PixelsPerPower(h);
        float angle = (direction + 1f) * 90f * (MathF.PI / 180f);
        float spinAngle = (spin + 1f) * 90f * (MathF.PI / 180f);
        const int segments = 8;
        path.Clear();
        var p = new Vector2(touchX, touchY);
        path.Add(p);
        float stepLength = rise / segments;
        for (int i = 0; i < segments; i++)
        {
            // The last three eighths curl: longer than the end of a stroke that sets the spin.
            float a = i >= segments - 3 ? spinAngle : angle;
            // Vertical progress is fixed per segment so that the total rise is exact.
            float dy = stepLength;
            float dx = MathF.Abs(MathF.Sin(a)) < 1e-3f ? 0f : dy * MathF.Cos(a) / MathF.Sin(a);
            p += new Vector2(dx, dy);
            path.Add(p);
        }
    }

    /// <summary>Where the lane's head pin is set up, along x.</summary>
    private static float HeadPinX(PinResetCtrl lane) => lane.pos_Pins.Length > 0 ? lane.pos_Pins[0].X : 0f;

    /// <summary>Mean x of the pins still standing, or the pocket when none stands.</summary>
    private float StandingCentreX(PinResetCtrl lane, float pocket)
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < lane.pins.Length; i++)
        {
            if (!lane.IsStanding(i)) continue;
            sum += lane.pins[i].Transform.Position.X;
            n++;
        }
        return n == 0 ? pocket : sum / n;
    }

    private float Gaussian(float mean, float sd)
    {
        float u1 = MathF.Max(Random.Value, 1e-6f), u2 = Random.Value;
        return mean + sd * MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }
}
