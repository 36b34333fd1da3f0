using System.Runtime.InteropServices;

namespace Client.Voice;

/// <summary>One encoded 20 ms frame of a recording.</summary>
public struct VoicePacketWrapper
{
    /// <summary>Length of the header that precedes a packet's payload in a message: the index and the rate.</summary>
    public const int HeaderLength = 9;

    /// <summary>From a sample rate in Hz, stored in kHz.</summary>
    public VoicePacketWrapper(ulong index, int frequency, byte[]? data)
    {
        Index = index;
        Frequency = (byte)(frequency / 1000);
        RawData = data;
    }

    /// <summary>From a sample rate in kHz, stored as it is.</summary>
    public VoicePacketWrapper(ulong index, byte frequency, byte[]? data)
    {
        Index = index;
        Frequency = frequency;
        RawData = data;
    }

    /// <summary>From the 9 header bytes (the index, little-endian, then the rate in kHz) and the payload.</summary>
    public VoicePacketWrapper(byte[] header, byte[]? payload)
    {
        ArgumentNullException.ThrowIfNull(header);
        if (header.Length < HeaderLength) throw new ArgumentException($"A packet header has {HeaderLength} bytes, not {header.Length}.", nameof(header));
        Index = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(header);
        Frequency = header[8];
        RawData = payload;
    }

    /// <summary>Sequence number within its recording, from 0.</summary>
    public ulong Index { get; set; }

    /// <summary>Sample rate of the frame in kHz: 8, 16 or 32.</summary>
    public byte Frequency { get; set; }

    /// <summary>One encoded frame.</summary>
    public byte[]? RawData { get; set; }
}

/// <summary>Turns samples into encoded voice packets and packets back into samples.</summary>
public interface IVoiceCodec
{
    /// <summary>Queues samples for encoding.</summary>
    void PushSamples(SampleBuffer<float> samples);

    /// <summary>One encoded frame at <paramref name="frequency"/> Hz, or none while less than a frame is queued.</summary>
    VoicePacketWrapper? NextPacket(int frequency);

    /// <summary>The packet's samples, in a buffer that the next decode reuses.</summary>
    SampleBuffer<float> DecodePacket(VoicePacketWrapper packet);

    /// <summary>One concealment frame for a lost packet at <paramref name="frequency"/> kHz, in the reused buffer.</summary>
    SampleBuffer<float> DecodeMissing(int frequency);
}

/// <summary>
/// The voice codec over Speex: one encoder and one decoder per band (8000, 16000 and 32000 Hz), each packet one
/// 20 ms frame. Samples are converted to 16 bits as they come (inputs lie in [−1, 1]) and back by dividing by 32767.
/// </summary>
public sealed class SpeexVoiceCodec : IVoiceCodec, IDisposable
{
    private readonly SpeexModeCodec narrow, wide, ultraWide;
    private readonly SampleChunkBuffer queued = new();
    private readonly SampleBuffer<float> decoded = new(1024);
    private VoicePacketWrapper scratch;

    public SpeexVoiceCodec(bool vbr, int quality)
    {
        narrow = new SpeexModeCodec(SpeexNative.ModeNarrowband, vbr, quality);
        try
        {
            wide = new SpeexModeCodec(SpeexNative.ModeWideband, vbr, quality);
            ultraWide = new SpeexModeCodec(SpeexNative.ModeUltraWideband, vbr, quality);
        }
        catch
        {
            narrow.Dispose();
            wide?.Dispose();
            throw;
        }
    }

    /// <summary>Samples per 20 ms frame at a rate in Hz: 160, 320 or 640.</summary>
    public static int FrameSizeOf(int frequency) => frequency switch
    {
        8000 => 160,
        16000 => 320,
        32000 => 640,
        _ => throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Speex frames are made at 8000, 16000 or 32000 Hz."),
    };

    /// <summary>Number of samples waiting for a whole frame.</summary>
    public int QueuedCount => queued.Count;

    /// <summary>Converts a sample to 16 bits: × 32767, truncated toward zero, low 16 bits kept (no clamping).</summary>
    public static short ToInt16(float sample)
    {
        float scaled = sample * 32767f;
        int whole = float.IsPositiveInfinity(scaled) ? 0 : (int)scaled;
        return unchecked((short)whole);
    }

