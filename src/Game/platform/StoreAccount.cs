using System.Diagnostics;
using System.Text.Json;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Hears the store account's replies, JSON texts delivered on the game thread.</summary>
public interface IStoreAccountListener
{
    /// <summary>The sign-in reply: "isSuccess" and "msg".</summary>
    void LoginCallback(string reply);

    /// <summary>The user-info reply: "ret_code" ("0000" on success) and "data" with "username" and "avatar".</summary>
    void UserInfoCallback(string reply);
}

/// <summary>The store account the leaderboard signs in with: sign-in, user info and the user info kept on this device.</summary>
public interface IStoreAccount
{
    /// <summary>Where replies go; the scene's callback component sets itself here.</summary>
    IStoreAccountListener? Listener { get; set; }

    /// <summary>The user-info text kept on this device; empty when there is none.</summary>
    string UserInfo { get; set; }

    void StartLogin();

    void RequestUserInfo();

    /// <summary>Hands the result of an outside sign-in step to the account service under the callback's name.</summary>
    void HandleActivityResult(string callbackName, string result);
}

/// <summary>The desktop stand-in for the store account: signs in as the OS user, replying in the store's JSON forms on the next frame.</summary>
public sealed class LocalStoreAccount : IStoreAccount
{
    private readonly GameRuntime runtime;

    public LocalStoreAccount(GameRuntime runtime, string? userName = null)
    {
        this.runtime = runtime;
        UserName = string.IsNullOrWhiteSpace(userName) ? Environment.UserName : userName;
    }

    /// <summary>The account's name; the leaderboard shows it.</summary>
    public string UserName { get; }

    public bool IsSignedIn { get; private set; }

    public IStoreAccountListener? Listener { get; set; }

    public string UserInfo { get; set; } = "";

    public void StartLogin()
    {
        IsSignedIn = true;
        Deliver(static (l, text) => l.LoginCallback(text),
            JsonSerializer.Serialize(new { isSuccess = true, msg = "signed in as " + UserName }));
    }

    public void RequestUserInfo()
    {
        // Signed out, the store answers with an error code and no data.
        string reply = IsSignedIn
            ? JsonSerializer.Serialize(new { ret_code = "0000", data = new { username = UserName + "@" + Environment.MachineName, avatar = "" } })
            : JsonSerializer.Serialize(new { ret_code = "1001", data = (object?)null });
        Deliver(static (l, text) => l.UserInfoCallback(text), reply);
    }

    public void HandleActivityResult(string callbackName, string result) =>
        Log.Info($"Store account: activity result for {callbackName} ignored on the desktop.");

    private void Deliver(Action<IStoreAccountListener, string> call, string text) =>
        MainThreadQueue.For(runtime).Post(() =>
        {
            if (Listener is { } listener) call(listener, text);
        });
}

/// <summary>Opens the game's store page.</summary>
public interface IStorePage
{
    /// <summary>True when the page was handed to the OS.</summary>
    bool Open(string address);
}

/// <summary>Opens the store page in the OS's default browser.</summary>
public sealed class ShellStorePage : IStorePage
{
    public bool Open(string address)
    {
        using var process = Process.Start(new ProcessStartInfo(address) { UseShellExecute = true });
        return true;
    }
}

/// <summary>The store seams of each runtime, as its host installed them.</summary>
public static class StoreAccount
{
    public static IStoreAccount For(GameRuntime runtime) => runtime.Services.Get<IStoreAccount>();

    public static IStoreAccount Install(GameRuntime runtime, IStoreAccount account) => runtime.Services.Install(account);

    public static IStorePage PageFor(GameRuntime runtime) => runtime.Services.Get<IStorePage>();

    public static IStorePage InstallPage(GameRuntime runtime, IStorePage page) => runtime.Services.Install(page);
}
