using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// Holds the realtime connection settings and the waiting room's names and records for the whole run,
/// and walks the matchmaking steps as the service answers: lobby, random room or a new one, then the
/// lobby menu's room-side work.
/// </summary>
public sealed class RealtimeNetworkManager : Singleton<RealtimeNetworkManager>, IRealtimeCallbacks
{
    /// <summary>World play meets strangers; friend play is entered with a typed room code.</summary>
    public enum RoomType { WORLD = 0, FRIEND = 1 }

    /// <summary>Shown for a player who has left or never came.</summary>
    public const string NotConnectedName = "비접속";

    /// <summary>Rooms opened after a failed random join take this many until their first player cuts it to two.</summary>
    private const int openRoomMaxPlayers = 10;

    /// <summary>The realtime service's application id; a build setting.</summary>
    public string AppId = BuildSettings.DefaultRealtimeAppId;
    public byte maxPlayers = 2;
    public string version = "V2.2";
    public RoomType roomType = RoomType.WORLD;
    /// <summary>The friend-room code typed in the lobby.</summary>
    public string roomName = "";
    public string region = "", region_Current = "", region_My = "";
    /// <summary>A foreign region was picked in the lobby; <see cref="ConnectServer"/> refuses while it is set.</summary>
    public bool isRegion;
    public bool isRegionMy;
    public bool isGuiEnd;
    /// <summary>The master has seen a second player enter.</summary>
    public bool isConnectComplete;

    public NetworkView? pv;
    public Text? text_Connect;
    public Text? name_P1, name_P2;
    /// <summary>Rank, wins, losses and win rate of each player.</summary>
    public Text?[] text_Player1_WLR = new Text?[4], text_Player2_WLR = new Text?[4];

    /// <summary>The connection these operations drive.</summary>
    public IRealtimeSession Session => RealtimeSession.For(Runtime);

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        AppId = GameContext.For(Runtime).Settings.RealtimeAppId;
        Session.AddListener(this);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        pv = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        if (pv.ViewId == 0) pv.ViewId = SceneViewIds.NetworkManager;
        roomType = RoomType.WORLD;
        maxPlayers = 2;
        version = "V2.2";
        isGuiEnd = false;
        roomName = "";
        isRegion = isRegionMy = false;
        if (Session.IsConnected) Session.Disconnect();
    }

    protected override void OnDestroy()
    {
        if (IsDuplicate) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (Runtime.Services.TryGet<IRealtimeSession>(out var session)) session.RemoveListener(this);
    }

    // The manager outlives scenes, so a session left over from a game is ended here when the lobby comes back.
    private void OnSceneLoaded(string scene)
    {
        if (scene == "Lobby" && Session.IsConnected) Session.Disconnect();
    }

    /// <summary>Connects with the fixed settings: the application id, the name server and the configured region ("kr"); the build's version goes with them, not <see cref="version"/>.</summary>
    public void Connect() =>
        Session.Connect(new RealtimeConnectSettings(AppId, UseNameServer: true, GameContext.For(Runtime).Settings.RealtimeRegion) { AppVersion = GameContext.For(Runtime).Settings.GameVersion });

    /// <summary>Connects unless a foreign region was picked; every connection goes to the fixed region, so the argument is not used.</summary>
    public void ConnectServer(string region)
    {
        if (!isRegion) Connect();
    }

    /// <summary>Resets the waiting-room texts and disconnects if connected.</summary>
    public void DisconnectServer()
    {
        ResetWaitingRoom(clearPlayer1Records: false);
        if (Session.IsConnected) Session.Disconnect();
    }

    /// <summary>Leaves the multiplayer session after the lobby has asked the service to leave the room.</summary>
    public void ReturnMultiRoom()
    {
        var store = GameDataCtrl.GetInstance;
        int count = Session.PlayerCount;
        if (count == 1)
        {
            SetText(name_P1, NotConnectedName);
            store.name_P1 = NotConnectedName;
            Session.SendOutgoingCommands();
        }
        else if (count == 2)
        {
            Session.NickName = "";
            SetText(name_P2, NotConnectedName);
            store.name_P2 = NotConnectedName;
            Session.SendOutgoingCommands();
        }
        StopAllRoutines();
        if (Session.IsConnected) Session.Disconnect();
        isGuiEnd = false;
        isConnectComplete = false;
        SetText(name_P1, NotConnectedName);
        SetText(name_P2, NotConnectedName);
        store.name_P1 = "";
        store.name_P2 = "";
    }

    // ---- The service's answers, in matchmaking order ----

    public void OnConnectedToServer() => Session.JoinLobby(GameContext.For(Runtime).Settings.RealtimeLobbyName);

    public void OnLobbyJoined() => Session.JoinRandomRoom();

    public void OnRandomJoinFailed(int code, string reason) =>
        Session.CreateRoom(new RealtimeRoomSettings(openRoomMaxPlayers, CleanupCacheOnLeave: false));

    public void OnRoomJoined()
    {
        var lobby = LobbyMainUIManager.Instance;
        if (lobby.IsAlive()) lobby!.Call_JoinedFunc();
    }

    public void OnPlayerJoined(RealtimePlayer player)
    {
        if (!Session.IsMasterClient) return;
        isConnectComplete = true;
        var lobby = LobbyMainUIManager.Instance;
        if (lobby.IsAlive()) lobby!.Call_ConnectedFunc();
    }

    public void OnDisconnected(string cause) => isGuiEnd = false;

    private void ResetWaitingRoom(bool clearPlayer1Records)
    {
        isGuiEnd = false;
        if (clearPlayer1Records) Clear(text_Player1_WLR);
        Clear(text_Player2_WLR);
        SetText(name_P1, "Player1");
        SetText(name_P2, "Player2");
        StopAllRoutines();
    }

    private static void Clear(Text?[] texts)
    {
        for (int i = 0; i < texts.Length; i++) SetText(texts[i], "");
    }

    private static void SetText(Text? text, string content)
    {
        if (text.IsAlive()) text!.Content = content;
    }
}
