using System.Collections;
using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// Spectators of a network match. On a player's device it publishes the own lane's sheet in the room after each
/// change, lists the spectators by name, and lets only the opponent's calls act on the match. On a spectator's
/// device it joins the room to watch, fills both sheets from what the players published, lists the spectators,
/// and leaves for the lobby on its control, on Escape, or once the players have gone.
/// </summary>
public sealed class MatchWatch : Singleton<MatchWatch>, IRealtimeCallbacks
{
    /// <summary>Seconds a spectator waits for the room to take it before it goes back to the lobby.</summary>
    public const float joinWaitSeconds = 10f;
    /// <summary>Seconds from the last player's departure (or a refused join) to the lobby.</summary>
    public const float lobbyAfterSeconds = 5f;

    public GameManager? gameManager;
    /// <summary>The spectators list: its panel, title and names.</summary>
    public GameObject? go_List;
    public Text? text_ListTitle, text_Names;
    /// <summary>A spectator's own controls: the banner over the match and the leave control.</summary>
    public GameObject? go_Banner, go_Leave;
    public Button? button_Leave;
    /// <summary>Parts of a player's screen a spectator has no use for: hidden while it watches.</summary>
    public GameObject[] go_HideWhenWatching = [];
    public Text?[] text_Local = [];
    public string[,] str_Local = LocalTables.Watch();

    private IRealtimeSession? session;
    private Func<int, bool>? senderCheck;
    private bool listening, watching, publishing, leaving, joined;
    private readonly bool[] dirty = new bool[2];
    private int opponent;
    private double joinAskedAt;
    private readonly StringBuilder names = new();

