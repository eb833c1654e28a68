/*
 * Supplies named byte arrays that each break one rule of the message format, as theory data for
 * tests. Most cases start from something valid: ValidRpc is cut or extended, a real message has
 * its last bytes replaced, or Rpc writes a correct call header and lets the case add faulty
 * arguments. Keeping the rest well formed ties a refusal to the one rule the case is named for.
 */
using System.Buffers.Binary;
using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Tests.Support;

/// <summary>Packets that break the wire format one way each, for the decoder and for a live server.</summary>
public static class BadPackets
{
    /// <summary>
    /// Writes the message type, the number 1 as four little-endian bytes, the method name behind a
    /// two-byte length, and the target. The callback appends all that follows, beginning with the
    /// argument count, so a lone 0 means a call without arguments.
    /// </summary>
    private static byte[] Rpc(Action<List<byte>> args, string method = "m", byte target = (byte)RpcTarget.Others)
    {
        var bytes = new List<byte> { (byte)MessageType.SendRpc, 1, 0, 0, 0 };
        var name = System.Text.Encoding.UTF8.GetBytes(method);
        bytes.AddRange(BitConverter.GetBytes((ushort)name.Length));
        bytes.AddRange(name);
        bytes.Add(target);
        args(bytes);
        return bytes.ToArray();
    }

    private static readonly byte[] ValidRpc = Codec.ToBytes(new SendRpc(1, "SerialScore", RpcTarget.Others, [RtValue.Of(7), RtValue.Of(true)]));

    /// <summary>
    /// In the string case the length bytes 0xFF, 0x03 claim 1023 bytes while one follows. In the
    /// UTF-8 case 0xC3 opens a two-byte sequence that 0x28 cannot continue. The last two cases swap
    /// the final four bytes of a valid message for zeros.
    /// </summary>
    public static TheoryData<string, byte[]> All => new()
    {
        { "an unknown message type", [0xEE, 1, 2, 3] },
        { "a message only the server sends", Codec.ToBytes(new Welcome(1, "x", "kr")) },
        { "a cut-off message", ValidRpc[..^3] },
        { "bytes after the end", [.. ValidRpc, 0] },
        { "a method name over its limit", Rpc(b => b.Add(0), new string('m', ProtocolLimits.MaxMethodNameBytes + 1)) },
        { "an empty method name", Rpc(b => b.Add(0), "") },
        { "too many arguments", Rpc(b => { b.Add(ProtocolLimits.MaxArgs + 1); for (int i = 0; i <= ProtocolLimits.MaxArgs; i++) b.AddRange([1, 0, 0, 0, 0]); }) },
        { "an unknown argument kind", Rpc(b => b.AddRange([1, 9])) },
        { "a bool that is neither", Rpc(b => b.AddRange([1, (byte)RtValueKind.Bool, 2])) },
        { "a float that is not a number", Rpc(b => { b.AddRange([1, (byte)RtValueKind.Float]); b.AddRange(BitConverter.GetBytes(float.NaN)); }) },
        { "a string argument claiming more bytes than it has", Rpc(b => b.AddRange([1, (byte)RtValueKind.String, 0xFF, 0x03, 65])) },
        { "text that is not UTF-8", Rpc(b => b.AddRange([1, (byte)RtValueKind.String, 2, 0, 0xC3, 0x28])) },
        { "an unknown target", Rpc(b => b.Add(0), target: 9) },
        { "a message over the size limit", Oversized() },
        { "a rejoin for actor 0", Codec.ToBytes(new RejoinRoom("room", 1))[..^4].Concat(new byte[4]).ToArray() },
        { "a redirect to port 0", Codec.ToBytes(new RoomRedirect(Operation.JoinRoom, "room", "10.0.0.1", 1))[..^4].Concat(new byte[4]).ToArray() },
    };

    private static byte[] Oversized()
    {
        // The array is 1200 bytes over the limit; past the type and the number 1 it stays zero.
        var bytes = new byte[ProtocolLimits.MaxMessageBytes + 1200];
        bytes[0] = (byte)MessageType.SendRpc;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), 1);
        return bytes;
    }
}
