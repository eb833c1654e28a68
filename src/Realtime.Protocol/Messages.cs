namespace Bowling.Realtime.Protocol;

/// <summary>The type byte that opens every message.</summary>
public enum MessageType : byte
{
    // client to server
    JoinLobby = 1, LeaveLobby, GetLobbyStatistics, CreateRoom, JoinRoom, JoinRandomRoom, LeaveRoom, SetRoomProperties,
    SetRoomSettings, SendRpc, SendInstantiate, SendStream, SetNickname, RejoinRoom,
    ChatSetStatus = 32, ChatSubscribe, ChatUnsubscribe, ChatPublish, ChatAddFriends, ChatRemoveFriends, ChatSendPrivate,

    // server to client
    Welcome = 64, LobbyJoined, LobbyLeft, LobbyStatistics, OperationFailed, RoomJoined, RoomLeft, PlayerEntered, PlayerLeft,
    PlayerRenamed, RoomPropertiesChanged, RoomSettingsChanged, RpcReceived, Instantiated, StreamReceived, RoomRedirect,
    ChatSubscribed = 96, ChatUnsubscribed, ChatChannelMessage, ChatPrivateMessage, ChatStatusUpdate,
}

/// <summary>One message of the protocol.</summary>
public interface IMessage
{
    MessageType Type { get; }

    /// <summary>Writes the fields after the type byte.</summary>
    void WriteBody(PacketWriter w);
}

/// <summary>
/// A room member: actor number, the nickname it chose, the user id it connected with, and whether it only watches
/// (a spectator takes no player's place, is never master, and nothing it sends reaches the others).
/// </summary>
public sealed record PlayerInfo(int ActorNumber, string Nickname, string UserId, bool IsSpectator = false)
{
    internal void Write(PacketWriter w)
    {
        w.Int(ActorNumber);
        w.String(Nickname, ProtocolLimits.MaxNameBytes);
        w.String(UserId, ProtocolLimits.MaxIdBytes);
        w.Bool(IsSpectator);
    }

    internal static PlayerInfo Read(ref PacketReader r) =>
        new(r.Int(), r.String(ProtocolLimits.MaxNameBytes), r.String(ProtocolLimits.MaxIdBytes), r.Bool());
}

/// <summary>How a room is opened.</summary>
public sealed record RoomOptions
{
    /// <summary>Player limit; 0 means the server's largest room.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;

    /// <summary>A leaving player's buffered calls and objects go with it.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;

    /// <summary>Seconds an empty room is kept; negative for the server's default.</summary>
    public int EmptyRoomTtlSeconds { get; init; } = -1;

    public IReadOnlyDictionary<string, RtValue> Properties { get; init; } = new Dictionary<string, RtValue>();

