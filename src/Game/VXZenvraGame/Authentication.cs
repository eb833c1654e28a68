using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>The reply to a sign-in: the signed-in user.</summary>
public sealed class Authentication
{
    public User? user = new();

    [JsonIgnore] public User? User => user;

    public override string ToString() => "Authentication [user: " + (user?.ToString() ?? "null") + "]";
}
