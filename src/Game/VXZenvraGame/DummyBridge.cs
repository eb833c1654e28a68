/*
 * Implements the bridge without I/O or stored state, so calls need no order and repeating one
 * gives the same reply. Sign-in and friend replies are parsed from the JSON constants through
 * JsonHelper on each call, giving every caller fresh objects. Results reach the callback before
 * the method returns, and a null callback skips the work.
 */
using Bowling.Game;

namespace VXZenvraGame;

/// <summary>The bridge off the device and in tests: every operation succeeds at once, on the calling thread, with canned data.</summary>
public sealed class DummyBridge : Bridge
{
    /// <summary>The fixed sign-in reply.</summary>
    public const string AuthenticationJson = "{\"user\":{\"uid\":\"testuid1\",\"nickname\":\"Quorvin_P1\",\"profileUrl\":\"\",\"status\":0}}";

    /// <summary>The fixed friend list.</summary>
    public const string FriendsJson = "{\"items\":["
        + "{\"uid\":\"testuid1\",\"nickname\":\"testnickname1\",\"profileUrl\":\"\",\"status\":0},"
        + "{\"uid\":\"testuid2\",\"nickname\":\"testnickname2\",\"profileUrl\":\"\",\"status\":0},"
        + "{\"uid\":\"testuid3\",\"nickname\":\"testnickname3\",\"profileUrl\":\"\",\"status\":0}]}";

    /// <summary>
    /// The listener is dropped, so nothing registered here is ever called back.
    /// </summary>
    public override void SetCallbackListener(OnBridgeCallbackListener? listener) { }

    /// <summary>
    /// Stays true even after Disconnect, which changes nothing.
    /// </summary>
    public override bool IsConnected() => true;

    public override void Connect() { }

    public override void Disconnect() { }

    public override void CheckVersion(Action<Result<Version>>? callback) => callback?.Invoke(Result<Version>.Success(new Version()));

    public override bool IsNetworkConnected() => true;

    public override void Authenticate(Action<Result<Authentication>>? callback) =>
        callback?.Invoke(Result<Authentication>.Success(JsonHelper.FromJsonRecord<Authentication>(AuthenticationJson)));

    /// <summary>
    /// Success carries code 0 with null data, so a callback must test IsSuccess and not Data.
    /// </summary>
    public override void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback) =>
        callback?.Invoke(Result<Achievement>.Success(null));

    public override void SendStatistics(string type, string value, Action<Result<object>>? callback) =>
        callback?.Invoke(Result<object>.Success(null));

    /// <summary>
    /// The callback runs inside this call, so the friend fetch must set its requesting flag
    /// beforehand; set afterwards, it would never clear. FromJson unwraps "items" into three users
    /// with status 0.
    /// </summary>
    public override void GetFriends(Action<Result<List<User>>>? callback) =>
        callback?.Invoke(Result<List<User>>.Success(JsonHelper.FromJson<User>(FriendsJson)));

    /// <summary>
    /// Invitations carry this id and are dropped on receipt unless it equals the receiver's own.
    /// </summary>
    public override string GetApplicationId() => UpdateCtrl.packageName;

    /// <summary>The local clock in milliseconds since 1 January of year 1.</summary>
    public override long GetServerTime() => DateTime.Now.Ticks / 10000;

    public override bool StartZenvraGame(bool finish) => false;

    public override void OpenWiFiSettings(bool finish) { }

    public override bool LaunchApp(string packageName, bool finish) => false;
}
