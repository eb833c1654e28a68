namespace Bowling.Realtime.Protocol;

/// <summary>Turns messages into packets and back: a type byte, then the message's fields; anything else is refused.</summary>
public static class Codec
{
    /// <summary>Encodes a message into <paramref name="w"/> (reset first) and returns its bytes.</summary>
    public static ReadOnlySpan<byte> Encode(IMessage message, PacketWriter w)
    {
        w.Reset();
        w.Byte((byte)message.Type);
        message.WriteBody(w);
        return w.Span;
    }

    /// <summary>Encodes a message into a new array.</summary>
    public static byte[] ToBytes(IMessage message, int limit = ProtocolLimits.MaxMessageBytes)
    {
        var w = new PacketWriter(limit);
        Encode(message, w);
        return w.ToArray();
    }

    /// <summary>Decodes one whole packet; throws <see cref="ProtocolException"/> for anything malformed, unknown or out of bounds.</summary>
    public static IMessage Decode(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > ProtocolLimits.MaxMessageBytes) throw new ProtocolException($"Message of {packet.Length} bytes.");
        var r = new PacketReader(packet);
        IMessage message = (MessageType)r.Byte() switch
        {
            MessageType.JoinLobby => JoinLobby.Read(ref r),
            MessageType.LeaveLobby => new LeaveLobby(),
            MessageType.GetLobbyStatistics => new GetLobbyStatistics(),
            MessageType.CreateRoom => CreateRoom.Read(ref r),
            MessageType.JoinRoom => JoinRoom.Read(ref r),
            MessageType.JoinRandomRoom => new JoinRandomRoom(),
            MessageType.LeaveRoom => new LeaveRoom(),
            MessageType.SetRoomProperties => SetRoomProperties.Read(ref r),
            MessageType.SetRoomSettings => SetRoomSettings.Read(ref r),
            MessageType.SendRpc => SendRpc.Read(ref r),
            MessageType.SendInstantiate => SendInstantiate.Read(ref r),
            MessageType.SendStream => SendStream.Read(ref r),
            MessageType.SetNickname => SetNickname.Read(ref r),
            MessageType.RejoinRoom => RejoinRoom.Read(ref r),
            MessageType.ChatSetStatus => ChatSetStatus.Read(ref r),
            MessageType.ChatSubscribe => ChatSubscribe.Read(ref r),
            MessageType.ChatUnsubscribe => ChatUnsubscribe.Read(ref r),
            MessageType.ChatPublish => ChatPublish.Read(ref r),
            MessageType.ChatAddFriends => ChatAddFriends.Read(ref r),
            MessageType.ChatRemoveFriends => ChatRemoveFriends.Read(ref r),
            MessageType.ChatSendPrivate => ChatSendPrivate.Read(ref r),
            MessageType.Welcome => Welcome.Read(ref r),
            MessageType.LobbyJoined => LobbyJoined.Read(ref r),
            MessageType.LobbyLeft => new LobbyLeft(),
            MessageType.LobbyStatistics => LobbyStatistics.Read(ref r),
            MessageType.OperationFailed => OperationFailed.Read(ref r),
            MessageType.RoomJoined => RoomJoined.Read(ref r),
            MessageType.RoomLeft => new RoomLeft(),
            MessageType.PlayerEntered => PlayerEntered.Read(ref r),
            MessageType.PlayerLeft => PlayerLeft.Read(ref r),
            MessageType.PlayerRenamed => PlayerRenamed.Read(ref r),
            MessageType.RoomPropertiesChanged => RoomPropertiesChanged.Read(ref r),
            MessageType.RoomSettingsChanged => RoomSettingsChanged.Read(ref r),
            MessageType.RpcReceived => RpcReceived.Read(ref r),
            MessageType.Instantiated => Instantiated.Read(ref r),
            MessageType.StreamReceived => StreamReceived.Read(ref r),
            MessageType.RoomRedirect => RoomRedirect.Read(ref r),
            MessageType.ChatSubscribed => ChatSubscribed.Read(ref r),
            MessageType.ChatUnsubscribed => ChatUnsubscribed.Read(ref r),
            MessageType.ChatChannelMessage => ChatChannelMessage.Read(ref r),
            MessageType.ChatPrivateMessage => ChatPrivateMessage.Read(ref r),
            MessageType.ChatStatusUpdate => ChatStatusUpdate.Read(ref r),
            var t => throw new ProtocolException($"Unknown message type {(byte)t}."),
        };
        r.End();
        return message;
    }

    /// <summary>True for the messages a client may send (the rest only come from the server).</summary>
    public static bool IsClientMessage(MessageType type) => (byte)type < (byte)MessageType.Welcome;

    /// <summary>A client's message turned into what the others receive: a new type byte, the sender, then the same fields.</summary>
    internal static byte[] Relabel(MessageType type, int sender, ReadOnlySpan<byte> packet)
    {
        var bytes = new byte[packet.Length + 4];
        bytes[0] = (byte)type;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), sender);
        packet[1..].CopyTo(bytes.AsSpan(5));
        return bytes;
    }

    /// <summary>The view id and target of a <see cref="SendRpc"/> packet, read without its arguments.</summary>
    public static (int ViewId, RpcTarget Target) PeekRpc(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet);
        if ((MessageType)r.Byte() != MessageType.SendRpc) throw new ProtocolException("Not a call.");
        int viewId = r.Int();
        r.Skip(System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(packet[5..]) + 2);
        return (viewId, Target(r.Byte()));
    }

    internal static RpcTarget Target(byte b) => b <= (byte)RpcTarget.OthersBuffered ? (RpcTarget)b : throw new ProtocolException($"Unknown target {b}.");
    internal static LobbyKind Lobby(byte b) => b <= (byte)LobbyKind.SqlFilter ? (LobbyKind)b : throw new ProtocolException($"Unknown lobby kind {b}.");

    /// <summary>A name must hold something and no control characters.</summary>
    internal static string Name(string s)
    {
        if (s.Length == 0) throw new ProtocolException("An empty name.");
        foreach (char c in s)
            if (char.IsControl(c)) throw new ProtocolException("A name holds a control character.");
        return s;
    }

    /// <summary>A name that may be empty (the default lobby, a room the server names) but holds no control characters.</summary>
    internal static string Plain(string s) => s.Length == 0 ? s : Name(s);

    internal static string[] Names(string[] names)
    {
        foreach (var n in names) Name(n);
        return names;
    }

    /// <summary>Cuts a reason to what the wire carries.</summary>
    internal static string Clip(string text) => text.Length <= ProtocolLimits.MaxReasonBytes / 4 ? text : text[..(ProtocolLimits.MaxReasonBytes / 4)];

    internal static void WriteInts(PacketWriter w, int[] values, int max)
    {
        w.Count(values.Length, max);
        foreach (int v in values) w.Int(v);
    }

    internal static int[] ReadInts(ref PacketReader r, int max)
    {
        var values = new int[r.Count(max)];
        for (int i = 0; i < values.Length; i++) values[i] = r.Int();
        return values;
    }
}

