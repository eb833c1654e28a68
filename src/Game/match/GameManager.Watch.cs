using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// A spectator's lane scene: no rig of its own, both players' rigs as the room made them, an avatar for each,
// and a view from between the lanes. Everything on the lanes is replayed from the players' calls.
public sealed partial class GameManager
{
    /// <summary>The spectator's view: between the two lanes, a little behind and above the rigs.</summary>
    public Camera? watchCamera;

    /// <summary>The master's and the other player's avatars on a spectator's device.</summary>
    public GameObject? avatar_P1, avatar_P2;

    /// <summary>Both avatars and the view; the rigs follow from the room when the spectator is in it.</summary>
    private void CreateWatchers()
    {
        avatar_P1 = GameObject.Instantiate("Avatar1", masterAvatarPosition, Quaternion.Identity);
        avatar_P2 = GameObject.Instantiate("Avatar2", otherAvatarPosition, Quaternion.Identity);
        if (watchCamera != null)
        {
            watchCamera.GameObject.SetActive(true);
            watchCamera.Enabled = true;
            HeadCamera = watchCamera;
            if (worldCanvas != null) worldCanvas.WorldCamera = watchCamera;
        }
        // Neither lane is this device's: the in-game panel and its first turn stay shut.
        worldUIManager?.GameObject.SetActive(false);
        StartRoutine(SerialPosition());
    }

    /// <summary>Both rigs are here: each gets its avatar's hand, and neither follows this device's pointer, ears or panel.</summary>
    private void WatchRigs(GameObject p1, GameObject p2)
    {
        Watch(p1, avatar_P1);
        Watch(p2, avatar_P2);
    }

    private static void Watch(GameObject rig, GameObject? avatarObject)
    {
        var ctrl = rig.GetComponent<PlayerCtrl>();
        if (ctrl != null && avatarObject.IsAlive())
        {
            ctrl.trans_ThrowAvatar = avatarObject!.Transform.Find(avatarThrowPath);
            ctrl.avatarAnim = avatarObject.GetComponent<Animator>();
        }
        var pointer = rig.Transform.Find("Controller0")?.GetComponent<ControllerRay>();
        if (pointer != null) pointer.Enabled = false;
        // A player's pointer dot marks where its own cursor meets its own panels; from between the lanes it marks nothing.
        rig.Transform.Find("Controller0/dot")?.GameObject.SetActive(false);
        var ears = rig.Transform.Find("Head")?.GetComponent<AudioListener>();
        if (ears != null) ears.Enabled = false;
        var camera = rig.Transform.Find("Head")?.GetComponent<Camera>();
        if (camera != null) camera.Enabled = false;
        var canvas = rig.Transform.Find("Canvas");
        if (canvas != null) GameObject.Destroy(canvas.GameObject);
    }

    /// <summary>The rig an actor of the room made ("Player1_M(Clone)" or "Player2_M(Clone)"); null when none is its.</summary>
    private GameObject? RigOf(int actor)
    {
        foreach (string name in (ReadOnlySpan<string>)["Player1_M(Clone)", "Player2_M(Clone)"])
        {
            var rig = Runtime.Find(name);
            var view = rig?.GetComponent<NetworkView>();
            if (view != null && actor != 0 && view.OwnerActorNumber == actor) return rig;
        }
        return null;
    }
}
