using System.Collections;
using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// Holds the realtime connection settings and the waiting room's names and records for the whole run,
/// and walks the matchmaking steps as the service answers: lobby, random room or a new one (or, in friend
/// play, the room of the typed code), then the lobby menu's room-side work.
/// </summary>
public sealed class RealtimeNetworkManager : Singleton<RealtimeNetworkManager>, IRealtimeCallbacks
{
    /// <summary>World play meets strangers; friend play is entered with a typed room code.</summary>
    public enum RoomType { WORLD = 0, FRIEND = 1 }

    /// <summary>Shown for a player who has left or never came.</summary>
    public const string NotConnectedName = "비접속";

    /// <summary>Friend rooms are named this and the code, so that no room the service names for world play can be one.</summary>
    public const string FriendRoomPrefix = "friend-";

    /// <summary>Rooms opened after a failed random join take this many until their first player cuts it to two.</summary>
    private const int openRoomMaxPlayers = 10;

    /// <summary>Joins and creations tried for one friend room before the player is told it is full; two friends racing need three.</summary>
    private const int friendRoomAttempts = 3;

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
    /// <summary>Keeps the no-internet notice off the status line while set.</summary>
    public bool isGuiEnd;
    /// <summary>The master has seen a second player enter.</summary>
    public bool isConnectComplete;

    public NetworkView? pv;
    public Text? text_Connect;
    public Text? name_P1, name_P2;
    /// <summary>Rank, wins, losses and win rate of each player.</summary>
    public Text?[] text_Player1_WLR = new Text?[4], text_Player2_WLR = new Text?[4];

    /// <summary>Portraits; only <see cref="ByteToImg"/> uses any of them.</summary>
    public Image? image_My, image_You;
    public Texture2D? sprite_default_P1, sprite_default_P2, sprite_Defuelt, downloadedAvatar;
    public byte[]? avatarBytes_P1, avatarBytes_P2;
    public IEnumerator? cor_Connecting;
    /// <summary>Size of a decoded avatar, texels.</summary>
    public uint width = 100, height = 100;

    private bool disconnectAsked;
    private bool serviceUnreachable;
    private bool seekingFriendRoom;
    // The room a spectator asked to watch, until the service is ready for it.
    private string watchPending = "";
    private int friendAttempts;

    /// <summary>The connection these operations drive.</summary>
    public IRealtimeSession Session => RealtimeSession.For(Runtime);

    /// <summary>The service could not be reached (or was lost) without this side asking; the status line says so.</summary>
    public bool IsServiceUnreachable => serviceUnreachable;

    /// <summary>The room a friend code meets in.</summary>
    public static string FriendRoomName(string code) => FriendRoomPrefix + code;

