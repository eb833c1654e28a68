/*
 * Checks the codec from both ends: sample messages are encoded, decoded and encoded again, while
 * malformed packets and oversized messages must raise a ProtocolException. It also checks that a
 * sent call or stream sample can be turned into its received form with exactly the bytes a fresh
 * encoding would give. Connection requests have their own format and are tested separately at the
 * end.
 */
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>The wire format: every message survives the trip, and every broken packet is refused.</summary>
public sealed class CodecTests
{
    /// <summary>
    /// Each entry becomes one run of the round-trip test. The samples include null and empty
    /// fields, non-ASCII text, mixed argument types and a set Seq, so a new message type is covered
    /// by adding it here.
    /// </summary>
    public static TheoryData<IMessage> Messages => new()
    {
        new SendRpc(1001, "SerialBallSpeed", RpcTarget.Others,
            [new RtVector3(1, 2, 3), new RtVector3(-1, 0, 0.5f), new RtVector3(0, 90, 0), 0.1f, 0.2f, 0.3f, 50f, 4f]),
        new SendRpc(1, "Check_Nickname", RpcTarget.AllBuffered, ["플레이어 一", true]),
        new SendInstantiate("Player2_M", new RtVector3(0.007f, 0.8601007f, 1.264f), RtQuaternion.Identity, 0, [2001, 2002], [7]),
        new SendStream(1001, 42, [new RtVector3(1, 1, 1), 0f, 0f, 0f, 1f]),
        new CreateRoom("", new RoomOptions { MaxPlayers = 10, CleanupCacheOnLeave = false, Properties = new Dictionary<string, RtValue> { ["k"] = 1 } }),
        new SetRoomSettings(2, null, false),
        new ChatSetStatus(2, "{\"appId\":\"x\"}"),
        new ChatSetStatus(0, null),
        new RoomJoined(true, "room", 1, 1, 2, true, true, false, [new PlayerInfo(1, "Alice", "u1")], new Dictionary<string, RtValue>()),
        new PlayerLeft(1, 2, false),
        new ChatStatusUpdate("u2", 6, true, "msg"),
        new LobbyStatistics([new LobbyStatistic("com.Quorvin.Bowling", LobbyKind.Default, 3, 5)]),
        new SendRpc(1, "SerialEachScore", RpcTarget.All, [3, 1, "X", true]) { Seq = 77 },
        new RejoinRoom("friend-0451", 2),
        new RoomRedirect(Operation.JoinRandomRoom, "friend-0451", "10.0.0.12", 47181),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_decodes_to_what_was_encoded(IMessage message)
    {
        byte[] bytes = Codec.ToBytes(message);
        var decoded = Codec.Decode(bytes);
        Assert.Equal(message.GetType(), decoded.GetType());
        // Comparing the bytes of a second encoding checks the contents without needing equality on
        // the messages or the arrays they hold.
        Assert.Equal(bytes, Codec.ToBytes(decoded));
    }

    [Theory]
    [MemberData(nameof(BadPackets.All), MemberType = typeof(BadPackets))]
    public void A_broken_packet_is_refused(string what, byte[] packet)
    {
        // This case is well formed and decodes without error; what refuses it is the check on the
        // message type. It is picked by its label, so the text must match the one in BadPackets.
        if (what == "a message only the server sends")
        {
            Assert.False(Codec.IsClientMessage(Codec.Decode(packet).Type));
            return;
        }
        Assert.Throws<ProtocolException>(() => Codec.Decode(packet));
    }

    [Fact]
    public void A_call_and_a_stream_sample_pass_on_unread_as_what_the_others_decode()
    {
        RtValue[] args = [new RtVector3(1, 2, 3), 4, "five", true];
        var sent = Codec.ToBytes(new SendRpc(1001, "SerialBallSpeed", RpcTarget.OthersBuffered, args) { Seq = 12 });
        Assert.Equal((1001, RpcTarget.OthersBuffered), Codec.PeekRpc(sent));
        // The 2 passed to FromSent is the sender's number, which the sent form lacks. Everything
        // else, Seq 12 included, must come out byte for byte as if the received message had been
        // encoded directly.
        Assert.Equal(Codec.ToBytes(new RpcReceived(2, 1001, "SerialBallSpeed", RpcTarget.OthersBuffered, args) { Seq = 12 }), RpcReceived.FromSent(2, sent));
        var sample = Codec.ToBytes(new SendStream(2001, 9, [new RtVector3(1, 1, 1), 0.5f]));
        Assert.Equal(Codec.ToBytes(new StreamReceived(2, 2001, 9, [new RtVector3(1, 1, 1), 0.5f])), StreamReceived.FromSent(2, sample));
    }

    [Fact]
    public void An_empty_packet_is_refused() => Assert.Throws<ProtocolException>(() => Codec.Decode([]));

    [Fact]
    public void The_sender_refuses_what_the_receiver_would()
    {
        // One argument more than the limit, and below one byte more than the string limit, so both
        // tests sit right at the edge.
        var tooMany = Enumerable.Range(0, ProtocolLimits.MaxArgs + 1).Select(i => RtValue.Of(i)).ToArray();
        Assert.Throws<ProtocolException>(() => Codec.ToBytes(new SendRpc(1, "m", RpcTarget.All, tooMany)));
        Assert.Throws<ProtocolException>(() => Codec.ToBytes(new SendRpc(1, "m", RpcTarget.All, [new string('x', ProtocolLimits.MaxArgStringBytes + 1)])));
        // Nine strings of 1,000 characters make at least 9,000 bytes of text in a single message.
        var huge = Enumerable.Range(0, 9).Select(_ => RtValue.Of(new string('x', 1000))).ToArray();
        Assert.Throws<ProtocolException>(() => Codec.ToBytes(new SendRpc(1, "m", RpcTarget.All, huge)));
    }

    [Fact]
    public void A_connection_request_from_another_program_is_refused()
    {
        var request = new ConnectRequest(ServiceKind.Rooms, "app", "1", "u", "n", "kr").ToBytes();
        // Reading the untouched request first shows that it is valid, so the failure at the end
        // can only come from the changed byte. The order matters because the same array is altered
        // in place.
        Assert.Equal("app", ConnectRequest.Read(request).AppId);
        Assert.Throws<ProtocolException>(() => ConnectRequest.Read([1, 2, 3, 4, 5, 6, 7]));
        // Index 6 is where the service kind sits in the encoded request; if the layout before it
        // changes, this index must move too.
        request[6] = 9; // service
        Assert.Throws<ProtocolException>(() => ConnectRequest.Read(request));
    }
}
