using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine;
using Scripting.Binding;

namespace Client.Net;

/// <summary>A packet on its way to the server; its sequence number is fixed when it is created.</summary>
[ScriptClass]
public sealed class OutputPacket : Packet
{
    private const int FirstSequence = 10000;

    private static readonly ContextLocal<StrongBox<int>> sequenceCounter = new(() => new StrongBox<int>(FirstSequence));

    /// <summary>The engine's counter of outgoing sequence numbers; never reset, also not between connections.</summary>
    public static int SequenceCounter
    {
        get => Volatile.Read(ref sequenceCounter.Value.Value);
        internal set => Volatile.Write(ref sequenceCounter.Value.Value, value);
    }

    public OutputPacket(int id, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        MsgId = (ushort)id;
        Seq = NextSequence();
        EncryptFlag = (short)(Mode == EncryptMode.Encrypt ? 1 : 0);
        Body = capacity == 0 ? [] : new byte[capacity];
    }

    public OutputPacket(int id, byte[] bytes) : this(id, 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Body = (byte[])bytes.Clone();
        BodyLength = Position = Body.Length;
    }

    /// <summary>The next sequence number: pre-incremented, wrapping from <see cref="int.MaxValue"/> to 10000.</summary>
    public static int NextSequence()
    {
        var counter = sequenceCounter.Value;
        int current, next;
        do
        {
            current = Volatile.Read(ref counter.Value);
            next = current == int.MaxValue ? FirstSequence : current + 1;
        }
        while (Interlocked.CompareExchange(ref counter.Value, next, current) != current);
        return next;
    }

    /// <summary>Size of the frame <see cref="ToBytes"/> builds, counting the padded ciphertext when encrypted.</summary>
    public int FrameSize => FrameOverhead + WireBodyLength;

    private bool Encrypted => EncryptFlag == 1 && BodyLength > 0;

    private int WireBodyLength => Encrypted ? PacketCipher.CipherLength(BodyLength) : BodyLength;

    /// <summary>
    /// The frame with its length prefix, the body encrypted with the current key when the packet was
    /// created in encrypt mode; null when the message id is 0 or the body cannot be encrypted.
    /// </summary>
    public byte[]? ToBytes()
    {
        if (MsgId == 0)
            return null;
        int m = WireBodyLength;
        var frame = new byte[FrameOverhead + m];
        var body = frame.AsSpan(FrameOverhead);
        if (Encrypted)
        {
            if (!PacketCipher.TryEncrypt(Key, Body.AsSpan(0, BodyLength), body))
                return null;
        }
        else
        {
            Body.AsSpan(0, m).CopyTo(body);
        }
        BinaryPrimitives.WriteInt32LittleEndian(frame, m + HeaderSize);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), MsgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), Seq);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(10), EncryptFlag);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(12), Extra);
        return frame;
    }
}
