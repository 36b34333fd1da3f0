using Scripting.Binding;

namespace Client.Voice;

/// <summary>One finished voice recording: its length in whole seconds and its message block.</summary>
[ScriptClass]
public sealed class VoiceMessageData
{
    [ScriptMember]
    public VoiceMessageData(int seconds, byte[] data)
    {
        Seconds = seconds;
        Data = data;
    }

    /// <summary>The length of the recording in whole seconds, as the input device measured it.</summary>
    [ScriptMember]
    public int Seconds { get; set; }

    /// <summary>The message block: the kept packets, each as [length][index][rate in kHz][frame].</summary>
    [ScriptMember]
    public byte[] Data { get; set; }

    public override string ToString() => $"VoiceMessageData {{ Seconds = {Seconds}, Data = {Data?.Length ?? 0} bytes }}";
}

/// <summary>
/// The voice message block: the packets of one recording back to back, in increasing index order, each laid out
/// as [L = 10 + payload length][index, 8 bytes little-endian][rate in kHz][payload], with nothing before, between
/// or after them.
/// </summary>
public static class VoiceMessageBlock
{
    /// <summary>Bytes of a packet before its payload: the length byte and the header.</summary>
    public const int PacketOverhead = 1 + VoicePacketWrapper.HeaderLength;

    /// <summary>The largest payload the length byte can announce.</summary>
    public const int MaxPayload = byte.MaxValue - PacketOverhead;

    /// <summary>
    /// The longest message any receiver decodes, in seconds, whatever recording limit a script set (that limit is
    /// the sender's, for its own recordings): ten minutes at 32 kHz is a clip of 19.2 million samples.
    /// </summary>
    public const int MaxMessageSeconds = 600;

    /// <summary>
    /// Seconds a message may claim beyond what its packets span: the sender counts whole seconds of its recording,
    /// and the silent or lost frames at its end send nothing.
    /// </summary>
    public const int LengthSlackSeconds = 1;

    /// <summary>
    /// Checks the block's layout and its claimed length before a clip is made: the length must lie within the
    /// longest message and within what the packets' indices span, and no index may lie past the clip's end.
    /// </summary>
    private static void CheckLength(int seconds, byte[] block)
    {
        if (seconds < 0)
            throw new InvalidDataException($"A voice message cannot last {seconds} s.");
        if (seconds > MaxMessageSeconds)
            throw new InvalidDataException($"A voice message of {seconds} s is longer than the longest message of {MaxMessageSeconds} s.");
        int at = 0, frequency = 0;
        ulong first = 0, last = 0;
        while (at < block.Length && block[at] != 0)
        {
            int length = block[at];
            if (length < PacketOverhead || at + length > block.Length)
                return; // the decoding pass names the fault
            ulong index = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(block.AsSpan(at + 1));
            if (frequency == 0)
            {
                frequency = block[at + 1 + 8] * 1000;
                if (frequency is not (8000 or 16000 or 32000)) return;
                first = last = index;
            }
            else if (index > last)
                last = index;
            at += length;
        }
        if (frequency == 0) return;
        int frameSize = SpeexVoiceCodec.FrameSizeOf(frequency);
        ulong clipFrames = (ulong)(seconds + LengthSlackSeconds) * (ulong)frequency / (ulong)frameSize;
        if (last < first) last = first;
        if (last - first >= clipFrames)
            throw new InvalidDataException($"A voice message of {seconds} s holds a packet {last - first} frames after its first, past the clip's end.");
        ulong span = last - first + 1;
        ulong spanSeconds = (span * (ulong)frameSize + (ulong)frequency - 1) / (ulong)frequency;
        if ((ulong)seconds > spanSeconds + LengthSlackSeconds)
            throw new InvalidDataException($"A voice message claims {seconds} s, but its packets fill {spanSeconds} s.");
    }

    /// <summary>Appends one packet in the block's layout.</summary>
    public static void Append(PooledList<byte> block, VoicePacketWrapper packet)
    {
        ArgumentNullException.ThrowIfNull(block);
        var payload = packet.RawData ?? [];
        if (payload.Length > MaxPayload)
            throw new ArgumentException($"A voice packet carries at most {MaxPayload} bytes, not {payload.Length}.", nameof(packet));
        var header = ExactSizeArrayPool<byte>.Obtain(VoicePacketWrapper.HeaderLength);
        var bytes = PooledList<byte>.Obtain();
        try
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(header, packet.Index);
            header[8] = packet.Frequency;
            bytes.Add((byte)(PacketOverhead + payload.Length));
            bytes.AddRange(header);
            bytes.AddRange(payload);
            block.AddRange(bytes);
        }
        finally
        {
            ExactSizeArrayPool<byte>.Release(header);
            bytes.Release();
        }
    }

    /// <summary>
    /// Decodes a block into the controller's player: the first packet resets the clip to <paramref name="seconds"/>
    /// at the packet's rate, every packet is then received in turn. Returns the player's clip; an empty block leaves
    /// it as it was. A malformed block (a length byte from 1 to 9, a packet running past the block's end, a rate
    /// that is not 8, 16 or 32 kHz, a clip length that does not fit a clip) is an <see cref="InvalidDataException"/>
    /// or the codec's error; a length byte of 0 ends the block.
    /// </summary>
    public static Engine.AudioClip? Decode(VoiceControllerBase controller, int seconds, byte[] allData)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(allData);
        var player = controller.Player ?? throw new InvalidOperationException("The voice controller has no audio player.");
        CheckLength(seconds, allData);
        controller.NextExpectedIndex = 0;
        int at = 0;
        bool first = true;
        while (at < allData.Length)
        {
            int length = allData[at];
            if (length == 0) break;
            VoicePacketWrapper packet;
            var header = ExactSizeArrayPool<byte>.Obtain(VoicePacketWrapper.HeaderLength);
            try
            {
                if (length < PacketOverhead)
                    throw new InvalidDataException($"The voice packet at byte {at} announces {length} bytes, fewer than its {PacketOverhead}-byte header.");
                if (at + length > allData.Length)
                    throw new InvalidDataException($"The voice packet at byte {at} announces {length} bytes, but the block ends after {allData.Length - at}.");
                Array.Copy(allData, at + 1, header, 0, VoicePacketWrapper.HeaderLength);
                packet = new VoicePacketWrapper(header, allData.AsSpan(at + PacketOverhead, length - PacketOverhead).ToArray());
            }
            finally
            {
                ExactSizeArrayPool<byte>.Release(header);
            }
            if (first)
            {
                first = false;
                int frequency = packet.Frequency * 1000;
                long samples = (long)seconds * frequency;
                if (samples is < 0 or > int.MaxValue)
                    throw new InvalidDataException($"A voice message of {seconds} s at {frequency} Hz does not fit a clip.");
                player.ResetClip(frequency, seconds);
            }
            controller.ReceivePacket(packet);
            at += length;
        }
        return player.GetClip();
    }
}