    internal void Write(PacketWriter w)
    {
        if (MaxPlayers is < 0 or > ProtocolLimits.MaxRoomPlayers) throw new ProtocolException($"MaxPlayers {MaxPlayers} is out of range.");
        w.Byte((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Bool(CleanupCacheOnLeave);
        w.Short((short)Math.Clamp(EmptyRoomTtlSeconds, -1, short.MaxValue));
        w.Properties(Properties);
    }

    internal static RoomOptions Read(ref PacketReader r)
    {
        int max = r.Byte();
        if (max > ProtocolLimits.MaxRoomPlayers) throw new ProtocolException($"MaxPlayers {max} is out of range.");
        return new RoomOptions
        {
            MaxPlayers = max, IsOpen = r.Bool(), IsVisible = r.Bool(), CleanupCacheOnLeave = r.Bool(),
            EmptyRoomTtlSeconds = r.Short(), Properties = r.Properties(),
        };
    }
}

/// <summary>Rooms and players counted in one lobby.</summary>
public sealed record LobbyStatistic(string Name, LobbyKind Kind, int Rooms, int Players);

// ---- client to server ----

public sealed record JoinLobby(string Name, LobbyKind Kind) : IMessage
{
    public MessageType Type => MessageType.JoinLobby;
    public void WriteBody(PacketWriter w) { w.String(Name, ProtocolLimits.MaxLobbyNameBytes); w.Byte((byte)Kind); }
    internal static JoinLobby Read(ref PacketReader r) => new(Codec.Plain(r.String(ProtocolLimits.MaxLobbyNameBytes)), Codec.Lobby(r.Byte()));
}

public sealed record LeaveLobby : IMessage
{
    public MessageType Type => MessageType.LeaveLobby;
    public void WriteBody(PacketWriter w) { }
}

public sealed record GetLobbyStatistics : IMessage
{
    public MessageType Type => MessageType.GetLobbyStatistics;
    public void WriteBody(PacketWriter w) { }
}

/// <summary>Opens a room; an empty name asks the server to make up a unique one.</summary>
public sealed record CreateRoom(string Name, RoomOptions Options) : IMessage
{
    public MessageType Type => MessageType.CreateRoom;
    public void WriteBody(PacketWriter w) { w.String(Name, ProtocolLimits.MaxNameBytes); Options.Write(w); }
    internal static CreateRoom Read(ref PacketReader r) => new(Codec.Plain(r.String(ProtocolLimits.MaxNameBytes)), RoomOptions.Read(ref r));
}

/// <summary>Joins a room by its name; <paramref name="AsSpectator"/> joins to watch, outside the room's player limit.</summary>
public sealed record JoinRoom(string Name, bool AsSpectator = false) : IMessage
{
    public MessageType Type => MessageType.JoinRoom;
    public void WriteBody(PacketWriter w) { w.String(Name, ProtocolLimits.MaxNameBytes); w.Bool(AsSpectator); }
    internal static JoinRoom Read(ref PacketReader r) => new(Codec.Plain(r.String(ProtocolLimits.MaxNameBytes)), r.Bool());
}

public sealed record JoinRandomRoom : IMessage
{
    public MessageType Type => MessageType.JoinRandomRoom;
    public void WriteBody(PacketWriter w) { }
}

public sealed record LeaveRoom : IMessage
{
    public MessageType Type => MessageType.LeaveRoom;
    public void WriteBody(PacketWriter w) { }
}

/// <summary>
/// Takes back this user's seat in a room after its connection was lost (its node died, its network dropped): the
/// same actor number, and the room as it stood, without the buffered calls again (the client has them).
/// </summary>
public sealed record RejoinRoom(string Name, int ActorNumber) : IMessage
{
    public MessageType Type => MessageType.RejoinRoom;
    public void WriteBody(PacketWriter w) { w.String(Name, ProtocolLimits.MaxNameBytes); w.Int(ActorNumber); }

    internal static RejoinRoom Read(ref PacketReader r)
    {
        string name = Codec.Name(r.String(ProtocolLimits.MaxNameBytes));
        int actor = r.Int();
        if (actor <= 0) throw new ProtocolException($"Actor number {actor} is out of range.");
        return new(name, actor);
    }
}

/// <summary>Merges properties into the room's set, or replaces the whole set (an empty replacement clears it).</summary>
public sealed record SetRoomProperties(IReadOnlyDictionary<string, RtValue> Properties, bool Replace) : IMessage
{
    public MessageType Type => MessageType.SetRoomProperties;
    public void WriteBody(PacketWriter w) { w.Properties(Properties); w.Bool(Replace); }
    internal static SetRoomProperties Read(ref PacketReader r) => new(r.Properties(), r.Bool());
}

/// <summary>Changes the room's player limit, open flag or visibility; each is optional. Master only.</summary>
public sealed record SetRoomSettings(int? MaxPlayers, bool? IsOpen, bool? IsVisible) : IMessage
{
    public MessageType Type => MessageType.SetRoomSettings;

    public void WriteBody(PacketWriter w)
    {
        if (MaxPlayers is < 0 or > ProtocolLimits.MaxRoomPlayers) throw new ProtocolException($"MaxPlayers {MaxPlayers} is out of range.");
        w.Byte((byte)((MaxPlayers.HasValue ? 1 : 0) | (IsOpen.HasValue ? 2 : 0) | (IsVisible.HasValue ? 4 : 0)));
        w.Byte((byte)(MaxPlayers ?? 0));
        w.Bool(IsOpen ?? false);
        w.Bool(IsVisible ?? false);
    }

    internal static SetRoomSettings Read(ref PacketReader r)
    {
        int mask = r.Byte();
        if (mask > 7) throw new ProtocolException("Unknown room setting.");
        int max = r.Byte();
        if (max > ProtocolLimits.MaxRoomPlayers) throw new ProtocolException($"MaxPlayers {max} is out of range.");
        bool open = r.Bool(), visible = r.Bool();
        return new((mask & 1) != 0 ? max : null, (mask & 2) != 0 ? open : null, (mask & 4) != 0 ? visible : null);
    }
}

public sealed record SendRpc(int ViewId, string Method, RpcTarget Target, RtValue[] Args) : IMessage
{
    public MessageType Type => MessageType.SendRpc;

    /// <summary>
    /// The sender's own number for the call, counted from 1 in each room and kept across a rejoin, so that a
    /// receiver drops a call it already has when the sender sends again what a lost node may have swallowed; 0: none.
    /// </summary>
    public int Seq { get; init; }

    public void WriteBody(PacketWriter w)
    {
        w.Int(ViewId);
        w.String(Method, ProtocolLimits.MaxMethodNameBytes);
        w.Byte((byte)Target);
        w.Values(Args, ProtocolLimits.MaxArgs);
        w.Int(Seq);
    }

    internal static SendRpc Read(ref PacketReader r) =>
        new(r.Int(), Codec.Name(r.String(ProtocolLimits.MaxMethodNameBytes)), Codec.Target(r.Byte()), r.Values(ProtocolLimits.MaxArgs)) { Seq = r.Int() };
}

/// <summary>Creates an object from a named template on every device; the view ids must be the sender's own.</summary>
public sealed record SendInstantiate(string Template, RtVector3 Position, RtQuaternion Rotation, byte Group, int[] ViewIds, RtValue[] Data) : IMessage
{
    public MessageType Type => MessageType.SendInstantiate;

    public void WriteBody(PacketWriter w)
    {
        w.String(Template, ProtocolLimits.MaxNameBytes);
        w.Vector(Position);
        w.Quaternion(Rotation);
        w.Byte(Group);
        Codec.WriteInts(w, ViewIds, ProtocolLimits.MaxViewIdsPerInstantiate);
        w.Values(Data, ProtocolLimits.MaxArgs);
    }

    internal static SendInstantiate Read(ref PacketReader r)
    {
        var template = Codec.Name(r.String(ProtocolLimits.MaxNameBytes));
        var position = r.Vector();
        var rotation = r.Quaternion();
        byte group = r.Byte();
        var ids = Codec.ReadInts(ref r, ProtocolLimits.MaxViewIdsPerInstantiate);
        if (ids.Length == 0) throw new ProtocolException("An instantiation needs a view id.");
        return new(template, position, rotation, group, ids, r.Values(ProtocolLimits.MaxArgs));
    }
}

/// <summary>One sample of a view's unreliable stream; the sequence lets the receiver drop stale samples.</summary>
public sealed record SendStream(int ViewId, int Sequence, RtValue[] Values) : IMessage
{
    public MessageType Type => MessageType.SendStream;
    public void WriteBody(PacketWriter w) { w.Int(ViewId); w.Int(Sequence); w.Values(Values, ProtocolLimits.MaxStreamValues); }
    internal static SendStream Read(ref PacketReader r) => new(r.Int(), r.Int(), r.Values(ProtocolLimits.MaxStreamValues));
}

public sealed record SetNickname(string Nickname) : IMessage
{
    public MessageType Type => MessageType.SetNickname;
    public void WriteBody(PacketWriter w) => w.String(Nickname, ProtocolLimits.MaxNameBytes);
    internal static SetNickname Read(ref PacketReader r) => new(Codec.Plain(r.String(ProtocolLimits.MaxNameBytes)));
}

public sealed record ChatSetStatus(int Status, string? Message) : IMessage
{
    public MessageType Type => MessageType.ChatSetStatus;

    public void WriteBody(PacketWriter w)
    {
        w.Byte((byte)Status);
        w.Bool(Message != null);
        w.String(Message ?? "", ProtocolLimits.MaxStatusMessageBytes);
    }

    internal static ChatSetStatus Read(ref PacketReader r)
    {
        int status = r.Byte();
        if (status > ProtocolLimits.MaxChatStatus) throw new ProtocolException($"Unknown presence status {status}.");
        bool has = r.Bool();
        string text = r.String(ProtocolLimits.MaxStatusMessageBytes);
        return new(status, has ? text : null);
    }
}

public sealed record ChatSubscribe(string[] Channels) : IMessage
{
    public MessageType Type => MessageType.ChatSubscribe;
    public void WriteBody(PacketWriter w) => w.Strings(Channels, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes);
    internal static ChatSubscribe Read(ref PacketReader r) => new(Codec.Names(r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes)));
}

public sealed record ChatUnsubscribe(string[] Channels) : IMessage
{
    public MessageType Type => MessageType.ChatUnsubscribe;
    public void WriteBody(PacketWriter w) => w.Strings(Channels, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes);
    internal static ChatUnsubscribe Read(ref PacketReader r) => new(Codec.Names(r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes)));
}

