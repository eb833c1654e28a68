namespace VXZenvraGame;

/// <summary>The result codes of the operator service; the game itself only ever produces <see cref="ERROR_NOT_AUTHENTICATE"/>.</summary>
public static class Constants
{
    public const int SUCCESS = 0;
    public const int ERROR_UNKNOWN = 1000;
    public const int ERROR_NOT_AUTHENTICATE = 1001;
    public const int ERROR_SERVICE_IS_UNAVAILABLE = 1002;
    public const int ERROR_NOT_INITIALIZED = 1003;
    public const int ERROR_INVALID_ARGUMENT = 1004;
    public const int ERROR_INVALID_SUBSCRIPTION = 1005;

    /// <summary>The message that goes with <see cref="ERROR_NOT_AUTHENTICATE"/>.</summary>
    public const string NOT_AUTHENTICATED_MESSAGE = "Not authenticated.";
}
