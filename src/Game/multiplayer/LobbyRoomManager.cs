using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The lobby scene's housekeeping: puts the game-wide state back to a clean lobby when the scene starts,
/// keeps the exit flag, abandons a waiting room when the application goes to the background and makes
/// the menu hittable again after it returns.
/// </summary>
public sealed class LobbyRoomManager : Singleton<LobbyRoomManager>
{
    /// <summary>The frame rate the lobby asks the window host for; it holds for the rest of the run.</summary>
    public const int targetFrameRate = 45;

    /// <summary>Seconds after a resume before the menu takes the pointer again.</summary>
    private const float resumeColliderDelaySeconds = 1f;

    /// <summary>Set in the scene; nothing reads them.</summary>
    public GameObject?[] ray = [];

    /// <summary>The exit flag: flipped by the secondary button, set by the menu's "GameExit".</summary>
    public bool isExitUI { get; set; }

    public void OnRay(bool isOn) { }

    protected override void Start()
    {
        if (IsDuplicate) return;
        isExitUI = false;
        // A paused network game may have left the clock slowed.
        Time.TimeScale = 1f;
        GC.Collect();
        var store = GameDataCtrl.GetInstance;
        store.name_P1 = "Player1";
        store.name_P2 = "Player2";
        store.Sprite_P1 = store.sprite_default_P1;
        store.Sprite_P2 = store.sprite_default_P2;
        Runtime.TargetFrameRate = targetFrameRate;
    }

    protected override void Update()
    {
        if (IsDuplicate) return;
        if (Input.GetButtonUp(PointerButton.Secondary)) isExitUI = !isExitUI;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (IsDuplicate) return;
        var lobby = LobbyMainUIManager.Instance;
        if (!lobby.IsAlive()) return;
        if (paused)
        {
            var multi = lobby!.Transform.Find("UI_Multi");
            if (RealtimeSession.For(Runtime).IsConnected && multi != null && multi.GameObject.ActiveInHierarchy)
                lobby.ClickAnimButton("ReturnMulti");
        }
        else StartRoutine(EnableCollider_C(lobby!));
    }

    private IEnumerator EnableCollider_C(LobbyMainUIManager lobby)
    {
        yield return YieldInstructionCache.WaitForSeconds(resumeColliderDelaySeconds);
        var collider = lobby.IsAlive() ? lobby.GetComponent<BoxCollider>() : null;
        if (collider != null) collider.Enabled = true;
    }
}
