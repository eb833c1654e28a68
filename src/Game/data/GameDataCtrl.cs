using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The one object that outlives scene changes, carrying the play style, the players and the lobby's choices.</summary>
public sealed class GameDataCtrl : Singleton<GameDataCtrl>
{
    /// <summary>The chosen mode; network play is world or friend, single play is single or none.</summary>
    public enum PlayStyle { none = 0, single = 1, world = 2, friend = 3 }

    /// <summary>Depth of the lobby menu, which the back key walks up.</summary>
    public enum UI_State { Depth0 = 0, Depth1 = 1, Depth2 = 2, Depth3 = 3 }

    public PlayStyle playStyle;
    public UI_State ui_State;
    public bool isRightHand;

    /// <summary>Name of the room's master (P1) and of the other player (P2).</summary>
    public string name_P1 = "";
    public string name_P2 = "";

    public object? sprite_default_P1; // picture (Texture2D)
    public object? sprite_default_P2; // picture (Texture2D)
    public object? Sprite_P1; // picture (Texture2D)
    public object? Sprite_P2; // picture (Texture2D)

    public bool isReceipt_P1;
    public bool isReceipt_P2;

    /// <summary>This device created the room.</summary>
    public bool isMaster;

    /// <summary>The recentre prompt, shown at start until it has been dealt with (<see cref="isResetUI"/>).</summary>
    public GameObject? ResetUI;
    public bool isResetUI;

    /// <summary>Keeps the ball supply from creating balls itself.</summary>
    public bool isAndroid;

    /// <summary>Difficulty chosen on the single-play start buttons.</summary>
    public int level;

    /// <summary>Room to join after an invitation was accepted; empty when none.</summary>
    public string _invitationRoom = "";

    /// <summary>The room whose match this device watches as a spectator; empty when it plays (or plays nothing).</summary>
    public string watchRoom = "";

    /// <summary>This device watches a match: it bowls on neither lane, sends no match call and records nothing.</summary>
    public bool isSpectator => watchRoom.Length > 0;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        isReceipt_P1 = false;
        isReceipt_P2 = false;
        isMaster = false;
        playStyle = PlayStyle.none;
        if (ResetUI != null && !isResetUI) ResetUI.SetActive(true);
    }

    /// <summary>The back key (Escape): the exit menu in the lane; elsewhere by menu depth: ask before quitting at the start screen, step back inside the lobby, leave a game for the lobby.</summary>
    protected override void Update()
    {
        if (IsDuplicate) return;
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The achievements screen stands over every scene and takes the back key first, as a close control would.
        var games = GameServicesManager.Instance;
        if (games.IsAlive() && games!.achievementsCtrl.IsAlive() && games.achievementsCtrl!.IsOpen)
        {
            games.achievementsCtrl.Close();
            return;
        }
        // A spectator leaves the match it watches.
        var watch = MatchWatch.Instance;
        if (isSpectator && watch.IsAlive() && watch!.IsWatching)
        {
            watch.Leave();
            return;
        }
        // In the lane the back key opens (or closes) the exit menu, which pauses single play, instead of leaving.
        var lane = WorldUIManager.Instance;
        if (lane.IsAlive() && lane!.GameObject.ActiveInHierarchy)
        {
            lane.ToggleExit();
            return;
        }
        var lobby = LobbyMainUIManager.Instance;
        switch (ui_State)
        {
            case UI_State.Depth0:
                // The lobby asks before quitting; a second press takes the question back. While the recentre
                // prompt still covers the menu the question could not be answered, so the key quits at once.
                var quit = QuitQuestion.Instance;
                if (!isResetUI || !quit.IsAlive() || !quit!.GameObject.ActiveInHierarchy) Runtime.RequestQuit();
                else if (quit.isOpen) quit.Answer(false);
                else quit.Ask();
                break;
            case UI_State.Depth1:
                var settings = SettingUICtrl.instance;
                if (settings != null && settings.isOpen) settings.CloseUI(false);
                else if (lobby.IsAlive()) lobby!.ClickAnimButton("ReturnStart");
                break;
            case UI_State.Depth2:
                if (lobby.IsAlive()) lobby!.ClickAnimButton(lobby.isMulti ? "ReturnMulti" : "ReturnSingle");
                break;
            case UI_State.Depth3:
                LoadingSceneManager.LoadScene("Lobby");
                break;
        }
    }

    public void SetPlayStyle(PlayStyle style) => playStyle = style;

    public void SetLevel(int m_level) => level = m_level;

    public int GetLevel() => level;
}