    private GameDataCtrl Data => GameDataCtrl.GetInstance;

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) => style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    /// <summary>This device watches the match.</summary>
    public bool IsWatching => watching;

    /// <summary>Both lanes' tenth totals are in, as this device shows them.</summary>
    public bool IsOver => gameManager != null && gameManager.laneTotalsL[9] >= 0 && gameManager.laneTotalsR[9] >= 0;

    protected override void Start()
    {
        if (IsDuplicate) return;
        gameManager ??= GameManager.Instance;
        button_Leave?.OnClick.AddListener(Leave);
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);
        ShowList(false);
        go_Banner?.SetActive(false);
        go_Leave?.SetActive(false);
        var data = Data;
        if (!IsNetworkPlay(data.playStyle) || !Runtime.Services.TryGet<IRealtimeSession>(out var s) || s.IsOfflineMode) return;
        session = s;
        if (data.isSpectator) BeginWatching(s);
        else if (GameContext.For(Runtime).Settings.Spectators) BeginPublishing(s);
        else return;
        s.AddListener(this);
        listening = true;
        RefreshList();
    }

    protected override void OnDestroy()
    {
        if (listening) session?.RemoveListener(this);
        if (gameManager != null) gameManager.SheetChanged -= OnSheetChanged;
        var views = NetworkViews.For(Runtime);
        if (senderCheck != null && views.AcceptsSender == senderCheck) views.AcceptsSender = null;
        base.OnDestroy();
    }

    // ---- A player's device ----

    private void BeginPublishing(IRealtimeSession s)
    {
        publishing = true;
        if (gameManager != null) gameManager.SheetChanged += OnSheetChanged;
        senderCheck = IsOpponent;
        NetworkViews.For(Runtime).AcceptsSender = senderCheck;
        // The names go out at once, so that a spectator who comes before the first roll sees whose lanes they are.
        dirty[Data.isMaster ? 0 : 1] = true;
    }

    private void OnSheetChanged(bool isLeft)
    {
        if (isLeft == Data.isMaster) dirty[isLeft ? 0 : 1] = true;
    }

    // The opponent is the room's other player; a spectator is no player, so none of its calls passes.
    private bool IsOpponent(int actor)
    {
        if (actor != 0 && actor == opponent) return true;
        opponent = 0;
        if (session is { InRoom: true } s)
            foreach (var p in s.Players)
                if (p.ActorNumber != s.LocalActorNumber) opponent = p.ActorNumber;
        return actor != 0 && actor == opponent;
    }

    protected override void LateUpdate()
    {
        if (!publishing || session is not { InRoom: true } s || gameManager == null) return;
        for (int lane = 0; lane < 2; lane++)
        {
            if (!dirty[lane]) continue;
            dirty[lane] = false;
            bool isLeft = lane == 0;
            var sheet = SheetOf(gameManager, isLeft, isLeft ? Data.name_P1 : Data.name_P2);
            s.MergeRoomProperties(new Dictionary<string, string> { [WatchSheet.KeyOf(isLeft)] = sheet.Encode() });
        }
    }

    /// <summary>A lane's sheet as this device's boards show it.</summary>
    public static WatchSheet SheetOf(GameManager gm, bool isLeft, string name)
    {
        var each = isLeft ? gm.textEachRoundScoreL : gm.textEachRoundScoreR;
        var totals = isLeft ? gm.textTotalRoundScoreL : gm.textTotalRoundScoreR;
        var marks = new string[10, 3];
        var sums = new string[10];
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 3; j++) marks[i, j] = each[i, j]?.Content ?? "";
            sums[i] = totals[i]?.Content ?? "";
        }
        return new WatchSheet(name, marks, sums);
    }

    // ---- A spectator's device ----

    private void BeginWatching(IRealtimeSession s)
    {
        watching = true;
        foreach (var o in go_HideWhenWatching) o.SetActive(false);
        go_Banner?.SetActive(true);
        go_Leave?.SetActive(true);
        ShowList(true);
        senderCheck = actor => session is { } room && IsPlayer(room, actor);
        NetworkViews.For(Runtime).AcceptsSender = senderCheck;
        if (s.InRoom)
        {
            joined = true;
            ApplyPublishedSheets();
            return;
        }
        joinAskedAt = Time.UnscaledTimeAsDouble;
        s.WatchRoom(Data.watchRoom);
        Log.Info($"Watching the match in room \"{Data.watchRoom}\".");
    }

    private static bool IsPlayer(IRealtimeSession room, int actor)
    {
        foreach (var p in room.Players)
            if (p.ActorNumber == actor) return true;
        return false;
    }

    protected override void Update()
    {
        if (!watching || joined || leaving) return;
        if (Time.UnscaledTimeAsDouble - joinAskedAt < joinWaitSeconds) return;
        Log.Warning($"The room \"{Data.watchRoom}\" did not take this spectator within {joinWaitSeconds:F0} s.");
        Leave();
    }

    /// <summary>
    /// Brings both sheets up to what the players published: a spectator who came late sees them as they stand, and
    /// the calls of the next roll go on from there. Only cells that differ are written, never one back to empty.
    /// </summary>
    public void ApplyPublishedSheets()
    {
        var gm = gameManager;
        if (gm == null || session == null) return;
        var properties = session.RoomTextProperties;
        for (int lane = 0; lane < 2; lane++)
        {
            bool isLeft = lane == 0;
            if (!properties.TryGetValue(WatchSheet.KeyOf(isLeft), out var text) || !WatchSheet.TryDecode(text, out var sheet)) continue;
            if (sheet.Name.Length > 0)
            {
                if (isLeft) Data.name_P1 = sheet.Name;
                else Data.name_P2 = sheet.Name;
                var label = isLeft ? gm.text_P1 : gm.text_P2;
                if (label != null) label.Content = sheet.Name;
            }
            var each = isLeft ? gm.textEachRoundScoreL : gm.textEachRoundScoreR;
            var totals = isLeft ? gm.textTotalRoundScoreL : gm.textTotalRoundScoreR;
            for (int i = 0; i < 10; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    string mark = sheet.Marks[i, j];
                    if (mark.Length == 0 || each[i, j] is not { } cell || cell.Content == mark) continue;
                    cell.Content = mark;
                    gm.OnLaneMark(i, j, isLeft);
                }
                string total = sheet.Totals[i];
                if (total.Length == 0 || totals[i] is not { } sum || sum.Content == total) continue;
                sum.Content = total;
                gm.OnLaneTotal(i, total, isLeft);
            }
        }
    }

    /// <summary>Stops watching: leaves the room and goes back to the lobby. The leave control and Escape call it.</summary>
    public void Leave()
    {
        if (!watching || leaving) return;
        leaving = true;
        Time.TimeScale = 1f;
        if (session is { InRoom: true } s) s.LeaveRoom();
        Data.ui_State = GameDataCtrl.UI_State.Depth3;
        LoadingSceneManager.LoadScene("Lobby");
    }

    private IEnumerator LeaveLater_C()
    {
        yield return new WaitForSecondsRealtime(lobbyAfterSeconds);
        Leave();
    }

    // ---- Callbacks ----

    public void OnRoomJoined()
    {
        if (!watching) return;
        joined = true;
        Log.Info($"Watching room \"{session?.RoomName}\": players {session?.PlayerCount}, spectators {session?.Spectators.Count}.");
        ApplyPublishedSheets();
        RefreshList();
        if (session is { PlayerCount: 0 }) StartRoutine(LeaveLater_C());
    }

    public void OnRoomJoinFailed(int code, string reason)
    {
        if (!watching) return;
        Log.Warning($"Room \"{Data.watchRoom}\" not watched ({code}): {reason}");
        joined = true;
        StartRoutine(LeaveLater_C());
    }

    public void OnRoomPropertiesChanged()
    {
        if (watching) ApplyPublishedSheets();
    }

    public void OnSpectatorJoined(RealtimePlayer spectator) => RefreshList();

    public void OnSpectatorLeft(RealtimePlayer spectator) => RefreshList();

    public void OnPlayerLeft(RealtimePlayer player)
    {
        if (watching && session is { PlayerCount: 0 }) StartRoutine(LeaveLater_C());
    }

    public void OnDisconnected(string cause)
    {
        if (watching && !leaving) StartRoutine(LeaveLater_C());
    }

    // ---- The list ----

    private void RefreshList()
    {
        var s = session;
        if (s == null) return;
        var spectators = s.Spectators;
        names.Clear();
        foreach (var p in spectators)
        {
            if (names.Length > 0) names.Append('\n');
            names.Append(p.NickName.Length > 0 ? p.NickName : "#" + p.ActorNumber);
        }
        if (text_Names != null) text_Names.Content = names.ToString();
        ShowList(watching || spectators.Count > 0);
    }

    private void ShowList(bool shown) => go_List?.SetActive(shown);
}
