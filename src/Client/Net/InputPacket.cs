using System.Buffers.Binary;
using System.Text;
using Scripting.Binding;

namespace Client.Net;

/// <summary>A packet parsed from a received frame, read by the scripts from <see cref="Packet.Position"/> on.</summary>
[ScriptClass]
public sealed class InputPacket : Packet
{
    private InputPacket()
    {
    }

    /// <summary>
    /// Parses a frame without its length prefix (header and body, <paramref name="length"/> bytes).
    /// The body is decrypted when the frame's own flag says so. Null when the frame is shorter than
    /// the header or its body cannot be decrypted (the cipher logs why).
    /// </summary>
    public static InputPacket? ParseFrame(byte[] bytes, int length)
    {
        if (length < HeaderSize)
            return null;
        var frame = bytes.AsSpan(0, length);
        var packet = new InputPacket
        {
            BodyLength = length - HeaderSize,
            MsgId = BinaryPrimitives.ReadUInt16LittleEndian(frame),
            Seq = BinaryPrimitives.ReadInt32LittleEndian(frame[2..]),
            EncryptFlag = (short)(frame[6] & 1),
            Extra = BinaryPrimitives.ReadInt16LittleEndian(frame[8..]),
        };
        var body = frame[HeaderSize..];
        if (packet.EncryptFlag == 1 && packet.BodyLength > 0)
        {
            var plain = PacketCipher.Decrypt(Key, body);
            if (plain == null)
                return null;
            packet.Body = plain;
        }
        else
        {
            packet.Body = body.ToArray();
        }
        return packet;
    }

    [ScriptMember]
    public byte ReadByte() => Take(1)[0];

    [ScriptMember]
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    [ScriptMember]
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    [ScriptMember]
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    [ScriptMember]
    public byte[] ReadByteBuffer(int size) => Take(size).ToArray();

    /// <summary>A 32-bit little-endian byte count, then that many bytes of UTF-8.</summary>
    [ScriptMember]
    public string ReadString()
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(At(Position, 4));
        var text = Encoding.UTF8.GetString(At(Position + 4, count));
        Position += 4 + count;
        return text;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        var span = At(Position, count);
        Position += count;
        return span;
    }

    /// <summary>The body bytes at an offset; a read past the end is an error and moves nothing.</summary>
    private ReadOnlySpan<byte> At(int offset, int count)
    {
        if (count < 0 || count > Body.Length - offset)
            throw new InvalidOperationException(
                $"Reading {count} bytes at position {offset} runs past the end of the {Body.Length}-byte packet body.");
        return Body.AsSpan(offset, count);
    }
}
