using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>The presence message a player announces with its chat status: the application it runs.</summary>
public sealed class UserStatusMessage
{
    public string appId = "";

    [JsonIgnore] public string ApplicationId => appId;

    public static UserStatusMessage CreateUserStatusMessage(string applicationId) => new() { appId = applicationId ?? "" };
}
