/*
 * Runs the operator-service facade as a single engine component: waking claims the one instance,
 * then builds the bridge and the chat client that later calls rely on. Sign-in goes through the
 * bridge, stores the player and passes the reply on through the game-thread queue. The listener
 * interfaces mirror the invitation and friend events.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace VXZenvraGame;

// Stand-ins for the facade's members of the service-facade side until they land here; removed with that merge.
public sealed partial class VXZenvraGameService
{
    public const string STATISTICS_TYPE_CHAT_CONNECT = "chat_connect";
    public const string STATISTICS_TYPE_INVITE_USER = "invite_user";
    public string CHAT_APP_ID = "";
    public const string CHAT_APP_VERSION = "0";

    private Bridge? bridge;
    private IChatClient? chatClient;

    public string ApplicationId { get; private set; } = "";
    public User? Player { get; private set; }
    /// <summary>
    /// A player with an empty uid still counts as signed out.
    /// </summary>
    public bool IsAuthenticated => Player != null && !string.IsNullOrEmpty(Player.uid);
    public IRealtimeSession? Realtime => Runtime.Services.TryGet<IRealtimeSession>(out var s) ? s : null;
    public string RealtimeAuthUserId => Realtime?.ConnectSettings?.UserId ?? "";
    /// <summary>
    /// Null when there is no bridge or when the bridge does not implement friend codes.
    /// </summary>
    public IFriendCodes? FriendCodes => bridge as IFriendCodes;

    public event Action<string, string>? OnInvitationReceivedEvent;
    public event Action<User, int, int>? OnFriendStatusUpdateEvent;
    public event Action<List<User>>? OnFriendListUpdateEvent;

    partial void AttachRealtimeChatListener();
    partial void StartRealtimeChat();
    partial void StopRealtimeChat();
    partial void StartFriendsFetch(bool reset);

    protected override void Awake()
    {
        // A losing duplicate leaves here with bridge and chatClient null, so its LateUpdate does
        // nothing and SendStatistics returns false.
        if (!Bowling.Game.OwnInstance<VXZenvraGameService>.Claim(this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
        bridge = BridgeFactory.CreateBridge(GameObject);
        chatClient = RealtimeChat.For(Runtime);
        AttachRealtimeChatListener();
        ApplicationId = bridge.GetApplicationId();
        CHAT_APP_ID = Bowling.Game.Platform.GameContext.For(Runtime).Settings.OperatorChatAppId;
    }

    protected override void LateUpdate() => chatClient?.Service();

    /// <summary>
    /// True means only that the bridge was handed the statistic; the null callback discards the
    /// outcome.
    /// </summary>
    public bool SendStatistics(string type, string value)
    {
        if (bridge == null) return false;
        bridge.SendStatistics(type, value, null);
        return true;
    }

    public bool IsVXServer() => true;

    public void Authenticate(Action<Result<Authentication>> action) => bridge?.Authenticate(r =>
    {
        // Set before the reply is queued, so the action sees the new state; a failed sign-in
        // clears an earlier player.
        Player = r.IsSuccess ? r.Data?.user : null;
        RunOnGameThread(() => action(r));
        if (r.IsSuccess) StartFriendsFetch(false);
    });

    public bool ConnectRealtimeServer(bool useVoiceChatServer) => false;
}

public interface IOnInvitationReceivedListener
{
    void OnInvitationReceived(string fromUserId, string roomName);
}

/// <summary>
/// Both signatures match the facade's friend events, so an implementer's methods can subscribe
/// directly; change them together.
/// </summary>
public interface IOnFriendsListener
{
    void OnFriendStatusUpdate(User user, int oldStatus, int newStatus);
    void OnFriendListUpdate(List<User> listUser);
}

/// <summary>Friend codes of the desktop bridge.</summary>
public interface IFriendCodes
{
    string FriendCode { get; }
    void AddFriendByCode(string code, Action<Result<User>> callback);
}
