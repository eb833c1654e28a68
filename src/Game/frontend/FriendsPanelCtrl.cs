using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;
using Depth = Bowling.Game.GameDataCtrl.UI_State;
using Notice = Bowling.Game.LocalTables.FriendsNotice;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game;

/// <summary>
/// The lobby's friends panel: signs the player in to the operator's service and keeps its realtime connection up
/// while the lobby shows, lists the friends with their presence, shows the own friend code, adds a friend by code,
/// offers "Invite" for each invitable friend while the player waits in a room, and turns a received invitation into
/// a notice whose Accept takes the player into the inviter's room.
/// </summary>
public sealed class FriendsPanelCtrl : Behaviour, IOnFriendsListener, IOnInvitationReceivedListener
{
    /// <summary>Characters of a friend code; the service makes codes of these alone.</summary>
    public const string codeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    public const int codeLength = 6;

    /// <summary>Seconds between two looks at the sign-in and the operator connection while the lobby shows.</summary>
    public const float connectCheckSeconds = 3f;
    /// <summary>Seconds between two redraws of the list while the panel is open (presence and the room change on their own).</summary>
    public const float refreshSeconds = 0.5f;
    /// <summary>How long an unanswered invitation stays up, seconds.</summary>
    public const float inviteNoticeSeconds = 30f;
    /// <summary>Longest wait for the lobby of the realtime service after an invitation was accepted, seconds.</summary>
    public const float acceptConnectSeconds = 15f;
    /// <summary>Longest wait for the inviter's room once the join was asked for, seconds.</summary>
    public const float acceptJoinSeconds = 10f;

    /// <summary>The panel (shown while open).</summary>
    public GameObject? go_Panel;
    public Text? text_MyCode;
    public Text? text_Code;
    public Text? text_Status;
    /// <summary>Shown when the list is empty.</summary>
    public GameObject? go_Empty;
    /// <summary>The rows of the list, top first: name, presence, and the Invite control.</summary>
    public Text?[] text_Names = [];
    public Text?[] text_Presence = [];
    public Button?[] button_Invite = [];
    /// <summary>Which rows of the list show, "1/3"; the page controls show only when the list is longer than the rows.</summary>
    public Text? text_Page;
    public GameObject? go_Pages;
    /// <summary>The invitation notice, its text and who sent it.</summary>
    public GameObject? go_Invite;
    public Text? text_Invite;

    private readonly List<char> code = new(codeLength);
    private readonly List<VXZenvraGameService.ManagedUser> shown = new();
    private VXZenvraGameService? service;
    private bool listening;
    private bool signingIn;
    private bool dirty = true;
    private float nextConnectCheck;
    private float nextRefresh;
    private float inviteShownAt = -1f;
    private string inviteRoom = "";
    private string inviteNickname = "";
    private GameLanguageState inviteLanguage;
    private Routine? acceptRoutine;
    /// <summary>Index in the list of the friend in the first row.</summary>
    private int firstRow;

    /// <summary>The panel of the open lobby, or null.</summary>
    public static FriendsPanelCtrl? instance { get; private set; }

    private GameLanguageState Language => LocalizingManager.GetInstance.gameLanguage;

