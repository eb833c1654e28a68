using System.Collections;
using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace VXZenvraGame;

// Friends, presence and invitations: the friend cache fed by the bridge, presence from the chat, invitations as private messages.
public sealed partial class VXZenvraGameService
{
    /// <summary>Requests one friend fetch makes before it gives up.</summary>
    public const int friendFetchAttempts = 10;

    /// <summary>Wait after a failed friend-list reply before the next request, seconds.</summary>
    public const float friendFetchRetrySeconds = 1f;

    /// <summary>Presence codes above this one count as present for an invitation.</summary>
    private const int invisibleStatus = ChatStatus.Invisible;

    /// <summary>The region the chat connection asks for.</summary>
    private const string chatRegion = "asia";

    /// <summary>Room texts of invitations: letter, nickname length, nickname, room name.</summary>
    private const string shortNameLetter = "A", longNameLetter = "B";

    private readonly object cachedFriendsLock = new();
    private Dictionary<string, ManagedUser>? cachedFriends;
    private bool isTryGetFriends;
    private Routine? tryGetFriendsRoutine;
    private bool isRequestingFriends;
    private bool lastFriendsReplySucceeded;
    private int friendFetch;
    private static readonly WaitForSecondsRealtime friendRetryWait = new(friendFetchRetrySeconds);

    /// <summary>A friend as the cache keeps it: the user of the friend list with the application it is running.</summary>
    public sealed class ManagedUser : User
    {
        /// <summary>The application the friend is running; "" while offline or unknown.</summary>
        public string appId = "";

        public ManagedUser(string userId, string nickname) : base(userId, nickname) { }

        public ManagedUser(User user) : base(user.uid, user.nickname) { }

        public string ApplicationId => appId;

        public void SetNickname(string value) => nickname = value;

        public void SetProfileImageUrl(string value) => profileUrl = value;

        public void SetStatus(int value) => status = value;

        public void SetApplicationId(string value) => appId = value;

        /// <summary>Offline, running nothing.</summary>
        public void ResetStatus()
        {
            status = ChatStatus.Offline;
            appId = "";
        }
    }

    /// <summary>Starts the friend-list fetch; with <paramref name="reset"/> a running one is replaced.</summary>
    public void TryGetFriends(bool reset)
    {
        if (reset)
        {
            StopRoutine(tryGetFriendsRoutine);
            tryGetFriendsRoutine = null;
            isTryGetFriends = false;
        }
        else if (isTryGetFriends) return;
        tryGetFriendsRoutine = StartRoutine(TryGetFriends_C(reset));
    }

    private IEnumerator TryGetFriends_C(bool reset)
    {
        isTryGetFriends = true;
        bool cached;
        lock (cachedFriendsLock) cached = cachedFriends != null;
        if (!IsAuthenticated || (!reset && cached) || bridge == null)
        {
            isTryGetFriends = false;
            yield break;
        }
        // A reply that arrives after its fetch was replaced belongs to nobody.
        int fetch = ++friendFetch;
        int budget = friendFetchAttempts;
        while (true)
        {
            isRequestingFriends = true;
            lastFriendsReplySucceeded = false;
            bridge.GetFriends(result => OnFriendsReply(fetch, result));
            while (isRequestingFriends) yield return null;
            if (!lastFriendsReplySucceeded) yield return friendRetryWait;
            budget--;
            if (!IsAuthenticated || lastFriendsReplySucceeded || budget <= 0) break;
        }
        isTryGetFriends = false;
    }

    private void OnFriendsReply(int fetch, Result<List<User>> result)
    {
        if (fetch != friendFetch) return;
        lastFriendsReplySucceeded = result.IsSuccess;
        if (result.IsSuccess) UpdateFriends(result.Data);
        else Log.Warning("Friend list not received: " + result);
        isRequestingFriends = false;
    }

