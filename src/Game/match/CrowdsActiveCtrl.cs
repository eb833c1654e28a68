using System.Collections;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Wakes the animated crowd figures of a group one after another, so they never move in step.</summary>
public sealed class CrowdsActiveCtrl : Behaviour
{
    /// <summary>The figure animations found among the children when the group starts.</summary>
    public CrowdAnimation[] activeOB = [];

    /// <summary>Random pause after each figure wakes, seconds.</summary>
    public const float minWaitSeconds = 0.2f, maxWaitSeconds = 0.5f;

    protected override void Start()
    {
        activeOB = GameObject.GetComponentsInChildren<CrowdAnimation>(includeInactive: true);
        StartRoutine(Wake_C());
    }

    private IEnumerator Wake_C()
    {
        for (int i = 0; i < activeOB.Length; i++)
        {
            activeOB[i].Enabled = true;
            yield return new WaitForSeconds(Random.Range(minWaitSeconds, maxWaitSeconds));
        }
        Enabled = false;
    }
}

/// <summary>One pre-made movement of a crowd figure: a name, a length in frames and how it moves the body.</summary>
public readonly record struct CrowdClip(string Name, int FrameCount, CrowdMove Move);

/// <summary>How a crowd clip moves a figure's body.</summary>
public enum CrowdMove { Sway, Cheer, Clap, LookAround }

/// <summary>
/// Plays a crowd figure's pre-made movements on its body: a list of clips, the clip it plays, the
/// frame it is at and its speed. Poses are computed, not stored, so a thousand figures cost no memory.
/// </summary>
public sealed class CrowdAnimation : Behaviour
{
    /// <summary>Frames per second of every clip.</summary>
    public const float framesPerSecond = 30f;

    /// <summary>The clips every figure knows.</summary>
    public static readonly CrowdClip[] standardClips =
    [
        new("Idle", 90, CrowdMove.Sway),
        new("Cheer", 40, CrowdMove.Cheer),
        new("Clap", 20, CrowdMove.Clap),
        new("Look", 120, CrowdMove.LookAround),
    ];

    public CrowdClip[] clips = standardClips;

    /// <summary>The moved part; the figure's own object when not set.</summary>
    public Transform? body;

    public int defaultClip;
    public float frame;
    public float speed = 1f;
    public bool playAutomatically;

    public bool IsPlaying { get; private set; }

    /// <summary>Plays <see cref="defaultClip"/> from <see cref="frame"/>.</summary>
    public void Play() => IsPlaying = clips.Length > 0;

    public void Stop() => IsPlaying = false;

    protected override void OnEnable()
    {
        if (playAutomatically) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying || clips.Length == 0) return;
        var clip = clips[Math.Clamp(defaultClip, 0, clips.Length - 1)];
        int length = Math.Max(1, clip.FrameCount);
        frame = (frame + speed * framesPerSecond * Time.DeltaTime) % length;
        // Poses are for the eye only; headless runs keep the clock and skip them.
        if (Runtime.Renderer is not NullRenderBackend) Pose(body ?? Transform, clip.Move, frame / length);
    }

    /// <summary>The pose at a point of a cycle (0 to 1).</summary>
    private static void Pose(Transform target, CrowdMove move, float phase)
    {
        float wave = MathF.Sin(phase * MathF.Tau);
        switch (move)
        {
            case CrowdMove.Sway:
                target.LocalRotation = Euler.FromDegrees(0f, 0f, 3f * wave);
                break;
            case CrowdMove.Cheer:
                target.LocalPosition = new Vector3(0f, 0.06f * MathF.Abs(wave), 0f);
                target.LocalRotation = Euler.FromDegrees(-6f * MathF.Abs(wave), 0f, 0f);
                break;
            case CrowdMove.Clap:
                target.LocalPosition = new Vector3(0f, 0.015f * MathF.Abs(wave), 0f);
                break;
            default:
                target.LocalRotation = Euler.FromDegrees(0f, 20f * wave, 0f);
                break;
        }
    }
}