/// <summary>What a client sends with its connection attempt: which service, which application, and who it is.</summary>
public sealed record ConnectRequest(ServiceKind Service, string AppId, string AppVersion, string UserId, string Nickname, string Region)
{
    /// <summary>Opens every connection request, so stray datagrams are told apart at once.</summary>
    public const int Magic = 0x54525742;
    public const short ProtocolVersion = 1;

    /// <summary>The portal's signed ticket for <see cref="UserId"/> (<see cref="UserTicket"/>); empty when none. Sent last, and only when given.</summary>
    public string Ticket { get; init; } = "";

    public byte[] ToBytes()
    {
        var w = new PacketWriter(1024);
        w.Int(Magic);
        w.Short(ProtocolVersion);
        w.Byte((byte)Service);
        w.String(AppId, ProtocolLimits.MaxIdBytes);
        w.String(AppVersion, ProtocolLimits.MaxVersionBytes);
        w.String(UserId, ProtocolLimits.MaxIdBytes);
        w.String(Nickname, ProtocolLimits.MaxNameBytes);
        w.String(Region, ProtocolLimits.MaxNameBytes);
        if (Ticket.Length > 0) w.String(Ticket, UserTicket.MaxBytes);
        return w.ToArray();
    }

    /// <summary>Reads a request; throws <see cref="ProtocolException"/> for a foreign or malformed one.</summary>
    public static ConnectRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (r.Int() != Magic) throw new ProtocolException("Not a connection request of this service.");
        short version = r.Short();
        if (version != ProtocolVersion) throw new ProtocolException($"Protocol version {version} is not {ProtocolVersion}.");
        byte service = r.Byte();
        if (service is not ((byte)ServiceKind.Rooms or (byte)ServiceKind.Chat)) throw new ProtocolException($"Unknown service {service}.");
        var request = new ConnectRequest((ServiceKind)service, r.String(ProtocolLimits.MaxIdBytes), r.String(ProtocolLimits.MaxVersionBytes),
            r.String(ProtocolLimits.MaxIdBytes), r.String(ProtocolLimits.MaxNameBytes), r.String(ProtocolLimits.MaxNameBytes));
        if (r.Remaining > 0) request = request with { Ticket = r.String(UserTicket.MaxBytes) };
        r.End();
        return request;
    }
}

