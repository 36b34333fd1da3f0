/*
 * Compares the codec adapter with direct library calls on the same one-second tone. SetUp makes
 * the tone twice, as float chunks for the adapter and as 16-bit samples for the library, and gives
 * both the same quality and no variable bit rate. Each benchmark encodes and decodes frame by
 * frame, and the codec states live on from one run to the next. The native states and unmanaged
 * blocks belong to this class and are released in CleanUp.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Client.Voice;

namespace Bench.Voice;

/// <summary>
/// One second of wideband voice (50 frames of 320 samples) encoded and decoded through the codec adapter, fed in
/// microphone-sized chunks, against the same library calls made bare on ready 16-bit buffers.
/// </summary>
[MemoryDiagnoser]
public class SpeexCodecBenchmarks
{
    private const int Rate = 16000, FrameSize = 320, Frames = 50;

    private SpeexVoiceCodec codec = null!;
    private SampleBuffer<float>[] chunks = null!;
    /// <summary>
    /// All are native addresses: two codec states, two bit buffers, the samples, one encoded
    /// packet, and an int used to pass settings.
    /// </summary>
    private nint encoder, decoder, encodeBits, decodeBits, pcm, bytes, control;
    private short[] tone16 = null!;

    [GlobalSetup]
    public void SetUp()
    {
        codec = new SpeexVoiceCodec(vbr: false, quality: 4);
        chunks = new SampleBuffer<float>[Frames];
        tone16 = new short[Frames * FrameSize];
        for (int f = 0; f < Frames; f++)
        {
            chunks[f] = new SampleBuffer<float>(FrameSize, FrameSize);
            for (int i = 0; i < FrameSize; i++)
            {
                // The phase runs on from the sample's index in the whole second, not in its frame,
                // so the 440 Hz sine has no jump where two chunks meet.
                float s = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (f * FrameSize + i) / Rate);
                chunks[f][i] = s;
                tone16[f * FrameSize + i] = SpeexVoiceCodec.ToInt16(s);
            }
        }

        nint mode = SpeexNative.speex_lib_get_mode(SpeexNative.ModeWideband);
        encoder = SpeexNative.speex_encoder_init(mode);
        decoder = SpeexNative.speex_decoder_init(mode);
        // The control calls take a pointer to an int, so one block serves them all: it holds 0 to
        // turn enhancement and variable bit rate off, then 4 for the quality.
        control = Marshal.AllocHGlobal(sizeof(int));
        Marshal.WriteInt32(control, 0);
        _ = SpeexNative.speex_decoder_ctl(decoder, SpeexNative.SetEnhancement, control);
        _ = SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SetVbr, control);
        Marshal.WriteInt32(control, 4);
        _ = SpeexNative.speex_encoder_ctl(encoder, SpeexNative.SetQuality, control);
        encodeBits = Marshal.AllocHGlobal(SpeexNative.BitsSize);
        decodeBits = Marshal.AllocHGlobal(SpeexNative.BitsSize);
        SpeexNative.speex_bits_init(encodeBits);
        SpeexNative.speex_bits_init(decodeBits);
        pcm = Marshal.AllocHGlobal(Frames * FrameSize * sizeof(short));
        Marshal.Copy(tone16, 0, pcm, tone16.Length);
        bytes = Marshal.AllocHGlobal(2 * FrameSize);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        codec.Dispose();
        SpeexNative.speex_encoder_destroy(encoder);
        SpeexNative.speex_decoder_destroy(decoder);
        SpeexNative.speex_bits_destroy(encodeBits);
        SpeexNative.speex_bits_destroy(decodeBits);
        // Comes last, because the destroy calls above still read the bit structures stored in
        // these blocks; they release what the structures own, not the blocks themselves.
        foreach (nint block in (ReadOnlySpan<nint>)[encodeBits, decodeBits, pcm, bytes, control]) Marshal.FreeHGlobal(block);
    }

    [Benchmark(Baseline = true)]
    public int BareLibspeex()
    {
        int total = 0;
        for (int f = 0; f < Frames; f++)
        {
            SpeexNative.speex_bits_reset(encodeBits);
            // The offset is in bytes: frame 2 starts at 2 * 320 * 2 = 1280. Decoding writes to the
            // same place, which is possible because this frame is already encoded and later ones
            // are untouched.
            _ = SpeexNative.speex_encode_int(encoder, pcm + f * FrameSize * sizeof(short), encodeBits);
            int n = SpeexNative.speex_bits_write(encodeBits, bytes, 2 * FrameSize);
            SpeexNative.speex_bits_read_from(decodeBits, bytes, n);
            _ = SpeexNative.speex_decode_int(decoder, decodeBits, pcm + f * FrameSize * sizeof(short));
            total += n;
        }
        // The decoded frames went back into the input: restore it for the next run, outside the library calls' cost
        // only by a plain copy of 32 KB.
        Marshal.Copy(tone16, 0, pcm, tone16.Length);
        return total;
    }

    /// <summary>
    /// Returns the sum of the decoded counts, whereas the baseline returns encoded bytes, so the
    /// two results are not comparable; they only keep the work observable.
    /// </summary>
    [Benchmark]
    public int Adapter()
    {
        int total = 0;
        for (int f = 0; f < Frames; f++)
        {
            codec.PushSamples(chunks[f]);
            // Drains the codec until it returns null, so the loop does not rely on one chunk
            // giving exactly one packet.
            while (codec.NextPacket(Rate) is { } packet)
            {
                total += codec.DecodePacket(packet).Count;
            }
        }
        return total;
    }
}