    public bool IsOpen => go_Panel.IsAlive() && go_Panel!.ActiveSelf;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (go_Panel.IsAlive()) go_Panel!.SetActive(false);
        if (go_Invite.IsAlive()) go_Invite!.SetActive(false);
        Listen();
        KeepConnected();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (listening && service.IsAlive())
        {
            service!.RemoveOnChangeFriendsStatusListner(this);
            service.RemoveOnInvitationReceivedListener(this);
        }
        listening = false;
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (now >= nextConnectCheck)
        {
            nextConnectCheck = now + connectCheckSeconds;
            Listen();
            KeepConnected();
        }
        if (inviteShownAt >= 0f && now - inviteShownAt >= inviteNoticeSeconds) HideInvite();
        // A language picked while the notice is up rewrites it too.
        else if (inviteShownAt >= 0f && inviteLanguage != Language) ShowInviteText();
        if (!IsOpen) return;
        ReadTyping();
        if (dirty || now >= nextRefresh)
        {
            nextRefresh = now + refreshSeconds;
            dirty = false;
            Redraw();
        }
    }

    // ---- Controls ----

    /// <summary>Opens the panel over the lobby's current screen.</summary>
    public void Open()
    {
        if (!GameDataCtrl.GetInstance.isResetUI || !go_Panel.IsAlive()) return;
        Click();
        go_Panel!.SetActive(true);
        SetText(text_Status, "");
        dirty = true;
        Listen();
        KeepConnected();
        Redraw();
    }

    public void Close()
    {
        Click();
        if (go_Panel.IsAlive()) go_Panel!.SetActive(false);
    }

    /// <summary>A key of the code pad: one of the code's characters.</summary>
    public void ClickCodeKey(char c)
    {
        Click();
        TypeCodeChar(c);
    }

    /// <summary>Takes back the last character of the code.</summary>
    public void ClickErase()
    {
        Click();
        if (code.Count > 0) code.RemoveAt(code.Count - 1);
        ShowCode();
    }

    /// <summary>Adds the friend whose code is typed; the list is fetched again once the service has taken it.</summary>
    public void ClickAdd()
    {
        Click();
        if (code.Count != codeLength)
        {
            Status(Notice.BadCode);
            return;
        }
        string typed = new(code.ToArray());
        if (Codes() is not { } codes)
        {
            Status(Notice.Unavailable);
            return;
        }
        if (string.Equals(typed, codes.FriendCode, StringComparison.Ordinal))
        {
            Status(Notice.OwnCode);
            return;
        }
        codes.AddFriendByCode(typed, result =>
        {
            if (!this.IsAlive()) return;
            if (result.IsSuccess && result.Data != null)
            {
                code.Clear();
                ShowCode();
                Status(Notice.Added, result.Data.nickname);
                if (VXZenvraGameService.Instance is { } facade) facade.TryGetFriends(true);
            }
            else Status(result.Code == Constants.ERROR_INVALID_ARGUMENT ? Notice.UnknownCode : Notice.Unavailable);
        });
    }

    /// <summary>The Invite control of a row: an invitation into the room the player waits in.</summary>
    public void ClickInvite(int row)
    {
        Click();
        int index = firstRow + row;
        if (row < 0 || row >= text_Names.Length || index >= shown.Count || service == null || !service.IsAlive()) return;
        var friend = shown[index];
        string nickname = service.Player?.nickname ?? "";
        bool sent = service.IsInvitableUser(friend.uid) && service.InviteUser(friend.uid, nickname);
        Status(sent ? Notice.InviteSent : Notice.InviteFailed, friend.nickname);
    }

    /// <summary>The list row that shows the friend, or −1 when it shows none.</summary>
    public int RowOf(string userId)
    {
        int row = shown.FindIndex(f => f.uid == userId) - firstRow;
        return row >= 0 && row < text_Names.Length ? row : -1;
    }

    /// <summary>The page controls: the next (+1) or the previous (−1) rows of a long list.</summary>
    public void ClickPage(int direction)
    {
        Click();
        int rows = Math.Max(1, text_Names.Length);
        firstRow = Math.Clamp(firstRow + Math.Sign(direction) * rows, 0, Math.Max(0, (shown.Count - 1) / rows * rows));
        Redraw();
    }

    /// <summary>Accept on the invitation notice: into the inviter's room through the lobby's invitation entry.</summary>
    public void ClickAccept()
    {
        Click();
        string room = inviteRoom;
        HideInvite();
        if (room.Length == 0) return;
        if (IsOpen) go_Panel!.SetActive(false);
        StopRoutine(acceptRoutine);
        acceptRoutine = StartRoutine(Accept_C(room));
    }

    public void ClickDecline()
    {
        Click();
        HideInvite();
    }

    // ---- The facade's listeners ----

    public void OnFriendStatusUpdate(User user, int oldStatus, int newStatus) => dirty = true;

    public void OnFriendListUpdate(List<User> listUser) => dirty = true;

    /// <summary>
    /// An invitation for this player: shown only when it comes from a friend and its room text reads as one
    /// composed by this game, and never over a match that is starting.
    /// </summary>
    public void OnInvitationReceived(string fromUserId, string roomName)
    {
        if (!VXZenvraGameService.TryParseRoomText(roomName, out string nickname, out string room))
        {
            Log.Warning("Invitation dropped: its room text is not one this game composes.");
            return;
        }
        if (service == null || !service.FriendsSnapshot().Exists(f => f.uid == fromUserId))
        {
            Log.Warning("Invitation dropped: it does not come from a friend.");
            return;
        }
        // Not over a match that is starting, an invitation already taken, or the room the player is in.
        var store = GameDataCtrl.GetInstance;
        if (store.ui_State == Depth.Depth3 || store._invitationRoom.Length > 0 || Session.InRoom && Session.RoomName == room) return;
        inviteRoom = room;
        inviteNickname = nickname;
        inviteShownAt = Time.UnscaledTime;
        ShowInviteText();
        if (go_Invite.IsAlive()) go_Invite!.SetActive(true);
    }

    // ---- Steps ----

    private IRealtimeSession Session => RealtimeSession.For(Runtime);

    private IEnumerator Accept_C(string room)
    {
        var store = GameDataCtrl.GetInstance;
        var network = RealtimeNetworkManager.GetInstance;
        var lobby = LobbyMainUIManager.GetInstance;
        // The name the room hears is the games service's, as world play signs in before it connects.
        var context = GameContext.For(Runtime);
        if (!context.GamesService.IsSignedIn) GameServicesManager.GetInstance.OnLogin();
        // Out of a waiting room of its own first: the invitation's room is the one to be in.
        if (Session.InRoom || Session.IsConnected) lobby.ClickAnimButton("ReturnMulti");
        store._invitationRoom = room;
        store.ui_State = Depth.Depth2;
        lobby.isMulti = true;
        store.SetPlayStyle(Style.world);
        network.roomType = RealtimeNetworkManager.RoomType.WORLD;
        network.roomName = "";
        network.Connect();
        float waited = 0f;
        while (Session.LobbyName.Length == 0 && waited < acceptConnectSeconds)
        {
            yield return null;
            // The player backed out of the waiting room meanwhile: the invitation is dropped with it.
            if (store._invitationRoom != room) yield break;
            waited += Time.UnscaledDeltaTime;
        }
        if (Session.LobbyName.Length == 0)
        {
            JoinFailed(store, lobby);
            yield break;
        }
        lobby.AnotherInvite();
        waited = 0f;
        while (!Session.InRoom && waited < acceptJoinSeconds + 3f)
        {
            yield return null;
            if (!Session.IsConnected || store.ui_State != Depth.Depth2) yield break;
            waited += Time.UnscaledDeltaTime;
        }
        if (!Session.InRoom) JoinFailed(store, lobby);
    }

    private void JoinFailed(GameDataCtrl store, LobbyMainUIManager lobby)
    {
        Log.Warning("The inviter's room could not be joined.");
        store._invitationRoom = "";
        lobby.ClickAnimButton("ReturnMulti");
        Status(Notice.JoinFailed);
        if (go_Panel.IsAlive()) go_Panel!.SetActive(true);
    }

    private void Listen()
    {
        var facade = VXZenvraGameService.Instance;
        if (facade == service && listening) return;
        if (listening && service.IsAlive())
        {
            service!.RemoveOnChangeFriendsStatusListner(this);
            service.RemoveOnInvitationReceivedListener(this);
        }
        service = facade;
        listening = facade != null;
        if (facade == null) return;
        facade.AddOnChangeFriendsStatusListner(this);
        facade.AddOnInvitationReceivedListener(this);
        dirty = true;
    }

    // Presence needs a signed-in player and the operator's realtime connection; both are asked for while the lobby shows.
    private void KeepConnected()
    {
        if (service == null || !service.IsAlive()) return;
        if (!service.IsAuthenticated)
        {
            if (signingIn) return;
            signingIn = true;
            Status(Notice.SigningIn);
            service.Authenticate(result =>
            {
                signingIn = false;
                if (!this.IsAlive()) return;
                if (!result.IsSuccess)
                {
                    Status(Notice.Unavailable);
                    return;
                }
                SetText(text_Status, "");
                dirty = true;
                KeepConnected();
            });
            return;
        }
        // Only on a connection of the operator's own: the game's session belongs to matchmaking.
        if (OperatorRealtime.TryGet(Runtime) is { IsConnected: false }) service.ConnectRealtimeServer(false);
    }

    private void Redraw()
    {
        SetText(text_MyCode, Codes()?.FriendCode ?? "------");
        ShowCode();
        shown.Clear();
        if (service != null && service.IsAlive()) shown.AddRange(service.FriendsSnapshot());
        if (go_Empty.IsAlive()) go_Empty!.SetActive(shown.Count == 0);
        bool inRoom = Session.InRoom;
        string ownApp = service?.ApplicationId ?? "";
        int rows = Math.Max(1, text_Names.Length);
        // A list that got shorter keeps its last page in view.
        firstRow = Math.Clamp(firstRow, 0, Math.Max(0, (shown.Count - 1) / rows * rows));
        if (go_Pages.IsAlive()) go_Pages!.SetActive(shown.Count > rows);
        SetText(text_Page, $"{firstRow / rows + 1}/{(shown.Count + rows - 1) / rows}");
        for (int i = 0; i < text_Names.Length; i++)
        {
            bool used = firstRow + i < shown.Count;
            var friend = used ? shown[firstRow + i] : null;
            var rowObject = text_Names[i]?.Transform.Parent?.GameObject;
            if (rowObject != null) rowObject.SetActive(used);
            if (friend == null) continue;
            SetText(text_Names[i], friend.nickname);
            string presence = LocalTables.Presence(Language, friend.status);
            string app = friend.status > ChatStatus.Offline ? LocalTables.FriendApplication(Language, friend.appId, friend.appId == ownApp) : "";
            SetText(At(text_Presence, i), app.Length > 0 ? presence + " · " + app : presence);
            var invite = At(button_Invite, i);
            if (invite.IsAlive()) invite!.GameObject.SetActive(inRoom && service!.IsInvitableUser(friend.uid));
        }
    }

    private void ReadTyping()
    {
        foreach (char c in Input.TypedText) TypeCodeChar(c);
        if (Input.GetKeyDown(Key.Backspace) && code.Count > 0)
        {
            code.RemoveAt(code.Count - 1);
            ShowCode();
        }
    }

    private void TypeCodeChar(char c)
    {
        char upper = char.ToUpperInvariant(c);
        if (code.Count >= codeLength || codeAlphabet.IndexOf(upper) < 0) return;
        code.Add(upper);
        ShowCode();
    }

    private void ShowCode()
    {
        var chars = new char[codeLength];
        for (int i = 0; i < codeLength; i++) chars[i] = i < code.Count ? code[i] : '_';
        SetText(text_Code, new string(chars));
    }

    private void ShowInviteText()
    {
        inviteLanguage = Language;
        SetText(text_Invite, LocalTables.InvitedBy(inviteLanguage, inviteNickname));
    }

    private void HideInvite()
    {
        inviteShownAt = -1f;
        inviteRoom = "";
        if (go_Invite.IsAlive()) go_Invite!.SetActive(false);
    }

    private IFriendCodes? Codes() => service?.FriendCodes;

    private void Status(Notice notice, string name = "") => SetText(text_Status, LocalTables.FriendsStatus(Language, notice, name));

    private static void Click()
    {
        var sound = SoundManager_Lobby.Instance;
        if (sound.IsAlive()) sound!.ButtonClick();
    }

    private static T? At<T>(T?[] items, int index) where T : class => index < items.Length ? items[index] : null;

    private static void SetText(Text? text, string content)
    {
        if (text.IsAlive()) text!.Content = content;
    }
}
