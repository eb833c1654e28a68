using System.Collections;
using System.Reflection;
using Bowling.Engine;
using Bowling.Game.Platform;
using Depth = Bowling.Game.GameDataCtrl.UI_State;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game;

/// <summary>
/// The lobby menu: every control calls <see cref="ClickAnimButton"/> (or one of the few entries beside it)
/// with a string, which does the work that belongs to it and sets the animator trigger of the same name.
/// The screens live in the animator; the depth, the play branch, the typed code and the waiting-room
/// texts live here and in the game data store.
/// </summary>
public sealed partial class LobbyMainUIManager : Singleton<LobbyMainUIManager>
{
    /// <summary>Delay between the settings button and the panel opening (and between closing and the menu coming back), seconds.</summary>
    private const float settingDelaySeconds = 0.4f;
    /// <summary>Pause between choosing a level and loading the lane, seconds.</summary>
    private const float singleStartDelaySeconds = 1.5f;
    /// <summary>How long the notice stays up, seconds.</summary>
    private const float fullInfoSeconds = 3.5f;
    private const int passwordLength = 4;
    /// <summary>The one region button that lets connections through again ("Korea").</summary>
    private const int homeRegionIndex = 4;
    /// <summary>Seconds the region buttons take to move to their new colours.</summary>
    public const float regionFadeSeconds = 0.1f;

    private static readonly string[] digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public Animator? anim;
    public NetworkView? pv;
    /// <summary>The friend-room code typed so far, at most four digits.</summary>
    public List<int> list = new(passwordLength);
    public Text?[] text_Password = new Text?[passwordLength];
    /// <summary>Player 1's and player 2's name in the waiting room.</summary>
    public Text?[] text_Nickname = new Text?[2];
    public Text? text_Connect;
    public Text? text_Version;
    public Text?[] text_Local = [];
    public string[,] str_Local = LocalTables.Lobby();
    public Image? image_My, image_You;
    public Button?[] button_Region = [];
    public GameObject? ob_FriendPW;

    /// <summary>The code entry's watch control's caption (column 3 of the watch table).</summary>
    public Text? text_WatchCaption;
    public GameObject? ob_FullInfo;
    /// <summary>The player is in the world-play branch; the back key reads it.</summary>
    public bool isMulti;

    /// <summary>Starts the version check when a friend code is confirmed; wired by whoever owns that check.</summary>
    public Action? startVersionCheck;
    /// <summary>Empties the store account's user information and starts its sign-in ("Login").</summary>
    public Action? startStoreLogin;
    /// <summary>Fetches the win/loss record of a name for slot 0 (player 1) or 1 (player 2).</summary>
    public Action<int, string>? requestRecord;
    /// <summary>Clears the opponent's win/loss record when the waiting room is left.</summary>
    public Action? clearOpponentRecord;

    private GameDataCtrl Store => GameDataCtrl.GetInstance;
    private RealtimeNetworkManager Network => RealtimeNetworkManager.GetInstance;
    private GameLanguageState Language => LocalizingManager.GetInstance.gameLanguage;

