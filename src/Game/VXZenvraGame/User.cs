using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>A user of the operator service: id, nickname, picture address and chat presence code (0 offline).</summary>
public class User
{
    public string uid = "";
    public string nickname = "";
    public string profileUrl = "";
    public int status;

    public User() { }

    public User(string userId, string nickname)
    {
        uid = userId ?? "";
        this.nickname = nickname ?? "";
    }

    [JsonIgnore] public string UserId => uid;
    [JsonIgnore] public string NickName => nickname;
    [JsonIgnore] public string ProfileImageUrl => profileUrl;
    [JsonIgnore] public int Status => status;

    public override string ToString() => string.Format("User [uid:{0}, nickname:{1}]", uid, nickname);
}