public sealed record ChatPublish(string Channel, string Message) : IMessage
{
    public MessageType Type => MessageType.ChatPublish;
    public void WriteBody(PacketWriter w) { w.String(Channel, ProtocolLimits.MaxLobbyNameBytes); w.String(Message, ProtocolLimits.MaxChatMessageBytes); }
    internal static ChatPublish Read(ref PacketReader r) => new(Codec.Name(r.String(ProtocolLimits.MaxLobbyNameBytes)), r.String(ProtocolLimits.MaxChatMessageBytes));
}

public sealed record ChatAddFriends(string[] UserIds) : IMessage
{
    public MessageType Type => MessageType.ChatAddFriends;
    public void WriteBody(PacketWriter w) => w.Strings(UserIds, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxIdBytes);
    internal static ChatAddFriends Read(ref PacketReader r) => new(Codec.Names(r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxIdBytes)));
}

public sealed record ChatRemoveFriends(string[] UserIds) : IMessage
{
    public MessageType Type => MessageType.ChatRemoveFriends;
    public void WriteBody(PacketWriter w) => w.Strings(UserIds, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxIdBytes);
    internal static ChatRemoveFriends Read(ref PacketReader r) => new(Codec.Names(r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxIdBytes)));
}

public sealed record ChatSendPrivate(string Target, string Message) : IMessage
{
    public MessageType Type => MessageType.ChatSendPrivate;
    public void WriteBody(PacketWriter w) { w.String(Target, ProtocolLimits.MaxIdBytes); w.String(Message, ProtocolLimits.MaxChatMessageBytes); }
    internal static ChatSendPrivate Read(ref PacketReader r) => new(Codec.Name(r.String(ProtocolLimits.MaxIdBytes)), r.String(ProtocolLimits.MaxChatMessageBytes));
}