    protected override void Start()
    {
        if (IsDuplicate) return;
        anim = GetComponent<Animator>();
        pv = GetComponent<NetworkView>();
        list = new List<int>(passwordLength);
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);
        LocalizingManager.GetInstance.MatchingLocalizing([null, null, null, text_WatchCaption], LocalTables.Watch());
        SettingDataCtrl.instance.SetSettingApplication();
        var store = Store;
        store.isReceipt_P1 = false;
        store.isReceipt_P2 = false;
        isMulti = false;
        store.ui_State = Depth.Depth0;
        AdsManager.GetInstance.AdsShow();
        // The same version the version check sends and the game's own score service counts as current.
        SetText(text_Version, "Ver " + GameContext.For(Runtime).Settings.GameVersion);
        if (Runtime.ViewCentredAtStart) ReleaseRecentreLock();
    }

    protected override void Update()
    {
        if (IsDuplicate) return;
        UpdateRecentre();
        UpdateFocus();
        UpdateColliderGate();
    }

    /// <summary>The menu's central action; the table of strings is the menu's whole logic.</summary>
    public void ClickAnimButton(string str)
    {
        var store = Store;
        if (!store.isResetUI) return;
        string trigger = str;
        switch (str)
        {
            case "GameModeSelect":
                store.ui_State = Depth.Depth1;
                break;
            case "ReturnStart":
                store.ui_State = Depth.Depth0;
                break;
            case "ClassSelect":
                isMulti = false;
                store.ui_State = Depth.Depth2;
                break;
            case "ReturnSingle":
                store.ui_State = Depth.Depth1;
                break;
            case "MultiOpen":
            case "MultiFriend":
                trigger = "MultiSelect";
                break;
            case "MultiSelect":
                Network.roomType = RealtimeNetworkManager.RoomType.WORLD;
                Network.ConnectServer(Network.region);
                break;
            case "ReturnMulti":
                store.ui_State = Depth.Depth1;
                LeaveWaitingRoom();
                break;
            case "FriendMultiSelect":
            {
                startVersionCheck?.Invoke();
                var network = Network;
                network.roomName += PasswordText();
                if (network.roomName.Length == 0)
                {
                    Click();
                    return;
                }
                network.roomType = RealtimeNetworkManager.RoomType.FRIEND;
                network.ConnectServer(network.region);
                ClearPassword();
                store.SetPlayStyle(Style.friend);
                ShowFriendPW(network.roomName);
                break;
            }
            case "ReturnFriendMulti":
                Network.roomName = "";
                ClearPassword();
                store.SetPlayStyle(Style.none);
                break;
            case "ServerOpen":
                Network.region_Current = Network.Session.CloudRegion;
                Network.DisconnectServer();
                break;
            case "ServerClose":
                Network.ConnectServer(Network.region_Current);
                break;
            case "ServerApply":
                SetTrigger("ServerClose");
                Click();
                Network.ConnectServer(Network.region);
                return;
            case "SettingOpen":
                store.ui_State = Depth.Depth1;
                StartRoutine(SettingOpen_C());
                Click();
                return;
            case "SettingCancel":
                store.ui_State = Depth.Depth0;
                StartRoutine(SettingClose_C());
                Click();
                return;
            case "GameExit":
            {
                var room = LobbyRoomManager.Instance;
                if (room.IsAlive() && !room!.isExitUI) room.isExitUI = true;
                Runtime.RequestQuit();
                Click();
                return;
            }
            case "Login":
                startStoreLogin?.Invoke();
                return;
        }
        Click();
        SetTrigger(trigger);
    }

    /// <summary>Starts a single game at <paramref name="level"/>: the lane loads through the loading scene 1.5 s later.</summary>
    public void ClickSingleStartButton(int level)
    {
        var store = Store;
        if (!store.isResetUI) return;
        Click();
        store.SetPlayStyle(Style.single);
        StartRoutine(SingleStart_C(level));
    }

    /// <summary>The code keypad: 0 to 9 types a digit (at most four), −1 erases the last one.</summary>
    public void ClickNumButton(int num)
    {
        if (num is >= 0 and <= 9)
        {
            if (list.Count < passwordLength)
            {
                list.Add(num);
                SetText(PasswordBox(list.Count - 1), digits[num]);
            }
        }
        else if (num == -1 && list.Count > 0)
        {
            SetText(PasswordBox(list.Count - 1), "");
            list.RemoveAt(list.Count - 1);
        }
        Click();
    }

    /// <summary>A region button: only the home region lets connection requests through.</summary>
    public void ClickServerSelectButton(int index)
    {
        var network = Network;
        if (index == homeRegionIndex)
        {
            network.isRegion = false;
            var colors = new ColorBlock(new Color(0.333f, 0.333f, 0.333f, 1f), Color.White, Color.Gray, ColorBlock.Default.Disabled)
            {
                ColorMultiplier = 1f,
                FadeDuration = regionFadeSeconds,
            };
            for (int i = 0; i < button_Region.Length; i++)
                if (button_Region[i].IsAlive()) button_Region[i]!.Colors = colors;
        }
        else network.isRegion = true;
        Click();
    }

    /// <summary>World play: signs in first if needed (and stops there), otherwise connects and opens the waiting room.</summary>
    public void OnOpenGame()
    {
        if (!GameContext.For(Runtime).GamesService.IsSignedIn)
        {
            GameServicesManager.GetInstance.OnLogin();
            return;
        }
        Store.ui_State = Depth.Depth2;
        isMulti = true;
        Store.SetPlayStyle(Style.world);
        // A friend code typed earlier in this visit must not take world play to that room.
        Network.roomType = RealtimeNetworkManager.RoomType.WORLD;
        Network.Connect();
        ClickAnimButton("MultiOpen");
    }

    /// <summary>Friend play: on to the code entry.</summary>
    public void OnFriendGame()
    {
        Store.SetPlayStyle(Style.friend);
        ClickAnimButton("MultiOpen");
    }

    /// <summary>Play after an accepted invitation.</summary>
    public void AcceptInvite()
    {
        Store.SetPlayStyle(Style.world);
        ClickAnimButton("MultiOpen");
    }

    /// <summary>Play after an invitation to a named room: opens the waiting room, then joins that room.</summary>
    public void AnotherInvite() => StartRoutine(AnotherInvite_C());

    /// <summary>Shows the notice for 3.5 s.</summary>
    public void StartFullInfoUI() => StartRoutine(FullInfo_C());

    /// <summary>The pointer came over a control: the focus sound.</summary>
    public void PointerEnterSound()
    {
        if (!Store.isResetUI) return;
        SoundManager_Lobby.GetInstance.ButtonFocus();
    }

    private IEnumerator SettingOpen_C()
    {
        SetTrigger("SettingOpen");
        yield return YieldInstructionCache.WaitForSeconds(settingDelaySeconds);
        SettingUICtrl.instance?.OpenUI();
    }

    private IEnumerator SettingClose_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(settingDelaySeconds);
        SetTrigger("SettingClose");
    }

    private IEnumerator SingleStart_C(int level)
    {
        // Stored for the record only: nothing reads the level back.
        Store.SetLevel(level);
        yield return YieldInstructionCache.WaitForSeconds(singleStartDelaySeconds);
        Store.ui_State = Depth.Depth3;
        LoadingSceneManager.LoadScene("PlayGame");
    }

    private IEnumerator AnotherInvite_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(1f);
        Store.SetPlayStyle(Style.world);
        ClickAnimButton("MultiOpen");
        yield return YieldInstructionCache.WaitForSeconds(2f);
        Network.Session.JoinRoom(Store._invitationRoom);
        Store._invitationRoom = "";
    }

    private IEnumerator FullInfo_C()
    {
        if (!ob_FullInfo.IsAlive()) yield break;
        ob_FullInfo!.SetActive(true);
        yield return YieldInstructionCache.WaitForSeconds(fullInfoSeconds);
        if (ob_FullInfo.IsAlive()) ob_FullInfo.SetActive(false);
    }

    private void Click() => SoundManager_Lobby.GetInstance.ButtonClick();

    private void SetTrigger(string trigger)
    {
        if (!anim.IsAlive()) return;
        // Lets the animator send one "MultiSelect" to the code entry in friend play and to the waiting room otherwise.
        anim!.SetInteger("PlayStyle", (int)Store.playStyle);
        anim.SetTrigger(trigger);
    }

    private Text? PasswordBox(int index) => index < text_Password.Length ? text_Password[index] : null;

    private string PasswordText()
    {
        string code = "";
        for (int i = 0; i < text_Password.Length; i++)
            if (text_Password[i].IsAlive()) code += text_Password[i]!.Content;
        return code;
    }

    private void ClearPassword()
    {
        for (int i = 0; i < text_Password.Length; i++) SetText(text_Password[i], "");
        list.Clear();
    }

    private void ShowFriendPW(string code)
    {
        if (!ob_FriendPW.IsAlive()) return;
        ob_FriendPW!.SetActive(true);
        // The badge is filled before its screen is shown, so the search takes inactive children too.
        SetText(ob_FriendPW.GetComponentInChildren<Text>(includeInactive: true), code);
    }

    private static void SetText(Text? text, string content)
    {
        if (text.IsAlive()) text!.Content = content;
    }

    private static void Show(Image? image, bool shown)
    {
        if (image.IsAlive()) image!.GameObject.SetActive(shown);
    }

    /// <summary>The entry assembly's informational version without its source revision, or "1.0.0".</summary>
    public static string ApplicationVersion() => BuildSettings.ApplicationVersion();
}