    private bool IsFriendPlay => roomType == RoomType.FRIEND && roomName.Length > 0;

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
        if (Session.IsConnected) DisconnectSession();
    }

    // The status line's notice, on every pass while the service cannot be reached.
    protected override void Update()
    {
        if (IsDuplicate) return;
        if (!isGuiEnd && serviceUnreachable && text_Connect.IsAlive())
            text_Connect!.Content = LocalTables.NoInternet(LocalizingManager.GetInstance.gameLanguage);
    }

    protected override void OnDestroy()
    {
        if (IsDuplicate) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (Runtime.Services.TryGet<IRealtimeSession>(out var session)) session.RemoveListener(this);
    }

    // The manager outlives scenes, so a session left over from a game is ended here when the lobby comes back,
    // and the last visit's room choice goes with it.
    private void OnSceneLoaded(string scene)
    {
        if (scene != "Lobby") return;
        if (Session.IsConnected) DisconnectSession();
        GameDataCtrl.GetInstance.watchRoom = "";
        watchPending = "";
        roomType = RoomType.WORLD;
        roomName = "";
        isConnectComplete = false;
        seekingFriendRoom = false;
        serviceUnreachable = false;
    }

    /// <summary>Connects with the fixed settings: the application id, the name server and the configured region ("kr"); the build's version goes with them, not <see cref="version"/>.</summary>
    public void Connect()
    {
        serviceUnreachable = false;
        var settings = GameContext.For(Runtime).Settings;
        Session.Connect(new RealtimeConnectSettings(AppId, UseNameServer: true, settings.RealtimeRegion) { AppVersion = settings.GameVersion });
    }

    /// <summary>Kept for the lobby's region list: every connection goes to the fixed region, so this does nothing.</summary>
    public void Connect(string region) { }

    /// <summary>Connects unless a foreign region was picked; every connection goes to the fixed region, so the argument is not used.</summary>
    public void ConnectServer(string region)
    {
        if (!isRegion) Connect();
    }

    /// <summary>Resets the waiting-room texts and disconnects if connected.</summary>
    public void DisconnectServer()
    {
        ResetWaitingRoom(clearPlayer1Records: false);
        if (Session.IsConnected) DisconnectSession();
    }

    /// <summary>Resets the waiting-room texts, all eight records among them; the connection stays.</summary>
    public void Disconnect() => ResetWaitingRoom(clearPlayer1Records: true);

    /// <summary>Forgets the friend code, resets the waiting room like <see cref="Disconnect()"/> and takes the last reported region back.</summary>
    public void FullDisconnect()
    {
        roomName = "";
        ResetWaitingRoom(clearPlayer1Records: true);
        region = region_Current;
    }

    /// <summary>Joins any open room of the lobby.</summary>
    public void JoinRandomRoom() => Session.JoinRandomRoom();

    /// <summary>Opens a room for two; its first use records the region the service reports.</summary>
    public void CreateRoom()
    {
        Session.CreateRoom(new RealtimeRoomSettings(maxPlayers, CleanupCacheOnLeave: false));
        if (isRegionMy) return;
        region_My = Session.CloudRegion;
        isRegionMy = true;
    }

    /// <summary>Friend rooms are met through the lobby's own steps; this entry does nothing.</summary>
    public void JoinFriendRoom() { }

    /// <summary>Replaces the room's custom properties with an empty set.</summary>
    public void SetPlayerProp() => Session.ClearRoomProperties();

    /// <summary>Leaves the multiplayer session after the lobby has asked the service to leave the room.</summary>
    public void ReturnMultiRoom() => ReturnMultiRoom(Session.PlayerCount);

    /// <summary>As <see cref="ReturnMultiRoom()"/>, with the room's player count as it was before the leave was asked for.</summary>
    public void ReturnMultiRoom(int playerCount)
    {
        var store = GameDataCtrl.GetInstance;
        if (playerCount == 1)
        {
            SetText(name_P1, NotConnectedName);
            store.name_P1 = NotConnectedName;
            Session.SendOutgoingCommands();
        }
        else if (playerCount == 2)
        {
            Session.NickName = "";
            SetText(name_P2, NotConnectedName);
            store.name_P2 = NotConnectedName;
            Session.SendOutgoingCommands();
        }
        StopAllRoutines();
        if (Session.IsConnected) DisconnectSession();
        isGuiEnd = false;
        isConnectComplete = false;
        seekingFriendRoom = false;
        serviceUnreachable = false;
        SetText(name_P1, NotConnectedName);
        SetText(name_P2, NotConnectedName);
        store.name_P1 = "";
        store.name_P2 = "";
    }

    /// <summary>
    /// Decodes an avatar (a PNG, or <see cref="width"/> × <see cref="height"/> raw RGBA texels, bottom row first) into
    /// a new texture and puts it on the image; null, with the image left as it was, when the bytes are no picture.
    /// </summary>
    public Texture2D? ByteToImg(Image? image, byte[]? bytes)
    {
        if (bytes == null || !AvatarPicture.TryDecode(bytes, (int)width, (int)height, out var rgba, out int w, out int h))
        {
            Log.Warning($"Avatar not shown: {bytes?.Length ?? 0} bytes are no picture.");
            return null;
        }
        var texture = new Texture2D(w, h, "Avatar");
        rgba.CopyTo(texture.PixelData);
        texture.Apply();
        if (image.IsAlive()) image!.Sprite = texture;
        return texture;
    }

    // ---- Remote calls handled here ----

    /// <summary>Remote call: a player's name for player 1 (the room's first player) or player 2, whose record is then read.</summary>
    public void Check_Nickname(string Name, bool isMasterPlayer)
    {
        var store = GameDataCtrl.GetInstance;
        if (isMasterPlayer)
        {
            SetText(name_P1, Name);
            store.name_P1 = Name;
            store.isReceipt_P1 = true;
        }
        else
        {
            SetText(name_P2, Name);
            store.name_P2 = Name;
            store.isReceipt_P2 = true;
        }
        StartRoutine(RecordTest.Instance.Download(Name, ok =>
        {
            if (ok) ShowRecord(isMasterPlayer, RecordTest.Instance.GetWin(), RecordTest.Instance.GetLose());
        }));
    }

    /// <summary>Remote call: the lobby menu starts the match; nothing is left to do here.</summary>
    public void onNet_LoadScene() { }

    /// <summary>Remote call: stops this component's routines.</summary>
    public void OnLoadScene() => StopAllRoutines();

    /// <summary>Remote call: player 1's name, unless empty or "0".</summary>
    public void MasterImageOn(string name)
    {
        if (name.Length == 0 || name == "0") return;
        SetText(name_P1, name);
        GameDataCtrl.GetInstance.name_P1 = name;
        GameDataCtrl.GetInstance.isReceipt_P1 = true;
    }

    /// <summary>Remote call: player 2's name, unless empty or "0".</summary>
    public void ClientImageOn(string name)
    {
        if (name.Length == 0 || name == "0") return;
        SetText(name_P2, name);
        GameDataCtrl.GetInstance.name_P2 = name;
        GameDataCtrl.GetInstance.isReceipt_P2 = true;
    }

    /// <summary>Remote call: rank, wins, losses and win rate for player 1's board (<paramref name="isMaster"/>) or player 2's.</summary>
    public void SerialWLR(string Rank, string WinScore, string LoseScore, string Rate, bool isMaster)
    {
        var board = isMaster ? text_Player1_WLR : text_Player2_WLR;
        SetText(At(board, 0), Rank);
        SetText(At(board, 1), WinScore);
        SetText(At(board, 2), LoseScore);
        SetText(At(board, 3), RateText(Rate));
    }

    /// <summary>
    /// A win rate as the boards show it: the number rounded to one decimal place, halves to the even neighbour,
    /// in the invariant short form and a "%" ("62.5" shows 62.5%, "60" 60%, "0.25" 0.2%); "-" for no number.
    /// </summary>
    public static string RateText(string rate)
    {
        if (!decimal.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return "-";
        return Math.Round(value, 1, MidpointRounding.ToEven).ToString("0.#", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The rate of a record's wins among its wins and losses, in percent, as text; "0" before the first game.</summary>
    public static string WinRate(int wins, int losses)
    {
        if (wins < 0 || losses < 0 || wins + (long)losses == 0) return "0";
        return (wins * 100m / (wins + (long)losses)).ToString(CultureInfo.InvariantCulture);
    }

    // A record read from the score service fills the board as a peer's "SerialWLR" would; the service keeps no rank.
    private void ShowRecord(bool isMaster, string wins, string losses)
    {
        bool counted = int.TryParse(wins, NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                       & int.TryParse(losses, NumberStyles.None, CultureInfo.InvariantCulture, out int l);
        SerialWLR("-", wins, losses, counted ? WinRate(w, l) : "", isMaster);
    }

    // ---- The service's answers, in matchmaking order ----

    public void OnConnectedToServer()
    {
        serviceUnreachable = false;
        Session.JoinLobby(GameContext.For(Runtime).Settings.RealtimeLobbyName);
    }

    /// <summary>
    /// Watches the match of a room (a friend room's full name or a world room's): connects if need be, then opens
    /// the lane scene as a spectator, which joins the room there so that none of the buffered calls is lost.
    /// </summary>
    public void Watch(string room)
    {
        if (room.Length == 0) return;
        watchPending = room;
        if (Session.IsConnected && Session.LobbyName.Length > 0) StartWatching();
        else if (!Session.IsConnected) Connect();
    }

    private void StartWatching()
    {
        var store = GameDataCtrl.GetInstance;
        store.watchRoom = watchPending;
        watchPending = "";
        store.isMaster = false;
        store.name_P1 = store.name_P2 = "";
        store.ui_State = GameDataCtrl.UI_State.Depth3;
        Log.Info($"Opening the lane to watch room \"{store.watchRoom}\".");
        Runtime.Scenes.LoadScene("PlayGame");
    }

    public void OnLobbyJoined()
    {
        if (watchPending.Length > 0)
        {
            StartWatching();
            return;
        }
        // An accepted invitation joins the inviter's room by its name (the lobby's invitation entry): no room of chance.
        if (GameDataCtrl.GetInstance._invitationRoom.Length > 0) return;
        if (!IsFriendPlay)
        {
            Session.JoinRandomRoom();
            return;
        }
        // Friends meet in the room of their code: the first opens it, hidden from the random join.
        seekingFriendRoom = true;
        friendAttempts = 0;
        Session.JoinRoom(FriendRoomName(roomName));
    }

    public void OnRandomJoinFailed(int code, string reason) =>
        Session.CreateRoom(new RealtimeRoomSettings(openRoomMaxPlayers, CleanupCacheOnLeave: false));

    public void OnRoomJoinFailed(int code, string reason)
    {
        if (!seekingFriendRoom)
        {
            Log.Info($"Room not joined ({code}): {reason}");
            return;
        }
        if (code == RealtimeErrorCodes.RoomNotFound && ++friendAttempts < friendRoomAttempts)
            // Closed once its match starts and gone as soon as it is empty, so the same two can meet again by the code.
            Session.CreateRoom(new RealtimeRoomSettings(maxPlayers, CleanupCacheOnLeave: false, IsVisible: false, Name: FriendRoomName(roomName)) { EmptyRoomTtlSeconds = 0 });
        else FriendRoomFull(code);
    }

    public void OnRoomCreateFailed(int code, string reason)
    {
        if (!seekingFriendRoom)
        {
            Log.Info($"Room not created ({code}): {reason}");
            return;
        }
        // The friend opened it a moment before: join it after all.
        if (code == RealtimeErrorCodes.RoomExists && ++friendAttempts < friendRoomAttempts) Session.JoinRoom(FriendRoomName(roomName));
        else FriendRoomFull(code);
    }

    public void OnRoomJoined()
    {
        seekingFriendRoom = false;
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

    public void OnDisconnected(string cause)
    {
        isGuiEnd = false;
        seekingFriendRoom = false;
        // A connection that ended without this side asking could not reach the service (or lost it).
        if (!disconnectAsked) serviceUnreachable = true;
        disconnectAsked = false;
    }

    private void FriendRoomFull(int code)
    {
        seekingFriendRoom = false;
        Log.Info($"Friend room \"{roomName}\" has no place ({code}).");
        var lobby = LobbyMainUIManager.Instance;
        if (lobby.IsAlive()) lobby!.Call_RoomFullFunc();
        if (Session.IsConnected) DisconnectSession();
    }

    private void DisconnectSession()
    {
        disconnectAsked = true;
        Session.Disconnect();
    }

    private void ResetWaitingRoom(bool clearPlayer1Records)
    {
        isGuiEnd = false;
        if (clearPlayer1Records) Clear(text_Player1_WLR);
        Clear(text_Player2_WLR);
        SetText(name_P1, "Player1");
        SetText(name_P2, "Player2");
        StopAllRoutines();
    }

    private static Text? At(Text?[] texts, int index) => index < texts.Length ? texts[index] : null;

    private static void Clear(Text?[] texts)
    {
        for (int i = 0; i < texts.Length; i++) SetText(texts[i], "");
    }

    private static void SetText(Text? text, string content)
    {
        if (text.IsAlive()) text!.Content = content;
    }
}
