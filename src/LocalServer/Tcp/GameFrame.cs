using System.Buffers.Binary;

namespace LocalServer.Tcp;

/// <summary>
/// One message of the game protocol as the server sees it, with its body in plain text.
/// On the wire: a 4-byte little-endian length (body size + 10), the message id (u16), the
/// sequence (i32), the encryption flag (i16, only its lowest bit counts), the extra field (i16)
/// and the body, AES-ECB/PKCS#7 encrypted under the shared key when the flag is set.
/// </summary>
public sealed record GameFrame(ushort MsgId, int Seq, bool Encrypted, short Extra, byte[] Body)
{
    public const int LengthFieldSize = 4;
    public const int HeaderSize = 10;

    /// <summary>The frame with its length prefix; the body is encrypted when flagged.</summary>
    public byte[] Encode(GameCipher cipher)
    {
        var body = Encrypted && Body.Length > 0 ? cipher.Encrypt(Body) : Body;
        var frame = new byte[LengthFieldSize + HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, HeaderSize + body.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), MsgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), Seq);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(10), (short)(Encrypted ? 1 : 0));
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(12), Extra);
        body.CopyTo(frame, LengthFieldSize + HeaderSize);
        return frame;
    }

    /// <summary>Parses a frame without its length prefix; throws <see cref="InvalidDataException"/> on a malformed one.</summary>
    public static GameFrame Decode(ReadOnlySpan<byte> frame, GameCipher cipher)
    {
        if (frame.Length < HeaderSize)
            throw new InvalidDataException($"A {frame.Length}-byte frame is shorter than the {HeaderSize}-byte header.");
        bool encrypted = (frame[6] & 1) == 1;
        var body = frame[HeaderSize..];
        var plain = encrypted && body.Length > 0 ? cipher.Decrypt(body) : body.ToArray();
        return new GameFrame(
            BinaryPrimitives.ReadUInt16LittleEndian(frame),
            BinaryPrimitives.ReadInt32LittleEndian(frame[2..]),
            encrypted,
            BinaryPrimitives.ReadInt16LittleEndian(frame[8..]),
            plain);
    }
}
