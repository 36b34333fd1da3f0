using Client.Voice;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class SpeexVoiceCodecTests : IDisposable
{
    private readonly SpeexVoiceCodec codec = new(vbr: false, quality: 4);

    public void Dispose() => codec.Dispose();

    private static SampleBuffer<float> Tone(int count, int rate, int offset = 0)
    {
        var b = new SampleBuffer<float>(count, count);
        for (int i = 0; i < count; i++) b[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (i + offset) / rate);
        return b;
    }

    [Fact]
    public void APacketWaitsForAWholeFrame()
    {
        codec.PushSamples(Tone(300, 16000));
        Assert.Null(codec.NextPacket(16000));
        Assert.Equal(300, codec.QueuedCount);
        codec.PushSamples(Tone(20, 16000));
        var packet = codec.NextPacket(16000);
        Assert.NotNull(packet);
        Assert.Equal((byte)16, packet.Value.Frequency);
        Assert.Equal(0UL, packet.Value.Index);
        Assert.Equal(0, codec.QueuedCount);
    }

    [Fact]
    public void SixHundredFortyNarrowbandSamplesMakeFourPackets()
    {
        codec.PushSamples(Tone(640, 8000));
        for (int i = 0; i < 4; i++) Assert.NotNull(codec.NextPacket(8000));
        Assert.Null(codec.NextPacket(8000));
    }

    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0f, 0)]
    public void SamplesBecomeSixteenBitsByTruncation(float sample, short expected) =>
        Assert.Equal(expected, SpeexVoiceCodec.ToInt16(sample));

    [Fact]
    public void RatesOutsideTheThreeBandsAreErrors()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.NextPacket(48000));
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.DecodePacket(new VoicePacketWrapper(0, (byte)11, [1, 2, 3])));
        Assert.Throws<ArgumentOutOfRangeException>(() => codec.DecodeMissing(11));
    }

    [Theory]
    [InlineData(8000, 160)]
    [InlineData(16000, 320)]
    [InlineData(32000, 640)]
    public void EveryBandRoundTripsAToneThroughLibspeex(int rate, int frameSize)
    {
        var payloads = new List<byte[]>();
        for (int f = 0; f < 10; f++)
        {
            codec.PushSamples(Tone(frameSize, rate, f * frameSize));
            var packet = codec.NextPacket(rate)!.Value;
            Assert.InRange(packet.RawData!.Length, 1, 245);
            payloads.Add(packet.RawData);
        }

        SampleBuffer<float>? first = null;
        float energy = 0f;
        foreach (var payload in payloads)
        {
            var decoded = codec.DecodePacket(new VoicePacketWrapper(0, rate, payload));
            first ??= decoded;
            Assert.Same(first, decoded);
            Assert.Equal(frameSize, decoded.Count);
            for (int i = 0; i < decoded.Count; i++) energy += decoded[i] * decoded[i];
        }
        // The tone comes back as sound, not silence (its mean square is 0.125).
        Assert.InRange(energy / (10 * frameSize), 0.02f, 0.5f);
        Assert.Same(first, codec.DecodeMissing(rate / 1000));
        Assert.Equal(frameSize, first!.Count);
    }

    [Fact]
    public void TwoFreshDecodersAgreeOnTheSameBytesAndAConcealedFrameIsWideband()
    {
        codec.PushSamples(Tone(320 * 5, 16000));
        var packets = Enumerable.Range(0, 5).Select(_ => codec.NextPacket(16000)!.Value).ToArray();
        using var a = new SpeexVoiceCodec(false, 4);
        using var b = new SpeexVoiceCodec(false, 4);
        foreach (var p in packets)
            Assert.Equal(a.DecodePacket(p).Data[..320], b.DecodePacket(p).Data[..320]);
        Assert.Equal(320, a.DecodeMissing(16).Count);
    }

    [Fact]
    public void BytesThatAreNoFrameAreAnError()
    {
        Assert.Throws<ArgumentNullException>(() => codec.DecodePacket(new VoicePacketWrapper(0, 16000, null)));
        Assert.Throws<InvalidDataException>(() => codec.DecodePacket(new VoicePacketWrapper(0, 16000, [])));
    }

    [Fact]
    public void ReceivedBytesOfAnyShapeGiveAFrameOrAClearError()
    {
        var random = new Random(80);
        foreach (int length in new[] { 1, 2, 31, 32, 33, 100, 245, 4000 })
        {
            for (int trial = 0; trial < 20; trial++)
            {
                var payload = new byte[length];
                random.NextBytes(payload);
                foreach (byte rate in new byte[] { 8, 16, 32 })
                {
                    try
                    {
                        Assert.Equal(rate * 20, codec.DecodePacket(new VoicePacketWrapper(0, rate, payload)).Count);
                    }
                    catch (InvalidDataException)
                    {
                    }
                }
            }
        }
    }

    [Fact]
    public void AMissingLibraryIsNamedWithItsPackage()
    {
        Assert.Null(SpeexNative.Probe(SpeexNative.Library));
        Assert.Contains("libspeex1", SpeexNative.Probe("libspeex-missing.so.9"));
    }

    [Fact]
    public void APacketReadsItsHeaderLittleEndian()
    {
        var p = new VoicePacketWrapper([1, 2, 0, 0, 0, 0, 0, 0, 32], [7]);
        Assert.Equal((0x0201UL, (byte)32), (p.Index, p.Frequency));
        Assert.Equal((byte)8, new VoicePacketWrapper(3, 8000, null).Frequency);
    }
}