    /// <summary>Merges a received friend list into the cache: entries kept by id, presence followed for the new ids only.</summary>
    public void UpdateFriends(List<User>? users)
    {
        lock (cachedFriendsLock)
        {
            var removed = new HashSet<string>(cachedFriends?.Keys ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
            var added = new List<string>();
            var next = new Dictionary<string, ManagedUser>(StringComparer.Ordinal);
            foreach (var user in users ?? [])
            {
                // An entry without an id cannot be followed or invited; a repeated id keeps its first entry.
                if (user == null || string.IsNullOrEmpty(user.uid) || next.ContainsKey(user.uid)) continue;
                ManagedUser entry;
                if (cachedFriends != null && cachedFriends.TryGetValue(user.uid, out var known))
                {
                    entry = known;
                    entry.SetNickname(user.nickname ?? "");
                    entry.SetProfileImageUrl(user.profileUrl ?? "");
                }
                else
                {
                    entry = new ManagedUser(user);
                    added.Add(user.uid);
                }
                removed.Remove(user.uid);
                next[user.uid] = entry;
            }
            var chat = chatClient;
            if (removed.Count > 0 && chat is { CanChat: true }) Follow(chat, removed.ToList(), follow: false);
            if (added.Count > 0 && chat is { CanChat: true }) Follow(chat, added, follow: true);
            if (removed.Count > 0 || added.Count > 0)
            {
                var list = new List<User>(next.Values);
                RunOnGameThread(() => OnFriendListUpdateEvent?.Invoke(list));
            }
            cachedFriends = next;
        }
    }

    // The service takes a bounded number of ids per request.
    private static void Follow(IChatClient chat, List<string> ids, bool follow)
    {
        for (int start = 0; start < ids.Count; start += ChatLimits.MaxNamesPerRequest)
        {
            var part = ids.GetRange(start, Math.Min(ChatLimits.MaxNamesPerRequest, ids.Count - start));
            bool sent = follow ? chat.AddFriends(part) : chat.RemoveFriends(part);
            if (!sent) Log.Warning($"Presence of {part.Count} friends not {(follow ? "followed" : "unfollowed")}.");
        }
    }

    /// <summary>A followed user's presence changed: the cached entry takes it, and the listeners hear it.</summary>
    public void HandleRealtimeChatStatusUpdate(string userId, int status, bool gotMessage, string? message)
    {
        lock (cachedFriendsLock)
        {
            if (cachedFriends == null || !cachedFriends.TryGetValue(userId, out var entry)) return;
            int oldStatus = entry.status;
            entry.SetStatus(status);
            if (status == ChatStatus.Offline) entry.ResetStatus();
            else if (!string.IsNullOrEmpty(message) && JsonHelper.FromJsonRecord<UserStatusMessage>(message) is { } presence)
                entry.SetApplicationId(presence.appId ?? "");
            OnFriendStatusUpdateEvent?.Invoke(entry, oldStatus, status);
        }
    }

    /// <summary>Hands a copy of the cached friends to <paramref name="action"/> on the next frame; false without a sign-in or a connection.</summary>
    public bool GetFriends(Action<List<User>> action)
    {
        if (!IsAuthenticated)
        {
            Log.Info("Not authenticated.");
            return false;
        }
        if (chatClient is not { CanChat: true } || !IsRealtimeConnected)
        {
            Log.Warning("Realtime connection is required.");
            return false;
        }
        lock (cachedFriendsLock)
        {
            if (cachedFriends != null)
            {
                var list = new List<User>(cachedFriends.Values);
                RunOnGameThread(() => action(list));
            }
            else
            {
                TryGetFriends(false);
                action(new List<User>());
            }
        }
        return true;
    }

    /// <summary>The cached friends now, in list order; empty before the first list (read by the lobby's friends panel).</summary>
    public List<ManagedUser> FriendsSnapshot()
    {
        lock (cachedFriendsLock) return cachedFriends == null ? new List<ManagedUser>() : new List<ManagedUser>(cachedFriends.Values);
    }

    /// <summary>The user is a present friend running this application.</summary>
    public bool IsInvitableUser(string userId)
    {
        var cache = cachedFriends;
        return cache != null && cache.TryGetValue(userId, out var entry) && entry.status > invisibleStatus
               && string.Equals(entry.appId, ApplicationId, StringComparison.Ordinal);
    }

    /// <summary>Invites the user into the current room by a private chat message; the chat client's answer.</summary>
    public bool InviteUser(string userId, string myNickname)
    {
        if (!IsAuthenticated)
        {
            Log.Info("Not authenticated.");
            return false;
        }
        var room = PlayerSession;
        if (room == null || room.IsOfflineMode)
        {
            Log.Error("OfflineMode is not support.");
            return false;
        }
        if (!room.InRoom)
        {
            Log.Error("Must be in room.");
            return false;
        }
        if (string.IsNullOrEmpty(room.RoomName))
        {
            Log.Error("Room name is empty.");
            return false;
        }
        string roomText = ComposeRoomText(myNickname, room.RoomName);
        SendStatistics(STATISTICS_TYPE_INVITE_USER, "");
        var invite = ChatMessage.CreateInviteChatMessage(userId, roomText, bridge?.GetApplicationId() ?? "");
        return chatClient?.SendPrivateMessage(userId, JsonHelper.ToJsonRecord(invite)) ?? false;
    }

    /// <summary>The room text of an invitation: "A" (or "B" for ten characters or more), the nickname's length, the nickname, the room.</summary>
    public static string ComposeRoomText(string nickname, string roomName) =>
        (nickname.Length < 10 ? shortNameLetter : longNameLetter) + nickname.Length.ToString(CultureInfo.InvariantCulture) + nickname + roomName;

    /// <summary>Splits an invitation's room text into the sender's nickname and the room; false for a text not made that way.</summary>
    public static bool TryParseRoomText(string? text, out string nickname, out string roomName)
    {
        nickname = roomName = "";
        if (text == null || text.Length < 3) return false;
        int digits = text[0] switch { 'A' => 1, 'B' => 2, _ => 0 };
        if (digits == 0 || text.Length < 1 + digits) return false;
        var count = text.AsSpan(1, digits);
        foreach (char c in count)
            if (c is < '0' or > '9') return false;
        int length = int.Parse(count, NumberStyles.None, CultureInfo.InvariantCulture);
        // The letter says whether the length has one digit or two; a text that disagrees was not composed here.
        if ((digits == 1) != (length < 10) || length == 0) return false;
        int start = 1 + digits;
        if (text.Length - start <= length) return false;
        nickname = text.Substring(start, length);
        roomName = text[(start + length)..];
        return true;
    }

    /// <summary>A private message: an invitation for this player and application reaches the listeners; everything else is dropped.</summary>
    public void HandleRealtimeChatMessage(string sender, string message)
    {
        // Too short, too long for the chat's bounds, or nobody to invite: nothing to read.
        if (!IsAuthenticated || message == null || message.Length < 2 || message.Length > ChatLimits.MaxMessageLength) return;
        string own = Player!.uid;
        if (message.StartsWith("IN", StringComparison.Ordinal))
        {
            if (sender != own) Log.Info("No Data Get");
            return;
        }
        if (message.StartsWith("NO", StringComparison.Ordinal) || message.StartsWith("YE", StringComparison.Ordinal)) return;
        if (JsonHelper.FromJsonRecord<ChatMessage>(message) is not { cmd: ChatMessage.COMMAND_INVITE_USER } chat) return;
        if (JsonHelper.FromJsonRecord<ChatMessage.Invite>(chat.data) is not { } invite) return;
        if (invite.userId == own && invite.applicationId == bridge?.GetApplicationId())
            OnInvitationReceivedEvent?.Invoke(sender, invite.roomName ?? "");
    }

    /// <summary>Connects the chat under the operator's chat application, as the user of the realtime connection.</summary>
    public void ConnectRealtimeChat()
    {
        var chat = chatClient;
        if (chat == null || chat.CanChat) return;
        string userId = RealtimeAuthUserId;
        chat.Region = chatRegion;
        string presence = JsonHelper.ToJsonRecord(UserStatusMessage.CreateUserStatusMessage(bridge?.GetApplicationId() ?? ""));
        chat.Connect(new ChatConnectSettings(CHAT_APP_ID, CHAT_APP_VERSION, userId, ChatStatus.Online, presence));
    }

    /// <summary>Disconnects the chat; the cause is the client's own.</summary>
    public void DisconnectRealtimeChat() => chatClient?.Disconnect();

    /// <summary>Every cached friend offline, running nothing.</summary>
    public void ResetAllFriendStatus()
    {
        lock (cachedFriendsLock)
        {
            if (cachedFriends == null) return;
            foreach (var entry in cachedFriends.Values) entry.ResetStatus();
        }
    }

    /// <summary>The bridge's friend codes (the desktop's has them), or null.</summary>
    public IFriendCodes? FriendCodes => bridge as IFriendCodes;

    /// <summary>The chat client.</summary>
    public IChatClient? JIP() => chatClient;

    // The connection the facade's chat rides on is up.
    internal bool IsRealtimeConnected => Realtime is { IsConnected: true };

    // The session the player waits in a room with: the game's own matchmaking connection.
    private IRealtimeSession? PlayerSession => Runtime.Services.TryGet<IRealtimeSession>(out var session) ? session : null;

    private PlayerRoomListener? playerRooms;

    // With a connection of its own, the facade still counts the rooms the player opens and joins in the game's session.
    private void ListenToPlayerRooms()
    {
        var player = PlayerSession;
        if (player == null || ReferenceEquals(player, Realtime)) return;
        playerRooms = new PlayerRoomListener(this);
        player.AddListener(playerRooms);
    }

    private void StopListeningToPlayerRooms()
    {
        if (playerRooms != null) PlayerSession?.RemoveListener(playerRooms);
        playerRooms = null;
    }

    /// <summary>Hears the rooms of the game's own session, for the room statistics.</summary>
    private sealed class PlayerRoomListener(VXZenvraGameService service) : IRealtimeCallbacks
    {
        public void OnRoomCreated() => service.SendStatistics(STATISTICS_TYPE_ROOM_CREATE, "");

        public void OnRoomJoined()
        {
            Log.Info("OnJoinedRoom.");
            service.SendStatistics(STATISTICS_TYPE_ROOM_JOIN, "");
        }
    }

    partial void AttachRealtimeChatListener() => chatClient?.AddListener(new RealtimeChatClientListener(this));

    partial void StartRealtimeChat() => ConnectRealtimeChat();

    partial void StopRealtimeChat() => DisconnectRealtimeChat();

    partial void StartFriendsFetch(bool reset) => TryGetFriends(reset);

    public void AddOnInvitationReceivedListener(IOnInvitationReceivedListener? listener)
    {
        if (listener != null) OnInvitationReceivedEvent += listener.OnInvitationReceived;
    }

    public void RemoveOnInvitationReceivedListener(IOnInvitationReceivedListener? listener)
    {
        if (listener != null) OnInvitationReceivedEvent -= listener.OnInvitationReceived;
    }

    public void AddOnChangeFriendsStatusListner(IOnFriendsListener? listener)
    {
        if (listener == null) return;
        OnFriendStatusUpdateEvent += listener.OnFriendStatusUpdate;
        OnFriendListUpdateEvent += listener.OnFriendListUpdate;
    }

    public void RemoveOnChangeFriendsStatusListner(IOnFriendsListener? listener)
    {
        if (listener == null) return;
        OnFriendStatusUpdateEvent -= listener.OnFriendStatusUpdate;
        OnFriendListUpdateEvent -= listener.OnFriendListUpdate;
    }

    // ---- From the chat listener ----

    internal void OnRealtimeChatConnected()
    {
        var chat = chatClient;
        if (chat == null) return;
        chat.Subscribe([bridge?.GetApplicationId() ?? ""]);
        List<string>? ids = null;
        lock (cachedFriendsLock)
            if (cachedFriends is { Count: > 0 }) ids = cachedFriends.Keys.ToList();
        if (ids != null) Follow(chat, ids, follow: true);
        SendStatistics(STATISTICS_TYPE_CHAT_CONNECT, "");
    }

    internal void OnRealtimeChatDisconnected()
    {
        ResetAllFriendStatus();
        if (IsVXServer() && IsRealtimeConnected) ConnectRealtimeChat();
    }
}
