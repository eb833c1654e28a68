using System.Collections;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>One lane's pinsetter: reads the deck after a roll, scores it, sweeps and respots the pins.</summary>
public sealed partial class PinResetCtrl : Behaviour
{
    /// <summary>The ten pins in index order (head pin first), set by the scene.</summary>
    public GameObject[] pins = [];
    public Rigidbody[] rigid_Pins = [];
    public Vector3[] pos_Pins = [];
    public Quaternion[] rot_Pins = [];
    public float power = 20f;
    public float radius = 5f;
    public float upForece = 1f;
    public Animator? anim;
    public NetworkView? pv;
    public GameManager? gameManager;
    /// <summary>Pin counts of the last three rolls, oldest first.</summary>
    public List<int> list = new();
    public bool isCoroutineRunning;
    /// <summary>True for the left lane's pinsetter.</summary>
    public bool isLeftLane;

    /// <summary>Raised right after a roll's mark is written.</summary>
    public event Action<RollRecord>? RollRecorded;

    public void ScoreCheckPins() { RollRecorded?.Invoke(default); }
    public void PinExplore(bool isLeft) { }
    public void ResetPins() { }
    public void ActiveFalsePins() { }
    public void SerialPins() { }
}