// ---- server to client ----

/// <summary>The server accepted the connection: the id it gave it, the user id it knows it by and the region it serves.</summary>
public sealed record Welcome(long ConnectionId, string UserId, string Region) : IMessage
{
    public MessageType Type => MessageType.Welcome;
    public void WriteBody(PacketWriter w) { w.Long(ConnectionId); w.String(UserId, ProtocolLimits.MaxIdBytes); w.String(Region, ProtocolLimits.MaxNameBytes); }
    internal static Welcome Read(ref PacketReader r) => new(r.Long(), r.String(ProtocolLimits.MaxIdBytes), r.String(ProtocolLimits.MaxNameBytes));
}

public sealed record LobbyJoined(string Name, LobbyKind Kind) : IMessage
{
    public MessageType Type => MessageType.LobbyJoined;
    public void WriteBody(PacketWriter w) { w.String(Name, ProtocolLimits.MaxLobbyNameBytes); w.Byte((byte)Kind); }
    internal static LobbyJoined Read(ref PacketReader r) => new(r.String(ProtocolLimits.MaxLobbyNameBytes), Codec.Lobby(r.Byte()));
}

public sealed record LobbyLeft : IMessage
{
    public MessageType Type => MessageType.LobbyLeft;
    public void WriteBody(PacketWriter w) { }
}

public sealed record LobbyStatistics(LobbyStatistic[] Lobbies) : IMessage
{
    public MessageType Type => MessageType.LobbyStatistics;

    public void WriteBody(PacketWriter w)
    {
        w.Count(Lobbies.Length, ProtocolLimits.MaxLobbyStatistics);
        foreach (var l in Lobbies)
        {
            w.String(l.Name, ProtocolLimits.MaxLobbyNameBytes);
            w.Byte((byte)l.Kind);
            w.Int(l.Rooms);
            w.Int(l.Players);
        }
    }

