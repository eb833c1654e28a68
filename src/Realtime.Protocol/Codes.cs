namespace Bowling.Realtime.Protocol;

/// <summary>Which of the two services a connection is for: rooms and remote calls, or chat.</summary>
public enum ServiceKind : byte { Rooms = 1, Chat = 2 }

/// <summary>Who receives a remote call; the buffered forms are also kept in the room for players who join later.</summary>
public enum RpcTarget : byte { All = 0, Others = 1, AllBuffered = 2, OthersBuffered = 3 }

/// <summary>The two kinds of named lobby.</summary>
public enum LobbyKind : byte { Default = 0, SqlFilter = 1 }

/// <summary>Why an operation was refused.</summary>
public enum ErrorCode : short
{
    None = 0,
    NoRoomFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    RoomNotFound = 4,
    RoomExists = 5,
    NotInRoom = 6,
    AlreadyInRoom = 7,
    NotMaster = 8,
    BufferedLimit = 9,
    NotInLobby = 10,
    InvalidArgument = 11,
    UserOffline = 12,
    ViewIdNotOwned = 13,
    TooMany = 14,
    Busy = 15,
}

/// <summary>The operation an <see cref="ErrorCode"/> answers.</summary>
public enum Operation : byte
{
    JoinLobby = 1, LeaveLobby, LobbyStatistics, CreateRoom, JoinRoom, JoinRandomRoom, LeaveRoom, SetRoomProperties,
    SetRoomSettings, Rpc, Instantiate, Stream, SetNickname, RejoinRoom,
    ChatSetStatus = 32, ChatSubscribe, ChatUnsubscribe, ChatPublish, ChatAddFriends, ChatRemoveFriends, ChatPrivateMessage,
}

/// <summary>Why a connection ended or was never made.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This side closed it.</summary>
    ClientRequest = 1,
    ServerShutdown = 2,
    /// <summary>Nothing was heard from the other side for too long.</summary>
    Timeout = 3,
    /// <summary>No server answered the connection attempt.</summary>
    ConnectFailed = 4,
    WrongApplication = 5,
    WrongVersion = 6,
    WrongRegion = 7,
    ServerFull = 8,
    ServerStarting = 9,
    /// <summary>A malformed, oversized or unknown message.</summary>
    ProtocolViolation = 10,
    RateLimit = 11,
    /// <summary>Another connection with the same user id took this one's place.</summary>
    ReplacedByNewConnection = 12,
    NetworkError = 13,
    InvalidRequest = 14,
    /// <summary>The server fell behind sending to this peer.</summary>
    Overloaded = 15,
}
