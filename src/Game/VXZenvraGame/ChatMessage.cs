using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>A command sent to another player as a private chat message; its data is a JSON text of its own.</summary>
public sealed class ChatMessage
{
    public const int COMMAND_INVITE_USER = 1;

    public int cmd;
    public string data = "";

    public ChatMessage() { }

    public ChatMessage(int command, string data)
    {
        cmd = command;
        this.data = data ?? "";
    }

    [JsonIgnore] public int Command => cmd;
    [JsonIgnore] public string Data => data;

    /// <summary>An invitation of <paramref name="userId"/> into a room, sent by the application <paramref name="applicationId"/>.</summary>
    public static ChatMessage CreateInviteChatMessage(string userId, string roomName, string applicationId) =>
        new(COMMAND_INVITE_USER, JsonHelper.ToJsonRecord(new Invite(userId, roomName, applicationId)));

    /// <summary>The data of an invitation: who is invited, the room text and the inviting application.</summary>
    public sealed class Invite
    {
        public string userId = "";
        public string roomName = "";
        public string applicationId = "";

        public Invite() { }

        public Invite(string userId, string roomName, string applicationId)
        {
            this.userId = userId ?? "";
            this.roomName = roomName ?? "";
            this.applicationId = applicationId ?? "";
        }

        [JsonIgnore] public string UserId => userId;
        [JsonIgnore] public string RoomName => roomName;
        [JsonIgnore] public string ApplicationId => applicationId;
    }
}