    public void PushSamples(SampleBuffer<float> samples) => queued.Append(samples);

    public VoicePacketWrapper? NextPacket(int frequency)
    {
        int frameSize = FrameSizeOf(frequency);
        var mode = ModeOf(frequency);
        var frame = ExactSizeArrayPool<float>.Obtain(frameSize);
        if (!queued.TryTake(frame))
        {
            ExactSizeArrayPool<float>.Release(frame);
            return null;
        }
        scratch = new VoicePacketWrapper(0, frequency, null);
        var pcm = ExactSizeArrayPool<short>.Obtain(frameSize);
        for (int i = 0; i < frameSize; i++) pcm[i] = ToInt16(frame[i]);
        ExactSizeArrayPool<float>.Release(frame);
        var bytes = ExactSizeArrayPool<byte>.Obtain(2 * frameSize);
        int n = mode.Encode(pcm, bytes);
        ExactSizeArrayPool<short>.Release(pcm);
        scratch.RawData = bytes.AsSpan(0, n).ToArray();
        ExactSizeArrayPool<byte>.Release(bytes);
        return scratch;
    }

    public SampleBuffer<float> DecodePacket(VoicePacketWrapper packet)
    {
        ArgumentNullException.ThrowIfNull(packet.RawData, nameof(packet.RawData));
        return Decode(packet.Frequency * 1000, packet.RawData);
    }

    public SampleBuffer<float> DecodeMissing(int frequency) => Decode(frequency * 1000, null);

    private SampleBuffer<float> Decode(int frequency, byte[]? data)
    {
        int frameSize = FrameSizeOf(frequency);
        var mode = ModeOf(frequency);
        var pcm = ExactSizeArrayPool<short>.Obtain(4 * frameSize);
        try
        {
            int n = mode.Decode(data, pcm);
            decoded.Resize(n);
            var output = decoded.Data;
            for (int i = 0; i < n; i++) output[i] = pcm[i] / 32767f;
        }
        finally
        {
            ExactSizeArrayPool<short>.Release(pcm);
        }
        return decoded;
    }

    private SpeexModeCodec ModeOf(int frequency) => frequency switch
    {
        8000 => narrow,
        16000 => wide,
        _ => ultraWide,
    };

    public void Dispose()
    {
        narrow.Dispose();
        wide.Dispose();
        ultraWide.Dispose();
    }
}

/// <summary>
/// One Speex encoder and one decoder of one band, with a bit buffer per direction; all keep their state from frame
/// to frame for the codec's life. Frames cross to the library through unmanaged buffers owned here.
/// </summary>
public sealed class SpeexModeCodec : IDisposable
{
    private nint encoder, decoder, encodeBits, decodeBits;
    private nint pcmIn, bytesOut, pcmOut, bytesIn, control;
    private int bytesInLength;

    /// <param name="mode">0 narrowband, 1 wideband, 2 ultra-wideband.</param>
    public SpeexModeCodec(int mode, bool vbr, int quality)
    {
        SpeexNative.EnsureLoaded();
        nint modePointer = SpeexNative.speex_lib_get_mode(mode);
        if (modePointer == 0) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Speex has no such band mode.");
        try
        {
            control = Marshal.AllocHGlobal(sizeof(int));
            encoder = SpeexNative.speex_encoder_init(modePointer);
            decoder = SpeexNative.speex_decoder_init(modePointer);
            if (encoder == 0 || decoder == 0) throw new InvalidOperationException("Speex could not create its encoder or decoder.");
            FrameSize = Control(SpeexNative.speex_encoder_ctl, encoder, SpeexNative.GetFrameSize, 0);
            if (FrameSize is not (160 or 320 or 640)) throw new InvalidOperationException($"Speex reports frames of {FrameSize} samples.");
            Control(SpeexNative.speex_decoder_ctl, decoder, SpeexNative.SetEnhancement, 0);
            Control(SpeexNative.speex_encoder_ctl, encoder, SpeexNative.SetVbr, vbr ? 1 : 0);
            Control(SpeexNative.speex_encoder_ctl, encoder, SpeexNative.SetQuality, quality);
            encodeBits = NewBits();
            decodeBits = NewBits();
            pcmIn = Marshal.AllocHGlobal(FrameSize * sizeof(short));
            bytesOut = Marshal.AllocHGlobal(2 * FrameSize);
            pcmOut = Marshal.AllocHGlobal(4 * FrameSize * sizeof(short));
            bytesInLength = 2 * FrameSize;
            bytesIn = Marshal.AllocHGlobal(bytesInLength);
        }
        catch
        {
            Free();
            throw;
        }
    }

