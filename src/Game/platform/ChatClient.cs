namespace Bowling.Game.Platform;

/// <summary>Where a chat client stands in its connection.</summary>
public enum ChatState { Disconnected, Connecting, Connected, Disconnecting }

/// <summary>Severity of a chat client's own diagnostic line.</summary>
public enum ChatLogLevel { Error, Warning, Info }

/// <summary>Presence codes as the chat service numbers them.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
}

/// <summary>What a chat connection is opened with: the chat application, its version, the user and the presence to announce.</summary>
public sealed record ChatConnectSettings(string AppId, string AppVersion, string UserId, int Status = ChatStatus.Online, string? StatusMessage = null)
{
    /// <summary>The portal's ticket for <see cref="UserId"/>; empty takes the runtime's (<see cref="RealtimeTickets"/>), if any.</summary>
    public string Ticket { get; init; } = "";
}

/// <summary>
/// The bounds every chat operation keeps, checked before it is sent, in characters: ids and channel names as the
/// service counts their bytes when they are plain ASCII, messages short enough that any text fits its byte limits.
/// </summary>
public static class ChatLimits
{
    public const int MaxUserIdLength = 128;
    public const int MaxChannelNameLength = 64;
    public const int MaxMessageLength = 1024;
    public const int MaxStatusMessageLength = 256;
    /// <summary>Most ids in one subscribe or friends request.</summary>
    public const int MaxNamesPerRequest = 128;

    /// <summary>Why the names break a bound; null when they keep them.</summary>
    public static string? CheckNames(IReadOnlyCollection<string> names, int maxLength)
    {
        if (names.Count > MaxNamesPerRequest) return $"{names.Count} names (at most {MaxNamesPerRequest})";
        foreach (var name in names)
            if (string.IsNullOrEmpty(name) || name.Length > maxLength) return $"a name that is empty or longer than {maxLength} characters";
        return null;
    }
}

/// <summary>
/// The chat service of the realtime service: presence of followed users, public channels and private messages.
/// Callbacks reach the listeners while <see cref="Service"/> runs, once a frame on the game thread.
/// </summary>
public interface IChatClient
{
    ChatState State { get; }

    /// <summary>Connected and able to send.</summary>
    bool CanChat { get; }

    /// <summary>The user id the service knows this connection by; empty while disconnected.</summary>
    string UserId { get; }

    /// <summary>The chat region asked for; the service keeps one region, so it is recorded, not routed by.</summary>
    string Region { get; set; }

    /// <summary>Starts connecting; false when already connected or the settings break a bound.</summary>
    bool Connect(ChatConnectSettings settings);

    /// <summary>Closes the connection; the listeners hear <paramref name="cause"/>.</summary>
    void Disconnect(string cause = "ClientDisconnect");

    bool Subscribe(IReadOnlyCollection<string> channels);

    bool Unsubscribe(IReadOnlyCollection<string> channels);

    /// <summary>Follows the presence of these users; their status updates follow.</summary>
    bool AddFriends(IReadOnlyCollection<string> userIds);

    bool RemoveFriends(IReadOnlyCollection<string> userIds);

    /// <summary>Announces this user's presence to its followers.</summary>
    bool SetOnlineStatus(int status, string? message = null);

    /// <summary>Sends a text to one user; its sender is the service's record of this connection.</summary>
    bool SendPrivateMessage(string userId, string message);

    bool PublishMessage(string channel, string message);

    void AddListener(IChatListener listener);

    void RemoveListener(IChatListener listener);

    /// <summary>Handles what has arrived and raises its callbacks; run once a frame on the game thread.</summary>
    void Service();
}

/// <summary>Hears a chat client's callbacks; implement only those needed.</summary>
public interface IChatListener
{
    /// <summary>The client's own diagnostic output.</summary>
    void OnChatLog(ChatLogLevel level, string text) { }

    void OnChatConnected() { }

    void OnChatDisconnected(string cause) { }

    void OnChatStateChanged(ChatState state) { }

    void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }

    void OnUnsubscribed(IReadOnlyList<string> channels) { }

    void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<string> messages) { }

    /// <summary>A private message; <paramref name="sender"/> is the user id the service knows its sender by.</summary>
    void OnPrivateMessage(string sender, string message, string channelName) { }

    /// <summary>A followed user's presence changed; <paramref name="message"/> is null when none came with it.</summary>
    void OnStatusUpdate(string userId, int status, bool gotMessage, string? message) { }

    void OnUserSubscribed(string channel, string userId) { }

    void OnUserUnsubscribed(string channel, string userId) { }
}

/// <summary>A chat client that never connects, for single play and for builds without the chat service.</summary>
public class OfflineChatClient : IChatClient
{
    public ChatState State => ChatState.Disconnected;
    public bool CanChat => false;
    public string UserId => "";
    public string Region { get; set; } = "";
    public bool Connect(ChatConnectSettings settings) => false;
    public void Disconnect(string cause = "ClientDisconnect") { }
    public bool Subscribe(IReadOnlyCollection<string> channels) => false;
    public bool Unsubscribe(IReadOnlyCollection<string> channels) => false;
    public bool AddFriends(IReadOnlyCollection<string> userIds) => false;
    public bool RemoveFriends(IReadOnlyCollection<string> userIds) => false;
    public bool SetOnlineStatus(int status, string? message = null) => false;
    public bool SendPrivateMessage(string userId, string message) => false;
    public bool PublishMessage(string channel, string message) => false;
    public void AddListener(IChatListener listener) { }
    public void RemoveListener(IChatListener listener) { }
    public virtual void Service() { }
}

/// <summary>The chat seam of a runtime, as its host installed it.</summary>
public static class RealtimeChat
{
    /// <summary>The runtime's chat client; fails loudly when the host installed none.</summary>
    public static IChatClient For(Bowling.Engine.GameRuntime runtime) => runtime.Services.Get<IChatClient>();

    public static IChatClient Install(Bowling.Engine.GameRuntime runtime, IChatClient chat) => runtime.Services.Install(chat);
}
