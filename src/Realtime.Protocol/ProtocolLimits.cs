namespace Bowling.Realtime.Protocol;

/// <summary>The bounds every message is checked against, by the receiver and (so that it fails loudly) by the sender.</summary>
public static class ProtocolLimits
{
    /// <summary>Largest reliable message, in bytes.</summary>
    public const int MaxMessageBytes = 8 * 1024;

    /// <summary>Largest stream message: one datagram, never fragmented.</summary>
    public const int MaxStreamBytes = 1024;

    /// <summary>
    /// Reliable fragments one message may take, set on both ends so a larger one fails at the sender. A little more
    /// than the largest message needs at the smallest datagram size: a message just over the limit still reaches the
    /// decoder, which closes the sender's connection with a reason instead of the socket layer dropping it unseen.
    /// </summary>
    public const int MaxFragments = 12;

    public const int MaxArgs = 16;
    public const int MaxArgStringBytes = 1024;
    public const int MaxMethodNameBytes = 64;
    public const int MaxNameBytes = 64;
    public const int MaxLobbyNameBytes = 128;
    public const int MaxIdBytes = 128;
    public const int MaxVersionBytes = 32;
    public const int MaxReasonBytes = 256;
    public const int MaxProperties = 32;
    public const int MaxViewIdsPerInstantiate = 16;
    public const int MaxStreamValues = 16;
    public const int MaxRoomPlayers = 64;
    public const int MaxChatMessageBytes = 4096;
    public const int MaxStatusMessageBytes = 1024;
    public const int MaxNamesPerRequest = 128;
    public const int MaxLobbyStatistics = 64;

    /// <summary>Each actor owns the view ids from actor × this to actor × this + this − 1.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Presence codes run from offline (0) to playing (6).</summary>
    public const int MaxChatStatus = 6;
}
