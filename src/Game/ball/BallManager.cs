using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Creates every ball: the one in the hand (sometimes with a fire ball), the opponent's, and those rolling into the returns.</summary>
public sealed class BallManager : Singleton<BallManager>
{
    public NetworkView? pv;
    public Transform? trans_PoolR, trans_PoolL;
    /// <summary>Ball looks; only the count matters, as the range of a ball index.</summary>
    public Material[] material_Ball = [];
    public bool isFireBall;
    public int ballType;
    public PhysicsManager? physicsManager;

    public void RecallBall(ref GameObject? ball, ref GameObject? FireBall, Transform trans_Throw, int dex, bool isMaster, bool isLose) { }
    public void RecallBall(ref GameObject? ball, Transform trans_Throw, int dex, bool isMaster, bool isAndroid) { }
    public void CreateBall(float time, int num, Vector3 vec_Pos, string whatBall, int dex, bool isMaster) { }
    public void CreateBallNet(float time, int num, Vector3 vec_Pos, string whatBall, int dex, bool isMaster) { }
    public void CreateRandomBall(float time, int num, Vector3 vec_Pos, int dex, bool isMaster, int ran) { }
    public void CreateRandomBallNet(float time, int num, Vector3 vec_Pos, int dex, bool isMaster, int ran) { }
    public void ThrowBall_CPU(ref GameObject? ball, PlayerCtrl player, float direction, float spinValue, float power) { }
}
