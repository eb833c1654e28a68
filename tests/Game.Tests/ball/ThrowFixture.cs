using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>
/// A bare lane for the throw: a flat "Out_floor", the two ball returns, the ball supply and the solo
/// rig, with a temp data folder. With a director the rig comes from the match director and the right
/// lane has a pinsetter; without one the rig is made here.
/// </summary>
internal sealed class ThrowFixture : IDisposable
{
    /// <summary>Where the head pin stands: the hand's ball starts at the foul line, 18.29 m before it.</summary>
    public const float headPinZ = 2.584f + 18.29f;

    private readonly TempDataFolder folder = new();

    public ThrowFixture(bool director = false, bool rig = true, float laneFriction = 0.1f, int seed = 1, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(seed, frameSeconds);
        GameServices.InstallStandalone(Runtime, new BuildSettings { DataDirectory = folder.Root });
        PlayGameScene.RegisterBallTemplates(Runtime);
        Runtime.Build(() =>
        {
            var floor = new GameObject(Runtime, "Out_floor");
            floor.Transform.Position = new Vector3(0f, -0.1f, 12f);
            Floor = floor.AddComponent<BoxCollider>();
            Floor.Size = new Vector3(3f, 0.2f, 40f);
            Floor.Friction = laneFriction;

            var pool = new GameObject(Runtime, "Pool");
            foreach (var (name, x) in new[] { ("BallPoolR", BallManager.returnRightX), ("BallPoolL", BallManager.returnLeftX) })
            {
                var trough = new GameObject(Runtime, name);
                trough.Transform.SetParent(pool.Transform, false);
                var bed = new GameObject(Runtime, name + "Bed");
                bed.Transform.SetParent(trough.Transform, false);
                bed.Transform.Position = new Vector3(x, BallManager.returnY - PlayGameScene.ballRadius - 0.05f, 3f);
                bed.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 4f);
                // An end stop and rails keep the rolled-in balls on the bed, off the lane.
                foreach (var (part, offset, size) in new[]
                {
                    ("Stop", new Vector3(0f, 0.1f, 2f), new Vector3(0.3f, 0.3f, 0.1f)),
                    ("RailL", new Vector3(-0.17f, 0.1f, 0f), new Vector3(0.04f, 0.3f, 4f)),
                    ("RailR", new Vector3(0.17f, 0.1f, 0f), new Vector3(0.04f, 0.3f, 4f)),
                })
                {
                    var piece = new GameObject(Runtime, name + part);
                    piece.Transform.SetParent(trough.Transform, false);
                    piece.Transform.Position = bed.Transform.Position + offset;
                    piece.AddComponent<BoxCollider>().Size = size;
                }
            }

            PlayGameScene.BuildBallSupply(Runtime);
            if (director)
            {
                LaneR = new GameObject(Runtime, "PinSetterR").AddComponent<PinResetCtrl>();
                Director = new GameObject(Runtime, "GameManager").AddComponent<GameManager>();
                Director.pinResetCtrl_R = LaneR;
            }
        });
        if (!director && rig)
            Player = GameObject.Instantiate("Player_ST", GameManager.singlePlayerPosition, Quaternion.Identity).GetComponent<PlayerCtrl>()!;
        Host.RunFrame();
        if (director) Player = Director!.playerCtrl!;
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public ScriptedInput Input => Host.Input;
    public PlayerCtrl Player { get; private set; } = null!;
    public BoxCollider Floor { get; private set; } = null!;
    public GameManager? Director { get; private set; }
    public PinResetCtrl? LaneR { get; private set; }
    public BallManager Supply => BallManager.Instance!;

    /// <summary>Puts a ball in the hand and lets a frame pass so it has started.</summary>
    public GameObject HandBall()
    {
        if (Director != null) Host.RunUntil(() => Player.go_currentBall.IsAlive(), 2f);
        else Player.ClickDownThrow(true);
        Host.RunFrame();
        return Player.go_currentBall!;
    }

    /// <summary>Balls lying in the right lane's return.</summary>
    public List<string> BallsInRightReturn()
    {
        var names = new List<string>();
        foreach (var child in Supply.trans_PoolR!.Children)
            if (!child.GameObject.IsDestroyed && child.GameObject.Name.EndsWith("(Clone)", StringComparison.Ordinal)) names.Add(child.GameObject.Name);
        return names;
    }

    /// <summary>Takes a ball out of the hand and sets it on the floor at <paramref name="position"/>, gravity on.</summary>
    public Rigidbody OnFloor(GameObject ball, Vector3 position)
    {
        ball.Transform.SetParent(null, true);
        ball.Transform.Position = position;
        var body = ball.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        return body;
    }

    /// <summary>Touches at the first point, drags through the rest one frame each, and lets go.</summary>
    public void Stroke(params Vector2[] points)
    {
        Input.PressPrimary(points[0]);
        Host.RunFrame();
        for (int i = 1; i < points.Length; i++)
        {
            Input.MovePointer(points[i]);
            Host.RunFrame();
        }
        Input.ReleasePrimary();
        Host.RunFrame();
    }

    /// <summary>Touches at the stroke's start, moves along it by the clock each frame, and lets go the frame after it ends.</summary>
    public void TimedStroke(PointerStroke stroke, Vector2? release = null)
    {
        double start = Runtime.Time.UnscaledTimeAsDouble;
        Input.PressPrimary(stroke.Start);
        Host.RunFrame();
        double elapsed;
        do
        {
            elapsed = Runtime.Time.UnscaledTimeAsDouble - start;
            Input.MovePointer(stroke.At(elapsed));
            Host.RunFrame();
        }
        while (elapsed < stroke.Seconds);
        if (release is { } at) Input.MovePointer(at);
        Input.ReleasePrimary();
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