/// <summary>Why a connection is refused or closed, carried with the refusal or the disconnection.</summary>
public sealed record Closing(DisconnectCause Cause, string Reason)
{
    public byte[] ToBytes()
    {
        var w = new PacketWriter(512);
        w.Byte((byte)Cause);
        w.String(Codec.Clip(Reason), ProtocolLimits.MaxReasonBytes);
        return w.ToArray();
    }

    /// <summary>Reads a closing note; null when there is none or it is not one of ours.</summary>
    public static Closing? TryRead(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return null;
        try
        {
            var r = new PacketReader(data);
            var closing = new Closing((DisconnectCause)r.Byte(), r.String(ProtocolLimits.MaxReasonBytes));
            r.End();
            return closing;
        }
        catch (ProtocolException)
        {
            return null;
        }
    }
}

/// <summary>
/// The name service: any node answers an unconnected request naming a region with the edges of the cluster's
/// live nodes that serve it, the one to use first at the head.
/// </summary>
public static class NameService
{
    public const string RequestPrefix = "BWRT-NODES?";
    public const string AnswerPrefix = "bowling-realtime-nodes ";

    /// <summary>Most nodes one answer names (one datagram).</summary>
    public const int MaxNodes = 32;

    public static byte[] Request(string region) => System.Text.Encoding.UTF8.GetBytes(RequestPrefix + region);

    /// <summary>The region a request asks for; null when the datagram is not a request.</summary>
    public static string? ReadRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length > RequestPrefix.Length + ProtocolLimits.MaxNameBytes) return null;
        string text = System.Text.Encoding.UTF8.GetString(data);
        if (!text.StartsWith(RequestPrefix, StringComparison.Ordinal)) return null;
        string region = text[RequestPrefix.Length..];
        return region.Any(char.IsControl) || region.Contains(' ') ? null : region;
    }

    public static string Answer(IEnumerable<string> endPoints) => AnswerPrefix + string.Join(' ', endPoints.Take(MaxNodes));

    /// <summary>The "host:port" entries of an answer; null when the text is not an answer.</summary>
    public static IReadOnlyList<(string Host, int Port)>? ReadAnswer(string text)
    {
        if (!text.StartsWith(AnswerPrefix, StringComparison.Ordinal)) return null;
        var nodes = new List<(string, int)>();
        foreach (var entry in text[AnswerPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(MaxNodes))
        {
            int colon = entry.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(entry.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
                || port is < 1 or > 65535) continue;
            string host = entry[..colon].Trim('[', ']');
            nodes.Add((host, port));
        }
        return nodes;
    }
}

/// <summary>The status probe: a fixed unconnected datagram, answered by the server with one line of text.</summary>
public static class StatusProbe
{
    public static ReadOnlySpan<byte> Request => "BWRT-STATUS?"u8;

    /// <summary>Every answer starts with this, so a prober knows it reached this service.</summary>
    public const string AnswerPrefix = "bowling-realtime ";
}
