/*
 * Checks the simulated microphone against small WAV files built byte by byte: resampling to the
 * recording rate, the position over engine time, and refusal of unsupported formats. Wav writes
 * each file into a temporary folder that lives as long as the test instance, and VoiceTestRig
 * supplies the microphone and the engine clock that RunFrames moves.
 */
using System.Buffers.Binary;
using Client.Platform;
using Client.Tests.Voice;

namespace Client.Tests.Platform;

[Collection(VoiceCollection.Name)]
public sealed class SimMicrophoneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sim-mic-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Writes a header of 44 bytes followed by the samples, all little-endian. The format values go
    /// in unchecked, so a test can describe a kind that the data does not have.
    /// </summary>
    private string Wav(short format, short channels, int rate, short bits, short[] samples, string? id = null)
    {
        var bytes = new List<byte>();
        void U16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); bytes.AddRange(b); }
        void U32(int v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v); bytes.AddRange(b); }
        bytes.AddRange(id is null ? "RIFF"u8.ToArray() : System.Text.Encoding.ASCII.GetBytes(id));
        // The size leaves out the first eight bytes: 36 header bytes plus two per sample, so 52
        // for eight samples.
        U32(36 + 2 * samples.Length);
        bytes.AddRange("WAVEfmt "u8.ToArray());
        U32(16);
        U16(format); U16(channels); U32(rate); U32(rate * channels * bits / 8); U16(channels * bits / 8); U16(bits);
        bytes.AddRange("data"u8.ToArray());
        U32(2 * samples.Length);
        foreach (short s in samples) U16(s);
        string path = Path.Combine(folder, Guid.NewGuid() + ".wav");
        File.WriteAllBytes(path, [.. bytes]);
        return path;
    }

    [Fact]
    public void TheMicrophoneHearsTheWavFileAtTheRecordingRate()
    {
        string path = Wav(1, 1, 16000, 16, [0, 16384, -16384, 8192, 100, 200, 300, 400]);
        using var rig = new VoiceTestRig(wavFile: path);
        var clip = rig.Mic.Start(null, false, 1, 8000)!;
        Assert.Equal((8000, 8000), (clip.Samples, clip.Frequency));
        // Going from 16000 to 8000 Hz keeps every second sample: 0, -16384, 100 and 300, divided
        // by 32768. After those four the clip is silent.
        Assert.Equal([0f, -0.5f, 100 / 32768f, 300 / 32768f, 0f], clip.SampleData[..5].ToArray());
        Assert.Equal((0, 48000), rig.Mic.GetDeviceCaps(null));
        Assert.Null(rig.Mic.Start("another", false, 1, 8000));
    }

    [Fact]
    public void ThePositionFollowsTheEngineClockAndStopsAtTheEndUnlessItLoops()
    {
        using var rig = new VoiceTestRig(frameStep: 0.25f);
        rig.Mic.Start(null, false, 1, 16000);
        rig.Host.RunFrames(3);
        // Three frames of 0.25 s at 16000 Hz make 12000 samples.
        Assert.Equal(12_000, rig.Mic.GetPosition(null));
        rig.Host.RunFrames(3);
        // Six frames would make 24000, but the clip of one second ends at 16000.
        Assert.Equal(16_000, rig.Mic.GetPosition(null));
        Assert.True(rig.Mic.IsRecording(null));

        rig.Mic.Start(null, true, 1, 16000);
        rig.Host.RunFrames(5);
        // Looping wraps instead: 1.25 s are 20000 samples, less one clip of 16000, which leaves
        // 4000.
        Assert.Equal(4000, rig.Mic.GetPosition(null));
        rig.Mic.End(null);
        Assert.Equal((false, 0), (rig.Mic.IsRecording(null), rig.Mic.GetPosition(null)));
    }

    [Theory]
    [InlineData(3, 1, 16)]
    [InlineData(1, 2, 16)]
    [InlineData(1, 1, 8)]
    public void AWavFileOfAnotherKindIsRefused(short format, short channels, short bits)
    {
        string path = Wav(format, channels, 16000, bits, [1, 2]);
        Assert.Throws<InvalidDataException>(() => WavFile.ReadMono16(path));
        // Here the format is acceptable and only the leading tag differs, so the refusal must come
        // from the tag.
        Assert.Throws<InvalidDataException>(() => WavFile.ReadMono16(Wav(1, 1, 16000, 16, [1], id: "RIFX")));
    }
}
