/*
 * Checks the byte layout of outgoing packets and how incoming frames are parsed back. Cipher mode,
 * key and sequence counter are static state on Packet and OutputPacket, so a test sets what it
 * depends on before it creates a packet, and plain mode is restored around each test. ToBytes
 * returns a frame that starts with a four-byte length, while ParseFrame takes the bytes after that
 * length, which puts the flag at offset 10 in one and offset 6 in the other.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Client.Net;

namespace Client.Tests.Net;

[Collection(PacketState.Name)]
public sealed class PacketTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this resets the shared cipher state
    /// before every case and Dispose resets it afterwards. Tests that check sequence numbers set
    /// the counter themselves.
    /// </summary>
    public PacketTests() => PacketState.Plain();

    public void Dispose() => PacketState.Plain();

    [Fact]
    public void EmptyBodyIsAFourteenByteFrame()
    {
        OutputPacket.SequenceCounter = 10000;
        var packet = new OutputPacket(0x1234, 0) { Extra = -2 };

        var frame = packet.ToBytes();

        // The fields are little-endian: length 10 (the 14 bytes minus the length field itself),
        // message id 0x1234, sequence 0x2711 = 10001, flag 0 and extra -2 as FEFF.
        Assert.Equal(Convert.FromHexString("0A000000" + "3412" + "11270000" + "0000" + "FEFF"), frame);
        Assert.Equal(10001, packet.Seq);
        Assert.Equal(14, packet.TotalSize);
    }

    [Theory]
    [InlineData(10000, 10001)]
    [InlineData(2147483646, 2147483647)]
    [InlineData(2147483647, 10000)]
    public void SequenceIsPreIncrementedAndWraps(int counter, int expected)
    {
        // The counter is raised before use, so 10000 gives 10001. At int.MaxValue it restarts at
        // 10000 instead of turning negative.
        OutputPacket.SequenceCounter = counter;
        Assert.Equal(expected, new OutputPacket(1, [1, 2]).Seq);
        Assert.Equal(expected, OutputPacket.SequenceCounter);
    }

    [Fact]
    public void MessageIdZeroYieldsNoFrame() => Assert.Null(new OutputPacket(0, [1]).ToBytes());

    [Theory]
    [InlineData(5, 16)]
    [InlineData(16, 32)]
    [InlineData(0, 0)]
    public void EncryptedBodyIsPaddedAesEcb(int bodySize, int cipherSize)
    {
        // PKCS7 always adds at least one byte: 5 bytes grow to 16, and a full block of 16 grows to
        // 32. An empty body skips the cipher and stays at 0 bytes, yet its flag is still 1.
        Packet.SetEncrypt(true, PacketState.Key16);
        var body = Enumerable.Range(1, bodySize).Select(i => (byte)i).ToArray();
        var packet = new OutputPacket(7, body);

        var frame = packet.ToBytes()!;

        Assert.Equal(cipherSize + 14, frame.Length);
        Assert.Equal(cipherSize + 10, BinaryPrimitives.ReadInt32LittleEndian(frame));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(10)));
        Assert.Equal(packet.FrameSize, frame.Length);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(PacketState.Key16);
        if (bodySize > 0)
            Assert.Equal(body, aes.DecryptEcb(frame.AsSpan(14), PaddingMode.PKCS7));
    }

    [Fact]
    public void EncryptedFrameParsesToPlainBodyKeepingTheWireLength()
    {
        Packet.SetEncrypt(true, PacketState.Key16);
        var frame = new OutputPacket(9, Encoding.UTF8.GetBytes("hello")) { Extra = 3 }.ToBytes()!;

        // The slice drops the length field, because ParseFrame expects the message id first.
        var packet = InputPacket.ParseFrame(frame[4..], frame.Length - 4)!;

        Assert.Equal((ushort)9, packet.MsgId);
        Assert.Equal(3, packet.Extra);
        Assert.Equal(1, packet.EncryptFlag);
        // BodyLength keeps the 16 bytes of ciphertext that travelled, while Body holds the 5
        // decrypted bytes.
        Assert.Equal(16, packet.BodyLength);
        Assert.Equal("hello", Encoding.UTF8.GetString(packet.Body));
    }

    [Theory]
    [InlineData(0x0100, false)]
    [InlineData(0x0000, false)]
    [InlineData(0x0001, true)]
    [InlineData(0x0003, true)]
    public void OnlyTheLowBitOfTheFlagMeansEncrypted(int flag, bool encrypted)
    {
        // Mode is off on purpose: whether to decrypt follows from the frame's own flag, and only
        // the key comes from the shared state. Flag 0x0003 decrypts and is reported as 1, while
        // 0x0100 has its low bit clear and stays plain.
        Packet.SetEncrypt(false, PacketState.Key16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(PacketState.Key16);
        var plain = "abc"u8.ToArray();
        var body = encrypted ? aes.EncryptEcb(plain, PaddingMode.PKCS7) : plain;
        var frame = new byte[10 + body.Length];
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(6), (short)flag);
        body.CopyTo(frame, 10);

        var packet = InputPacket.ParseFrame(frame, frame.Length)!;

        Assert.Equal(encrypted ? 1 : 0, packet.EncryptFlag);
        Assert.Equal(plain, packet.Body);
    }

    [Fact]
    public void ReadersAreLittleEndianAndAdvance()
    {
        // A string is a four-byte length followed by its bytes, so reading "abc" moves the
        // position to 7.
        var packet = Parse(Convert.FromHexString("03000000616263" + "FF" + "FEFF" + "78563412" + "0100000000000080" + "AABB"));

        Assert.Equal("abc", packet.ReadString());
        Assert.Equal(7, packet.Position);
        Assert.Equal(255, packet.ReadByte());
        Assert.Equal(-2, packet.ReadShort());
        Assert.Equal(0x12345678, packet.ReadInt());
        Assert.Equal(long.MinValue + 1, packet.ReadLong());
        Assert.Equal(new byte[] { 0xAA, 0xBB }, packet.ReadByteBuffer(2));
        Assert.Equal(packet.Body.Length, packet.Position);
    }

    [Fact]
    public void ReadingPastTheEndFailsAndMovesNothing()
    {
        // The string claims 5 bytes but 3 follow. The failed read must also give back its length
        // prefix, which is why ReadInt can still return 5.
        var packet = Parse(Convert.FromHexString("05000000616263"));

        Assert.Throws<InvalidOperationException>(() => packet.ReadString());
        Assert.Throws<InvalidOperationException>(() => packet.ReadByteBuffer(-1));
        Assert.Equal(0, packet.Position);
        Assert.Equal(5, packet.ReadInt());
        Assert.Throws<InvalidOperationException>(() => packet.ReadLong());
        Assert.Equal(4, packet.Position);
    }

    [Fact]
    public void UnusableKeyOrCiphertextYieldsNothing()
    {
        // Nine bytes are no valid AES key length, so building gives null rather than an exception.
        Packet.SetEncrypt(true, "short key");
        Assert.Null(new OutputPacket(1, [1, 2, 3]).ToBytes());
        Assert.Null(Packet.EncryptBody("short key", [1], 0, 1));

        Packet.SetEncrypt(true, PacketState.Key16);
        var notWholeBlocks = new byte[10 + 15];
        // Offset 6 carries the flag. Without it the 15 bytes would be taken as a plain body and
        // parsed.
        notWholeBlocks[6] = 1;
        Assert.Null(InputPacket.ParseFrame(notWholeBlocks, notWholeBlocks.Length));
        var badPadding = new byte[10 + 16];
        badPadding[6] = 1;
        Assert.Null(InputPacket.ParseFrame(badPadding, badPadding.Length));
    }

    [Fact]
    public void FlagIsFixedAtCreationAndTheKeyWhenBuilt()
    {
        Packet.SetEncrypt(true, PacketState.Key16);
        var encrypted = new OutputPacket(1, "payload"u8.ToArray());
        // Switching mode and key between creation and ToBytes separates the two: the first packet
        // stays encrypted, but under the key in force when it is built.
        Packet.SetEncrypt(false, "fedcba9876543210");
        var plain = new OutputPacket(1, "payload"u8.ToArray());

        var frame = encrypted.ToBytes()!;

        Assert.Equal(1, frame[10]);
        Assert.Equal(0, plain.ToBytes()![10]);
        using var aes = Aes.Create();
        aes.Key = "fedcba9876543210"u8.ToArray();
        Assert.Equal("payload"u8.ToArray(), aes.DecryptEcb(frame.AsSpan(14), PaddingMode.PKCS7));
    }

    [Fact]
    public void FrameShorterThanTheHeaderIsNotParsed()
    {
        Assert.Null(InputPacket.ParseFrame([], 0));
        Assert.Null(InputPacket.ParseFrame(new byte[9], 9));
        Assert.Equal(0, InputPacket.ParseFrame(new byte[10], 10)!.BodyLength);
    }

    /// <summary>
    /// Wraps a body in a zeroed ten-byte header; the clear flag means the body is taken as it
    /// stands.
    /// </summary>
    private static InputPacket Parse(byte[] body)
    {
        var frame = new byte[10 + body.Length];
        body.CopyTo(frame, 10);
        return InputPacket.ParseFrame(frame, frame.Length)!;
    }
}
