using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;
using Depth = Bowling.Game.GameDataCtrl.UI_State;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game;

// The waiting room: joining, the name exchange, the start of the match, the searching text and leaving.
public sealed partial class LobbyMainUIManager
{
    /// <summary>Frames of the last frame's length between two searching dots.</summary>
    private const float searchingDotFrames = 50f;
    /// <summary>From "Matching!!" to the lane scene, seconds.</summary>
    private const float matchLoadDelaySeconds = 1f;

    /// <summary>The local player has joined a room: size it, show the portraits, and send the name to everyone.</summary>
    public void Call_JoinedFunc()
    {
        var session = Network.Session;
        int count = session.PlayerCount;
        if (count == 1 || count == 2)
        {
            bool isFirst = count == 1;
            if (isFirst)
            {
                session.MaxPlayers = 2;
                Show(image_My, true);
                StartRoutine(Searching_C());
            }
            else
            {
                Show(image_My, true);
                Show(image_You, true);
            }
            pv?.RPC("Check_Nickname", RpcTarget.AllBuffered, LocalUserName(), isFirst);
            Store.isMaster = session.IsMasterClient;
        }
        session.ClearRoomProperties();
    }

    /// <summary>Remote call: a player's name, for slot 1 when <paramref name="isFirst"/> and slot 2 otherwise.</summary>
    public void Check_Nickname(string name, bool isFirst)
    {
        var store = Store;
        int slot = isFirst ? 0 : 1;
        if (slot < text_Nickname.Length) SetText(text_Nickname[slot], name);
        if (isFirst)
        {
            store.name_P1 = name;
            store.isReceipt_P1 = true;
        }
        else
        {
            store.name_P2 = name;
            store.isReceipt_P2 = true;
        }
        requestRecord?.Invoke(slot, name);
        // The network manager lives on an object of its own, so the call reaches its handler through here.
        var network = RealtimeNetworkManager.Instance;
        if (network.IsAlive()) network!.Check_Nickname(name, isFirst);
    }

    /// <summary>The room of the typed friend code has no place: the searching stops and the notice says so.</summary>
    public void Call_RoomFullFunc()
    {
        StopAllRoutines();
        SetText(text_Connect, LocalTables.RoomFull(Language));
        StartFullInfoUI();
    }

    /// <summary>On the master, another player entered: start the match once the room is full.</summary>
    public void Call_ConnectedFunc()
    {
        var session = Network.Session;
        Log.Info($"Waiting room: master {session.IsMasterClient}, players {session.PlayerCount} of {session.MaxPlayers}.");
        Show(image_You, true);
        if (session.IsMasterClient && session.PlayerCount == session.MaxPlayers)
            pv?.RPC("onNet_LoadScene", RpcTarget.All);
    }

    /// <summary>Remote call: both devices show "Matching!!" and load the lane directly a second later.</summary>
    public void onNet_LoadScene()
    {
        StopAllRoutines();
        SetText(text_Connect, LocalTables.Matching(Language));
        StartRoutine(LoadMatch_C());
    }

    private IEnumerator LoadMatch_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(matchLoadDelaySeconds);
        Store.ui_State = Depth.Depth3;
        var session = Network.Session;
        if (session.IsMasterClient)
        {
            session.SetRoomVisible(false);
            // Closed as well: a friend room is joined by its name, and nobody may walk into a match.
            session.SetRoomOpen(false);
        }
        Runtime.Scenes.LoadScene("PlayGame");
    }

    private IEnumerator Searching_C()
    {
        var (baseText, limit) = LocalTables.LookingForPlayer(Language);
        SetText(text_Connect, baseText);
        while (true)
        {
            float wait = searchingDotFrames * Time.UnscaledDeltaTime;
            float waited = 0f;
            while (waited < wait)
            {
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            if (!text_Connect.IsAlive()) yield break;
            string next = text_Connect!.Content + ".";
            text_Connect.Content = next.Length >= limit ? baseText : next;
        }
    }

    private void LeaveWaitingRoom()
    {
        StopAllRoutines();
        var network = Network;
        int players = network.Session.PlayerCount;
        network.Session.LeaveRoom();
        network.ReturnMultiRoom(players);
        // The next code typed is a new one, not appended to this one.
        network.roomName = "";
        if (text_Nickname.Length > 0) SetText(text_Nickname[0], "Player1");
        if (text_Nickname.Length > 1) SetText(text_Nickname[1], "Player2");
        Show(image_My, false);
        Show(image_You, false);
        clearOpponentRecord?.Invoke();
        Store.isMaster = false;
        // An invitation taken but not yet joined goes with the room left: the next search is a room of chance again.
        Store._invitationRoom = "";
    }

    /// <summary>
    /// Watches the match in a room as a spectator: a friend code of up to four digits names its friend room, any
    /// other text is the room's own name. The lobby's watch control calls it, and so may any panel that knows a room.
    /// </summary>
    public void WatchRoom(string roomName)
    {
        var store = Store;
        if (!store.isResetUI) return;
        string room = (roomName ?? "").Trim();
        if (room.Length == 0 || room.Length > 64 || room.Any(char.IsControl)) return;
        if (room.Length <= passwordLength && room.All(char.IsAsciiDigit)) room = RealtimeNetworkManager.FriendRoomName(room);
        store.SetPlayStyle(room.StartsWith(RealtimeNetworkManager.FriendRoomPrefix, StringComparison.Ordinal) ? Style.friend : Style.world);
        SetText(text_Connect, LocalTables.Watching(Language));
        Network.Watch(room);
    }

    /// <summary>The code entry's watch control: the typed code's match is watched instead of joined; no code, only the click.</summary>
    public void ClickWatchButton()
    {
        if (!Store.isResetUI) return;
        Click();
        string code = PasswordText();
        if (code.Length == 0) return;
        ClearPassword();
        ShowFriendPW(code);
        SetTrigger("FriendMultiSelect");
        WatchRoom(code);
    }

    private string LocalUserName() => GameContext.For(Runtime).GamesService.UserName;
}
