using Bowling.Engine;

namespace VXZenvraGame;

/// <summary>Hears the device-side library's service messages.</summary>
public delegate void OnBridgeCallbackListener(BridgeCallback callback);

/// <summary>
/// The one place that talks to the operator's device-side library. Replies of the asynchronous operations reach
/// their callbacks on the game thread; a null callback is allowed and skipped.
/// </summary>
public abstract class Bridge : Behaviour
{
    public abstract void SetCallbackListener(OnBridgeCallbackListener? listener);

    public abstract bool IsConnected();

    public abstract void Connect();

    public abstract void Disconnect();

    public abstract void CheckVersion(Action<Result<Version>>? callback);

    public abstract bool IsNetworkConnected();

    public abstract void Authenticate(Action<Result<Authentication>>? callback);

    public abstract void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback);

    public abstract void SendStatistics(string type, string value, Action<Result<object>>? callback);

    public abstract void GetFriends(Action<Result<List<User>>>? callback);

    /// <summary>The application's package id.</summary>
    public abstract string GetApplicationId();

    public abstract long GetServerTime();

    /// <summary>Opens the operator's portal app; <paramref name="finish"/> is handed on unchanged.</summary>
    public abstract bool StartZenvraGame(bool finish);

    public abstract void OpenWiFiSettings(bool finish);

    public abstract bool LaunchApp(string packageName, bool finish);
}
