using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Runs one game in the lane scene: creates the rig, holds the score sheet and both pinsetters, leads to the end.</summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    /// <summary>Turn time of network play, seconds per ball.</summary>
    public const float turnTimeSeconds = 15f;

    /// <summary>Where the solo rig stands (local position).</summary>
    public static readonly Vector3 singlePlayerPosition = new(0.007f, 0.8601007f, 1.264f);

    public FadeManager? fadeManager;
    public WorldUIManager? worldUIManager;
    public GameDataCtrl? gameDataCtrl;

    /// <summary>The local player's rig and its throw component.</summary>
    public GameObject? player;
    public PlayerCtrl? playerCtrl;
    public NetworkView? pv;
    public Animator? ava_Anim;
    public Camera? HeadCamera;

    /// <summary>Pinsetters of the left and the right lane, set by the scene.</summary>
    public PinResetCtrl? pinResetCtrl_L, pinResetCtrl_R;

    /// <summary>Turn time left in network play, seconds.</summary>
    public float time;
    public bool isTimeOver, isGameStart, isWorldUIStart;
    public bool isPlayP1, isPlayP2, isDoneP1, isDoneP2;

    /// <summary>Launches since the countdown.</summary>
    public int throwCount;
    public int combo, combo_Max;

    /// <summary>Objects shown only in single or only in network play.</summary>
    public GameObject[] go_SingleOn = [], go_MultiOn = [];

    /// <summary>The single board and the two-sheet board; the one for the play style is shown.</summary>
    public GameObject? ledSingleScore, ledMultiScore;

    /// <summary>The lane display moved in front of the local player's lane in network play.</summary>
    public GameObject? disPlay;

    /// <summary>Where <see cref="disPlay"/> stands on the master's device and on the other's.</summary>
    public static readonly Vector3 disPlayMaster = new(-1.94f, -0.18f, 0f), disPlayOther = new(-0.155f, -0.18f, 0f);

    /// <summary>The arena's fixed labels and their three-language table (one column per label).</summary>
    public Text?[] text_Local = [];
    public string[,] str_Local = LocalTables.Match();

    /// <summary>The in-game panel's canvas, whose event camera becomes the head camera.</summary>
    public Canvas? worldCanvas;

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) =>
        style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        score = 0;
        time = 0f;
        isTimeOver = isGameStart = isWorldUIStart = false;
        isPlayP1 = isPlayP2 = isDoneP1 = isDoneP2 = false;
        BuildGrids();
        ResetSheet();
    }

    protected override void Start()
    {
        fadeManager = FadeManager.GetInstance;
        gameDataCtrl = GameDataCtrl.GetInstance;
        worldUIManager = WorldUIManager.GetInstance;
        worldUIManager.gameManager = this;
        pv = GetComponent<NetworkView>();
        CreateOpponent();
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);

        bool network = IsNetworkPlay(gameDataCtrl.playStyle);
        ledSingleScore?.SetActive(!network);
        ledMultiScore?.SetActive(network);
        foreach (var o in go_SingleOn) o.SetActive(!network);
        foreach (var o in go_MultiOn) o.SetActive(network);
        if (network && !gameDataCtrl.isSpectator)
        {
            if (disPlay != null) disPlay.Transform.LocalPosition = gameDataCtrl.isMaster ? disPlayMaster : disPlayOther;
            if (text_P1 != null) text_P1.Content = gameDataCtrl.name_P1;
            if (text_P2 != null) text_P2.Content = gameDataCtrl.name_P2;
        }
    }

    /// <summary>Creates the local player's rig (and in network play the opponent's avatar) and opens the first turn.</summary>
    public void CreateOpponent()
    {
        if (IsNetworkPlay(gameDataCtrl!.playStyle) && gameDataCtrl.isSpectator)
        {
            // A spectator bowls on neither lane: both players' rigs come from the room, and it watches from between them.
            CreateWatchers();
            return;
        }
        if (IsNetworkPlay(gameDataCtrl.playStyle) && !InRoom())
        {
            // The two-player rigs come through a room of the realtime service; without one the
            // frame-change waits would wait for a second player for ever, so the lane plays single.
            Log.Warning("Network play needs a room of the realtime service; the lane starts in single play instead.");
            gameDataCtrl.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        }
        if (IsNetworkPlay(gameDataCtrl.playStyle)) player = CreateNetworkRigs();
        player ??= GameObject.Instantiate("Player_ST", singlePlayerPosition, Quaternion.Identity);
        playerCtrl = player.GetComponent<PlayerCtrl>();
        PlayerSetting(player);
        worldUIManager!.PlayAnimTrigger("Open_FirstTurn");
    }

    /// <summary>Wires the rig's head camera, look panel and fade overlay.</summary>
    public void PlayerSetting(GameObject rig)
    {
        var head = rig.Transform.Find("Head");
        HeadCamera = head?.GetComponent<Camera>();
        if (HeadCamera != null) HeadCamera.Enabled = true;
        if (IsNetworkPlay(gameDataCtrl!.playStyle)) rig.Transform.Find("Look Info")?.GameObject.SetActive(true);
        var overlay = rig.Transform.Find("Head/FadeCanvas/Image");
        if (overlay != null && fadeManager != null) fadeManager.Image = overlay.GetComponent<Image>();
        if (worldCanvas != null && HeadCamera != null) worldCanvas.WorldCamera = HeadCamera;
    }

    /// <summary>The last roll of a lane has been scored: single play opens the end panel.</summary>
    public void OnGameOver(PinResetCtrl lane)
    {
        if (!IsNetworkPlay(gameDataCtrl?.playStyle ?? GameDataCtrl.PlayStyle.none))
            worldUIManager?.PlayAnimTrigger("Open_End");
    }
}
