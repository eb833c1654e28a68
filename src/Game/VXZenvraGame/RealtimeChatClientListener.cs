using Bowling.Engine;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>Hears the facade's chat client and hands presence, invitations and connection changes to the facade.</summary>
public sealed class RealtimeChatClientListener(VXZenvraGameService service) : IChatListener
{
    public void OnChatLog(ChatLogLevel level, string text)
    {
#if DEBUG
        Log.Info(text);
#else
        if (level == ChatLogLevel.Error) Log.Error(text);
#endif
    }

    public void OnChatConnected()
    {
        Log.Info("RealtimeChat::OnConnected.");
        service.OnRealtimeChatConnected();
    }

    public void OnChatDisconnected(string cause)
    {
        Log.Info("RealtimeChat::OnDisconnected.");
        service.OnRealtimeChatDisconnected();
    }

    public void OnChatStateChanged(ChatState state) { }

    public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }

    public void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<string> messages) => Log.Info("Data Get");

    public void OnPrivateMessage(string sender, string message, string channelName)
    {
        Log.Info("RealtimeChat::OnPrivateMessage. sender: " + sender + ", message: " + message + ", channelName: " + channelName);
        service.HandleRealtimeChatMessage(sender, message);
    }

    public void OnUnsubscribed(IReadOnlyList<string> channels) => Log.Info("RealtimeChat::OnUnsubscribed. " + string.Join(", ", channels));

    public void OnStatusUpdate(string userId, int status, bool gotMessage, string? message)
    {
        Log.Info("RealtimeChat::OnStatusUpdate. user: " + userId + ", status: " + status + ", gotMessage: " + (gotMessage ? "True" : "False") + ", message: " + message);
        service.HandleRealtimeChatStatusUpdate(userId, status, gotMessage, message);
    }

    public void OnUserSubscribed(string channel, string userId) => Log.Info("RealtimeChat::OnUserSubscribed. channel: " + channel + ", user: " + userId);

    public void OnUserUnsubscribed(string channel, string userId) => Log.Info("RealtimeChat::OnUserUnsubscribed. channel: " + channel + ", user: " + userId);
}