    ~SpeexModeCodec() => Free();

    /// <summary>Samples per frame of this band.</summary>
    public int FrameSize { get; }

    /// <summary>Encodes one frame of 16-bit samples into <paramref name="output"/>; gives the number of bytes written.</summary>
    public int Encode(short[] frame, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(output);
        if (frame.Length < FrameSize) throw new ArgumentException($"A frame has {FrameSize} samples.", nameof(frame));
        ObjectDisposedException.ThrowIf(encoder == 0, this);
        Marshal.Copy(frame, 0, pcmIn, FrameSize);
        SpeexNative.speex_bits_reset(encodeBits);
        _ = SpeexNative.speex_encode_int(encoder, pcmIn, encodeBits);
        int n = SpeexNative.speex_bits_write(encodeBits, bytesOut, Math.Min(output.Length, 2 * FrameSize));
        Marshal.Copy(bytesOut, output, 0, n);
        GC.KeepAlive(this);
        return n;
    }

    /// <summary>
    /// Decodes one frame into <paramref name="output"/>, or, without <paramref name="data"/>, conceals a lost frame;
    /// gives the number of samples (one frame). Bytes that are no Speex frame are an error.
    /// </summary>
    public int Decode(byte[]? data, short[] output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.Length < FrameSize) throw new ArgumentException($"A frame has {FrameSize} samples.", nameof(output));
        ObjectDisposedException.ThrowIf(decoder == 0, this);
        nint bits = 0;
        if (data is not null)
        {
            if (data.Length > bytesInLength)
            {
                bytesIn = Marshal.ReAllocHGlobal(bytesIn, data.Length);
                bytesInLength = data.Length;
            }
            Marshal.Copy(data, 0, bytesIn, data.Length);
            SpeexNative.speex_bits_read_from(decodeBits, bytesIn, data.Length);
            bits = decodeBits;
        }
        int status = SpeexNative.speex_decode_int(decoder, bits, pcmOut);
        if (status != 0)
            throw new InvalidDataException(status == -1 ? "The voice packet holds no Speex frame." : "The voice packet is not a valid Speex frame.");
        Marshal.Copy(pcmOut, output, 0, FrameSize);
        GC.KeepAlive(this);
        return FrameSize;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private int Control(Func<nint, int, nint, int> call, nint state, int request, int value)
    {
        Marshal.WriteInt32(control, value);
        if (call(state, request, control) != 0) throw new InvalidOperationException($"Speex refused control request {request}.");
        return Marshal.ReadInt32(control);
    }

    private static nint NewBits()
    {
        nint bits = Marshal.AllocHGlobal(SpeexNative.BitsSize);
        for (int i = 0; i < SpeexNative.BitsSize; i++) Marshal.WriteByte(bits, i, 0);
        SpeexNative.speex_bits_init(bits);
        return bits;
    }

    private void Free()
    {
        if (encoder != 0) SpeexNative.speex_encoder_destroy(encoder);
        if (decoder != 0) SpeexNative.speex_decoder_destroy(decoder);
        foreach (nint bits in (ReadOnlySpan<nint>)[encodeBits, decodeBits])
        {
            if (bits == 0) continue;
            SpeexNative.speex_bits_destroy(bits);
            Marshal.FreeHGlobal(bits);
        }
        foreach (nint block in (ReadOnlySpan<nint>)[pcmIn, bytesOut, pcmOut, bytesIn, control]) Marshal.FreeHGlobal(block);
        encoder = decoder = encodeBits = decodeBits = pcmIn = bytesOut = pcmOut = bytesIn = control = 0;
    }
}