    internal static LobbyStatistics Read(ref PacketReader r)
    {
        var list = new LobbyStatistic[r.Count(ProtocolLimits.MaxLobbyStatistics)];
        for (int i = 0; i < list.Length; i++)
            list[i] = new LobbyStatistic(r.String(ProtocolLimits.MaxLobbyNameBytes), Codec.Lobby(r.Byte()), r.Int(), r.Int());
        return new(list);
    }
}

/// <summary>An operation was refused, with the code and a reason to show.</summary>
public sealed record OperationFailed(Operation Operation, ErrorCode Code, string Message) : IMessage
{
    public MessageType Type => MessageType.OperationFailed;
    public void WriteBody(PacketWriter w) { w.Byte((byte)Operation); w.Short((short)Code); w.String(Codec.Clip(Message), ProtocolLimits.MaxReasonBytes); }
    internal static OperationFailed Read(ref PacketReader r) => new((Operation)r.Byte(), (ErrorCode)r.Short(), r.String(ProtocolLimits.MaxReasonBytes));
}

/// <summary>The client is in a room: its settings, players and properties, and the client's own actor number.</summary>
public sealed record RoomJoined(bool Created, string Name, int LocalActor, int MasterActor, int MaxPlayers, bool IsOpen, bool IsVisible,
    bool CleanupCacheOnLeave, PlayerInfo[] Players, IReadOnlyDictionary<string, RtValue> Properties) : IMessage
{
    public MessageType Type => MessageType.RoomJoined;

    public void WriteBody(PacketWriter w)
    {
        w.Bool(Created);
        w.String(Name, ProtocolLimits.MaxNameBytes);
        w.Int(LocalActor);
        w.Int(MasterActor);
        w.Byte((byte)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Bool(CleanupCacheOnLeave);
        w.Count(Players.Length, ProtocolLimits.MaxRoomPlayers);
        foreach (var p in Players) p.Write(w);
        w.Properties(Properties);
    }

    internal static RoomJoined Read(ref PacketReader r)
    {
        bool created = r.Bool();
        string name = r.String(ProtocolLimits.MaxNameBytes);
        int local = r.Int(), master = r.Int(), max = r.Byte();
        bool open = r.Bool(), visible = r.Bool(), cleanup = r.Bool();
        var players = new PlayerInfo[r.Count(ProtocolLimits.MaxRoomPlayers)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerInfo.Read(ref r);
        return new(created, name, local, master, max, open, visible, cleanup, players, r.Properties());
    }
}

public sealed record RoomLeft : IMessage
{
    public MessageType Type => MessageType.RoomLeft;
    public void WriteBody(PacketWriter w) { }
}

/// <summary>
/// The room asked for lives on another node: the client connects to that node's edge and asks again there, so the
/// players of a room share one process.
/// </summary>
public sealed record RoomRedirect(Operation Operation, string RoomName, string Host, int Port) : IMessage
{
    public MessageType Type => MessageType.RoomRedirect;
    public void WriteBody(PacketWriter w) { w.Byte((byte)Operation); w.String(RoomName, ProtocolLimits.MaxNameBytes); w.String(Host, ProtocolLimits.MaxNameBytes); w.Int(Port); }

    internal static RoomRedirect Read(ref PacketReader r)
    {
        var operation = (Operation)r.Byte();
        string room = r.String(ProtocolLimits.MaxNameBytes), host = r.String(ProtocolLimits.MaxNameBytes);
        int port = r.Int();
        if (operation is not (Operation.JoinRoom or Operation.JoinRandomRoom or Operation.RejoinRoom) || port is < 1 or > 65535 || host.Length == 0)
            throw new ProtocolException("A redirect to nowhere.");
        return new(operation, room, host, port);
    }
}

public sealed record PlayerEntered(PlayerInfo Player) : IMessage
{
    public MessageType Type => MessageType.PlayerEntered;
    public void WriteBody(PacketWriter w) => Player.Write(w);
    internal static PlayerEntered Read(ref PacketReader r) => new(PlayerInfo.Read(ref r));
}

/// <summary>A player left; <paramref name="NewMaster"/> is the master after it (unchanged or not), and whether its objects went with it.</summary>
public sealed record PlayerLeft(int ActorNumber, int NewMaster, bool ObjectsRemoved) : IMessage
{
    public MessageType Type => MessageType.PlayerLeft;
    public void WriteBody(PacketWriter w) { w.Int(ActorNumber); w.Int(NewMaster); w.Bool(ObjectsRemoved); }
    internal static PlayerLeft Read(ref PacketReader r) => new(r.Int(), r.Int(), r.Bool());
}

public sealed record PlayerRenamed(int ActorNumber, string Nickname) : IMessage
{
    public MessageType Type => MessageType.PlayerRenamed;
    public void WriteBody(PacketWriter w) { w.Int(ActorNumber); w.String(Nickname, ProtocolLimits.MaxNameBytes); }
    internal static PlayerRenamed Read(ref PacketReader r) => new(r.Int(), r.String(ProtocolLimits.MaxNameBytes));
}

/// <summary>The room's whole property set after a change.</summary>
public sealed record RoomPropertiesChanged(IReadOnlyDictionary<string, RtValue> Properties) : IMessage
{
    public MessageType Type => MessageType.RoomPropertiesChanged;
    public void WriteBody(PacketWriter w) => w.Properties(Properties);
    internal static RoomPropertiesChanged Read(ref PacketReader r) => new(r.Properties());
}

public sealed record RoomSettingsChanged(int MaxPlayers, bool IsOpen, bool IsVisible) : IMessage
{
    public MessageType Type => MessageType.RoomSettingsChanged;
    public void WriteBody(PacketWriter w) { w.Byte((byte)MaxPlayers); w.Bool(IsOpen); w.Bool(IsVisible); }
    internal static RoomSettingsChanged Read(ref PacketReader r) => new(r.Byte(), r.Bool(), r.Bool());
}

/// <summary>
/// A remote call from the actor the server knows as its sender. After the sender's actor number come the call's
/// own fields in the order the sender wrote them, so the room passes a call on without reading its arguments.
/// </summary>
public sealed record RpcReceived(int Sender, int ViewId, string Method, RpcTarget Target, RtValue[] Args) : IMessage
{
    public MessageType Type => MessageType.RpcReceived;

    /// <summary>The sender's number for the call (<see cref="SendRpc.Seq"/>).</summary>
    public int Seq { get; init; }

    public void WriteBody(PacketWriter w)
    {
        w.Int(Sender);
        w.Int(ViewId);
        w.String(Method, ProtocolLimits.MaxMethodNameBytes);
        w.Byte((byte)Target);
        w.Values(Args, ProtocolLimits.MaxArgs);
        w.Int(Seq);
    }

    internal static RpcReceived Read(ref PacketReader r) =>
        new(r.Int(), r.Int(), r.String(ProtocolLimits.MaxMethodNameBytes), Codec.Target(r.Byte()), r.Values(ProtocolLimits.MaxArgs)) { Seq = r.Int() };

    /// <summary>A checked <see cref="SendRpc"/> packet as it goes on to the others: the same bytes behind the sender's actor number.</summary>
    public static byte[] FromSent(int sender, ReadOnlySpan<byte> sendRpcPacket) => Codec.Relabel(MessageType.RpcReceived, sender, sendRpcPacket);
}

public sealed record Instantiated(int Sender, string Template, RtVector3 Position, RtQuaternion Rotation, byte Group, int[] ViewIds, RtValue[] Data) : IMessage
{
    public MessageType Type => MessageType.Instantiated;

    public void WriteBody(PacketWriter w)
    {
        w.Int(Sender);
        w.String(Template, ProtocolLimits.MaxNameBytes);
        w.Vector(Position);
        w.Quaternion(Rotation);
        w.Byte(Group);
        Codec.WriteInts(w, ViewIds, ProtocolLimits.MaxViewIdsPerInstantiate);
        w.Values(Data, ProtocolLimits.MaxArgs);
    }

    internal static Instantiated Read(ref PacketReader r) =>
        new(r.Int(), r.String(ProtocolLimits.MaxNameBytes), r.Vector(), r.Quaternion(), r.Byte(),
            Codec.ReadInts(ref r, ProtocolLimits.MaxViewIdsPerInstantiate), r.Values(ProtocolLimits.MaxArgs));
}

/// <summary>A stream sample from the actor the server knows as its sender, followed by the sample's own fields.</summary>
public sealed record StreamReceived(int Sender, int ViewId, int Sequence, RtValue[] Values) : IMessage
{
    /// <summary>A checked <see cref="SendStream"/> packet as it goes on to the others.</summary>
    public static byte[] FromSent(int sender, ReadOnlySpan<byte> sendStreamPacket) => Codec.Relabel(MessageType.StreamReceived, sender, sendStreamPacket);

    public MessageType Type => MessageType.StreamReceived;
    public void WriteBody(PacketWriter w) { w.Int(Sender); w.Int(ViewId); w.Int(Sequence); w.Values(Values, ProtocolLimits.MaxStreamValues); }
    internal static StreamReceived Read(ref PacketReader r) => new(r.Int(), r.Int(), r.Int(), r.Values(ProtocolLimits.MaxStreamValues));
}

public sealed record ChatSubscribed(string[] Channels, bool[] Results) : IMessage
{
    public MessageType Type => MessageType.ChatSubscribed;

    public void WriteBody(PacketWriter w)
    {
        w.Strings(Channels, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes);
        foreach (var ok in Results) w.Bool(ok);
    }

    internal static ChatSubscribed Read(ref PacketReader r)
    {
        var channels = r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes);
        var results = new bool[channels.Length];
        for (int i = 0; i < results.Length; i++) results[i] = r.Bool();
        return new(channels, results);
    }
}

public sealed record ChatUnsubscribed(string[] Channels) : IMessage
{
    public MessageType Type => MessageType.ChatUnsubscribed;
    public void WriteBody(PacketWriter w) => w.Strings(Channels, ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes);
    internal static ChatUnsubscribed Read(ref PacketReader r) => new(r.Strings(ProtocolLimits.MaxNamesPerRequest, ProtocolLimits.MaxLobbyNameBytes));
}

public sealed record ChatChannelMessage(string Channel, string Sender, string Message) : IMessage
{
    public MessageType Type => MessageType.ChatChannelMessage;
    public void WriteBody(PacketWriter w) { w.String(Channel, ProtocolLimits.MaxLobbyNameBytes); w.String(Sender, ProtocolLimits.MaxIdBytes); w.String(Message, ProtocolLimits.MaxChatMessageBytes); }
    internal static ChatChannelMessage Read(ref PacketReader r) => new(r.String(ProtocolLimits.MaxLobbyNameBytes), r.String(ProtocolLimits.MaxIdBytes), r.String(ProtocolLimits.MaxChatMessageBytes));
}

/// <summary>A private message; the sender is the server's record of the sending connection's user id.</summary>
public sealed record ChatPrivateMessage(string Sender, string Channel, string Message) : IMessage
{
    public MessageType Type => MessageType.ChatPrivateMessage;
    public void WriteBody(PacketWriter w) { w.String(Sender, ProtocolLimits.MaxIdBytes); w.String(Channel, 2 * ProtocolLimits.MaxIdBytes + 1); w.String(Message, ProtocolLimits.MaxChatMessageBytes); }
    internal static ChatPrivateMessage Read(ref PacketReader r) => new(r.String(ProtocolLimits.MaxIdBytes), r.String(2 * ProtocolLimits.MaxIdBytes + 1), r.String(ProtocolLimits.MaxChatMessageBytes));
}

public sealed record ChatStatusUpdate(string User, int Status, bool GotMessage, string? Message) : IMessage
{
    public MessageType Type => MessageType.ChatStatusUpdate;
    public void WriteBody(PacketWriter w) { w.String(User, ProtocolLimits.MaxIdBytes); w.Byte((byte)Status); w.Bool(GotMessage); w.String(Message ?? "", ProtocolLimits.MaxStatusMessageBytes); }

    internal static ChatStatusUpdate Read(ref PacketReader r)
    {
        string user = r.String(ProtocolLimits.MaxIdBytes);
        int status = r.Byte();
        bool got = r.Bool();
        string message = r.String(ProtocolLimits.MaxStatusMessageBytes);
        return new(user, status, got, got ? message : null);
    }
}
