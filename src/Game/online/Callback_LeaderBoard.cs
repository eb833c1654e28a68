using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Receives the store account's replies for the leaderboard: the sign-in result and the user info.</summary>
public sealed class Callback_LeaderBoard : Behaviour, IStoreAccountListener
{
    public static readonly string IS_SUCCESS = "isSuccess";
    public static readonly string MSG = "msg";
    public static readonly string CODE = "code";

    /// <summary>The last sign-in reply's "isSuccess" and "msg", as they came.</summary>
    public string isSuccess = "";
    public string msg = "";

    protected override void Awake() => StoreAccount.For(Runtime).Listener = this;

    protected override void OnDestroy()
    {
        var account = StoreAccount.For(Runtime);
        if (account.Listener == this) account.Listener = null;
    }

    /// <summary>The sign-in reply; any panel then asks again under the account's name.</summary>
    public void LoginCallback(string reply)
    {
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty(IS_SUCCESS, out var success)) isSuccess = ValueText(success);
                if (doc.RootElement.TryGetProperty(MSG, out var message)) msg = ValueText(message);
            }
        }
        catch (JsonException e)
        {
            Log.Warning("Store sign-in reply is not JSON: " + e.Message);
        }
        LeaderBoardCtrl.instance?.LoginUpdate();
    }

    /// <summary>Keeps the user-info text as it came; the panel's request reads it.</summary>
    public void UserInfoCallback(string reply) => StoreAccount.For(Runtime).UserInfo = reply;

    public void ActivityForResultCallback(string result) => StoreAccount.For(Runtime).HandleActivityResult("authCallback", result);

    private static string ValueText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
}
