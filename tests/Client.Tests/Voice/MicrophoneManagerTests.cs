/*
 * Checks the voice recorder from the microphone to the delivered block and back from a block to a
 * clip. Recording encodes each chunk into a numbered packet, may drop it by chance, and delivers
 * the rest as one byte block on finishing; Decode checks a block and its stated length before
 * writing the decoded frames into the player's clip. The helpers Packets and Block read and write
 * the block layout on their own, and Decoded gives the samples to compare with. Because the codec
 * carries state from frame to frame, expected samples come from decoding the same frames in the
 * same order.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

/// <summary>Draws in a given order, for the packet-loss decisions.</summary>
public sealed class ScriptedRandom(params int[] draws) : Random
{
    /// <summary>
    /// Position of the next draw. It only counts up; the remainder taken in Next starts the list
    /// again at its end.
    /// </summary>
    private int next;

    /// <summary>
    /// The range asked for is ignored and the scripted number is returned as it is, so a script has
    /// to hold values that fit the caller's range.
    /// </summary>
    public override int Next(int minValue, int maxValue) => draws[next++ % draws.Length];
}

[Collection(VoiceCollection.Name)]
public sealed class MicrophoneManagerTests : IDisposable
{
    private readonly VoiceTestRig rig = new();

    /// <summary>
    /// The start announcement and the finished message go out through the native module, so it has
    /// to be there before a recorder starts.
    /// </summary>
    public MicrophoneManagerTests() => rig.WithNativeModule();

    public void Dispose() => rig.Dispose();

    /// <summary>The packets of a block, read as its layout describes them.</summary>
    private static List<(ulong Index, byte Frequency, byte[] Payload)> Packets(byte[] block)
    {
        var packets = new List<(ulong, byte, byte[])>();
        // A packet's first byte is its whole length, header included, so adding it leads to the
        // next packet.
        for (int at = 0; at < block.Length; at += block[at])
        {
            // The header takes 10 bytes: length, eight of index and one of frequency. The check
            // also stops a length of 0, which would keep the loop in place.
            Assert.True(block[at] >= 10 && at + block[at] <= block.Length);
            packets.Add((BinaryPrimitives.ReadUInt64LittleEndian(block.AsSpan(at + 1)), block[at + 9], block[(at + 10)..(at + block[at])]));
        }
        return packets;
    }

    /// <summary>
    /// Writes the layout that Packets reads. The length has to fit in one byte, so a payload may be
    /// at most 245 bytes long.
    /// </summary>
    private static byte[] Block(params (ulong Index, byte Frequency, byte[] Payload)[] packets)
    {
        var bytes = new List<byte>();
        foreach (var (index, frequency, payload) in packets)
        {
            bytes.Add((byte)(10 + payload.Length));
            var le = new byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(le, index);
            bytes.AddRange(le);
            bytes.Add(frequency);
            bytes.AddRange(payload);
        }
        return [.. bytes];
    }

    /// <summary>Encoded 20 ms frames of a tone at 16 000 Hz.</summary>
    private static List<byte[]> Frames(int count)
    {
        using var codec = new SpeexVoiceCodec(false, 4);
        var tone = new SampleBuffer<float>(count * 320, count * 320);
        // The slow second sine changes the loudness along the tone, so the frames are not all
        // alike and a mix-up in their order would show.
        for (int i = 0; i < tone.Count; i++) tone[i] = 0.4f * MathF.Sin(i * 0.11f) * MathF.Sin(i * 0.0013f);
        codec.PushSamples(tone);
        var frames = new List<byte[]>();
        while (codec.NextPacket(16000) is { } p) frames.Add(p.RawData!);
        return frames;
    }

    /// <summary>What a fresh decoder makes of the frames, one after another.</summary>
    private static float[] Decoded(IEnumerable<byte[]> frames)
    {
        using var codec = new SpeexVoiceCodec(false, 4);
        var all = new List<float>();
        foreach (var f in frames)
        {
            var d = codec.DecodePacket(new VoicePacketWrapper(0, (byte)16, f));
            // Only the first Count samples belong to the frame.
            all.AddRange(d.Data[..d.Count]);
        }
        return [.. all];
    }

    /// <summary>What a decoder that has already decoded <paramref name="before"/> makes of the frames.</summary>
    private static float[] DecodedAfter(IEnumerable<byte[]> before, IEnumerable<byte[]> frames)
    {
        // The frames are gone through twice, once to decode and once to count, so they are put in
        // a list first.
        var earlier = before.ToList();
        // The earlier frames are decoded only to bring the codec into the right state; their 320
        // samples each are cut off again.
        return Decoded(earlier.Concat(frames))[(earlier.Count * 320)..];
    }

    /// <summary>
    /// 24000 samples make 75 packets of 320 and last 1.5 s, which rounds to 2.
    /// </summary>
    [Fact]
    public void AFinishedRecordingIsOneBlockOfItsPacketsInOrderWithNothingAround()
    {
        var recorder = rig.Recorder();
        rig.Record(recorder, 16_000 * 3 / 2);
        var message = Assert.Single(rig.Finished);
        Assert.Equal(2, message.Seconds);
        var packets = Packets(message.Data);
        Assert.Equal(Enumerable.Range(0, 75).Select(i => (ulong)i), packets.Select(p => p.Index));
        Assert.All(packets, p => Assert.Equal(16, p.Frequency));
        Assert.Equal(packets.Sum(p => 10 + p.Payload.Length), message.Data.Length);

        var block = PooledList<byte>.Obtain();
        VoiceMessageBlock.Append(block, new VoicePacketWrapper(0x0102030405060708, (byte)32, [0xAA, 0xBB]));
        // The length is 10 + 2 = 12, the index follows with its lowest byte first, and the
        // frequency is in kilohertz.
        Assert.Equal([12, 8, 7, 6, 5, 4, 3, 2, 1, 32, 0xAA, 0xBB], block.ToArray());
        block.Release();
    }

    [Fact]
    public void TheStartedEventIsOneJsonObjectWithOneMember()
    {
        var recorder = rig.Recorder();
        recorder.TryStartRecording();
        var (listener, text) = Assert.Single(rig.Texts);
        Assert.Equal("started", listener);
        using var json = JsonDocument.Parse(text);
        var member = Assert.Single(json.RootElement.EnumerateObject());
        Assert.Equal((MicrophoneManager.StartedKey, MicrophoneManager.StartedValue), (member.Name, member.Value.GetString()));
    }

    [Fact]
    public void APacketIsDroppedWhenTheDrawIsAtOrBelowThePacketLoss()
    {
        var recorder = rig.Recorder(0.1f);
        // Draws of 0, 0.1 − 1 / 2^24 (below), 0.1 + 1 / 2^24 (above) and 1.
        recorder.PacketLossRandom = new ScriptedRandom(0, 1_677_721, 1_677_722, 1 << 24);
        rig.Record(recorder, 8 * 320);
        // The four draws serve the eight packets twice over, so 0, 1, 4 and 5 are lost. The others
        // keep their numbers, which lets a receiver see the gaps.
        Assert.Equal([2ul, 3ul, 6ul, 7ul], Packets(Assert.Single(rig.Finished).Data).Select(p => p.Index));
        Assert.Equal(0.1f, new MicrophoneManager().PacketLoss);
    }

    /// <summary>
    /// One sample past 2.5 s rounds to 3, where exactly 2.5 would round to 2. The length comes from
    /// the microphone's position, not from the packets that were kept.
    /// </summary>
    [Fact]
    public void WithEveryPacketLostTheBlockIsEmptyAndTheLengthIsStillMeasured()
    {
        var recorder = rig.Recorder(1f);
        rig.Record(recorder, 16_000 * 5 / 2 + 1);
        var message = Assert.Single(rig.Finished);
        Assert.Empty(message.Data);
        Assert.Equal(3, message.Seconds);
    }

    /// <summary>
    /// Covers two ways to drop a recording: a cancel, and a new start while one is running. Both
    /// leave no packets behind, and the numbering begins at 0 again in the message that is
    /// delivered at last.
    /// </summary>
    [Fact]
    public void ACancelDeliversNothingAndARestartDropsTheInterruptedPackets()
    {
        var recorder = rig.Recorder();
        rig.Record(recorder, 3200, finish: false);
        Assert.Equal(10, recorder.RecordedPackets.Count);
        recorder.CancelRecording();
        Assert.Empty(rig.Finished);
        recorder.TryStartRecording();
        Assert.Empty(recorder.RecordedPackets);

        rig.Mic.DrivenPosition = 3200;
        recorder.Microphone!.Poll();
        // The fake microphone is put back to 0 by hand, because the new recording reads from the
        // start of a new clip.
        rig.Mic.DrivenPosition = 0;
        recorder.TryStartRecording();
        Assert.Empty(recorder.RecordedPackets);
        rig.Mic.DrivenPosition = 640;
        recorder.Microphone.Poll();
        recorder.FinishRecording();
        // The interrupted recordings were announced too, so there are three start events but one
        // finished message.
        Assert.Equal(3, rig.Started.Count());
        Assert.Equal([0ul, 1ul], Packets(Assert.Single(rig.Finished).Data).Select(p => p.Index));
    }

    /// <summary>
    /// A failed announcement costs only a warning and the recording goes on. A failed delivery is
    /// logged as an error, and the packet list must still go back to its pool.
    /// </summary>
    [Fact]
    public void WithoutTheNativeModuleTheEventsFailWithALogAndTheListsAreStillReturned()
    {
        using var bare = new VoiceTestRig();
        var recorder = bare.Recorder();
        bare.Record(recorder, 640, finish: false);
        Assert.Single(bare.Warnings, w => w.StartsWith(MicrophoneManager.StartAnnounceWarning, StringComparison.Ordinal));
        // The list is held here because the check after the finish needs this same object to see
        // that it was emptied.
        var packets = recorder.RecordedPackets;
        Assert.Equal(2, packets.Count);
        recorder.FinishRecording();
        Assert.Single(bare.Errors, e => e.StartsWith("The voice recording could not be delivered", StringComparison.Ordinal));
        // The packet list went back to its pool, which empties it. (The pools are shared with tests running beside
        // this one, so their counts say nothing here.)
        Assert.Empty(packets);
    }

    /// <summary>
    /// Finishing after a start that failed must deliver nothing either.
    /// </summary>
    [Fact]
    public void WithoutAMicrophoneTheRecorderMakesOnePlatformCallAndAnnouncesNothing()
    {
        using var none = new VoiceTestRig(hasDevice: false);
        none.WithNativeModule();
        var recorder = none.Recorder();
        recorder.TryStartRecording();
        Assert.Single(none.Platform.CallsOf(MicrophoneManager.NoMicrophoneClass, MicrophoneManager.NoMicrophoneMethod));
        Assert.Empty(none.Texts);
        recorder.FinishRecording();
        Assert.Empty(none.Records);
    }

    /// <summary>
    /// Level 1 gives 8000 Hz and 3 gives 32000; the other levels tried, negative ones included,
    /// give 16000. The running recording keeps its 60 s clip at 16000 Hz, and the next start makes
    /// one of 3 s at the new rate.
    /// </summary>
    [Theory]
    [InlineData(1, 8000)]
    [InlineData(3, 32000)]
    [InlineData(0, 16000)]
    [InlineData(2, 16000)]
    [InlineData(4, 16000)]
    [InlineData(-1, 16000)]
    public void TheRecordingModeAndMaximumTimeTakeEffectAtTheNextStart(int level, int rate)
    {
        var recorder = rig.Recorder();
        recorder.TryStartRecording();
        recorder.SetMicphoneRecordingMode(level);
        recorder.SetMaxRecordingTime(3);
        Assert.Equal((16000, 60 * 16000), (recorder.Microphone!.TargetFrequency, recorder.Microphone.RecordedAudio!.Samples));
        recorder.TryStartRecording();
        Assert.Equal((rate, 3 * rate), (recorder.Microphone.TargetFrequency, recorder.Microphone.RecordedAudio!.Samples));
    }

    [Fact]
    public void DecodingFillsTheClipFrameByFrameWithoutConcealment()
    {
        var recorder = rig.Recorder();
        // A block without packets leaves the first clip in place, whatever length is stated.
        var startClip = recorder.Decode(3, []);
        Assert.Same(recorder.Player!.GetClip(), startClip);
        Assert.Equal(640_000, startClip!.Samples);

        var frames = Frames(3);
        var one = recorder.Decode(1, Block((0, 16, frames[0])))!;
        Assert.False(startClip.IsAlive);
        Assert.Equal(16000, one.Samples);
        Assert.Equal(Decoded(frames.Take(1)), one.SampleData[..320].ToArray());

        // Packet 2 is missing, and a length byte of 0 ends the block, so the three bytes after it
        // are not read. The frames are written one after another without filling the gap: 3 * 320
        // = 960.
        var gap = recorder.Decode(2, [.. Block((0, 16, frames[0]), (1, 16, frames[1]), (3, 16, frames[2])), 0, 77, 1, 2])!;
        Assert.False(one.IsAlive);
        Assert.Equal(960, ((EngineAudioPlayer)recorder.Player).WritePosition);
        // The decoder keeps its state between two calls of Decode, so the expected samples are
        // those that follow the one frame decoded before.
        Assert.Equal(DecodedAfter(frames.Take(1), frames), gap.SampleData[..960].ToArray());
        // The last packet had index 3, so the next one expected is 4, even though only three
        // arrived.
        Assert.Equal(4ul, recorder.NextExpectedIndex);
    }

    /// <summary>
    /// 125 frames hold 40000 samples, or 2.5 s, which a recorder reports as 2. The clip has room
    /// for 32000, so the last 8000 samples cover its start instead of failing the decode.
    /// </summary>
    [Fact]
    public void AudioLongerThanTheClipWrapsOverItsStart()
    {
        var recorder = rig.Recorder();
        var frames = Frames(125);
        var clip = recorder.Decode(2, Block([.. frames.Select((f, i) => ((ulong)i, (byte)16, f))]))!;
        var decoded = Decoded(frames);
        Assert.Equal(32_000, clip.Samples);
        Assert.Equal(decoded[32_000..40_000], clip.SampleData[..8000].ToArray());
        Assert.Equal(decoded[8000..32_000], clip.SampleData[8000..].ToArray());
    }

    /// <summary>
    /// In order: a length shorter than a header, a length one byte short of it, a packet that runs
    /// past the block's end, and a frequency of 11 kHz, which is not one of the modes.
    /// </summary>
    public static TheoryData<byte[]> MalformedBlocks()
    {
        var good = Block((0, 16, [1, 2, 3]));
        return new()
        {
            new byte[] { 1, 0, 0 },
            new byte[] { 9, 0, 0, 0, 0, 0, 0, 0, 0 },
            good[..^1],
            Block((0, 11, [1, 2, 3])),
        };
    }

    [Theory]
    [MemberData(nameof(MalformedBlocks))]
    public void AMalformedBlockFailsTheDecode(byte[] block)
    {
        var recorder = rig.Recorder();
        // Decoding borrows a 9-byte array for the index and frequency. A failure must still return
        // it: an empty pool ends with the one array made for the call, and a pool of three ends
        // with three again.
        int headers = ExactSizeArrayPool<byte>.PooledCount(9);
        Assert.ThrowsAny<Exception>(() => recorder.Decode(1, block));
        Assert.Equal(Math.Max(headers, 1), ExactSizeArrayPool<byte>.PooledCount(9));
    }

    /// <summary>
    /// int.MaxValue seconds at 32000 Hz is more samples than an int can count, and -1 is below
    /// zero. Both fail before the player's clip is replaced.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    public void ALengthThatDoesNotFitAClipFailsTheDecode(int seconds)
    {
        var recorder = rig.Recorder();
        var before = recorder.Player!.GetClip();
        Assert.Throws<InvalidDataException>(() => recorder.Decode(seconds, Block((0, 32, Frames(1)[0]))));
        Assert.Same(before, recorder.Player.GetClip());
    }

    /// <summary>
    /// The row of 601 s has 30050 packets, which really fill 601 s, so only the 600 s limit refuses
    /// it. Three packets fill 0.06 s, counted as 1 s, far from the 6 or 30 stated. The last two
    /// rows have indices far past the clip, one of them the largest a ulong holds.
    /// </summary>
    public static TheoryData<int, int, ulong[], string> OversizedMessages => new()
    {
        { 8000, 60, [0, 1, 2], "longer than the longest message of 600 s" },
        { 60_000, 600, [0, 1, 2], "longer than the longest message of 600 s" },
        { 601, 600, [.. Enumerable.Range(0, 30_050).Select(i => (ulong)i)], "longer than the longest message of 600 s" },
        { 6, 5, [0, 1, 2], "but its packets fill 1 s" },
        { 30, 60, [0, 1, 2], "but its packets fill 1 s" },
        { 2, 60, [0, 1UL << 40], "past the clip's end" },
        { 2, 60, [0, ulong.MaxValue], "past the clip's end" },
    };

    [Theory]
    [MemberData(nameof(OversizedMessages))]
    public void ALengthPastTheRecordingLimitOrThePacketsIsRefusedBeforeTheClipIsMade(int seconds, int limit, ulong[] indices, string reason)
    {
        var recorder = rig.Recorder();
        recorder.SetMaxRecordingTime(limit);
        var before = recorder.Player!.GetClip();
        var frame = Frames(1)[0];
        var block = Block([.. indices.Select(i => (i, (byte)16, frame))]);
        // Taken after the block is built, so that only the memory used by Decode is measured. A
        // clip of 8000 s would need about 512 MB of floats, while the refusal has to stay within 1
        // MiB.
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<InvalidDataException>(() => recorder.Decode(seconds, block));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 1 << 20);
        Assert.Same(before, recorder.Player.GetClip());
        // A refused message must leave the recorder able to decode the next one.
        Assert.Equal(16_000, recorder.Decode(1, Block((0, 16, frame)))!.Samples);
    }

    /// <summary>
    /// The receiver's own limit of 10 s applies to what it records, not to what it plays: 1500
    /// packets of 20 ms fill the stated 30 s.
    /// </summary>
    [Fact]
    public void AMessageLongerThanTheReceiversOwnRecordingLimitDecodes()
    {
        var recorder = rig.Recorder();
        recorder.SetMaxRecordingTime(10);
        var frame = Frames(1)[0];
        var block = Block([.. Enumerable.Range(0, 1500).Select(i => ((ulong)i, (byte)16, frame))]);

        var clip = recorder.Decode(30, block)!;

        Assert.Equal(30 * 16_000, clip.Samples);
        Assert.Equal(1500ul, recorder.NextExpectedIndex);
    }

    /// <summary>
    /// Runs the decode in a process of its own, so that a failure to allocate would end that
    /// process and not the test run. The same block decodes once its stated length is 1 s, which
    /// shows that the stated length is what gets the others refused.
    /// </summary>
    [Fact]
    public void AClaimOfHoursNeitherAllocatesNorEndsAProcessUnderAHeapLimit()
    {
        using var folder = new Hostile.CrashHelper.Run.HostileFolders();
        string file = Path.Combine(folder.Root, "block.bin");
        var frames = Frames(3);
        File.WriteAllBytes(file, Block((0, 16, frames[0]), (1, 16, frames[1]), (2, 16, frames[2])));

        foreach (var seconds in new[] { "8000", "60000", "2147483647" })
        {
            var run = Hostile.CrashHelper.Run.HostileRun.Start("voice", folder.Data, seconds, file).AssertFinished();
            Assert.Contains("longest message", Assert.Single(run.Of("refused: ")), StringComparison.Ordinal);
        }
        var sound = Hostile.CrashHelper.Run.HostileRun.Start("voice", folder.Data, "1", file).AssertFinished();
        Assert.Equal(["16000"], sound.Of("result: "));
    }

    /// <summary>
    /// No frame has run yet, so the player has no clip to decode into.
    /// </summary>
    [Fact]
    public void ADecodeBeforeThePlayersFirstFrameFails()
    {
        var recorder = MicrophoneManager.Instance();
        Assert.Same(recorder, MicrophoneManager.Instance());
        Assert.Throws<InvalidOperationException>(() => recorder.Decode(1, Block((0, 16, Frames(1)[0]))));
    }

    [Fact]
    public void TheLocalControllerKeepsItsRecordingToItselfAndDecodesTheSameWay()
    {
        var go = new GameObject("local");
        go.AddComponent<MicrophoneInputDevice>();
        go.AddComponent<EngineAudioPlayer>();
        var local = go.AddComponent<LocalVoiceController>();
        rig.Host.RunFrames(1);
        // A draw from 0 to 1 is never at or below -1, so no packet is lost and 64000 samples give
        // exactly 200.
        local.PacketLoss = -1f;
        local.StartRecording();
        rig.Mic.DrivenPosition = 16_000 * 4;
        ((MicrophoneInputDevice)local.InputDevice!).Poll();
        Assert.Equal(200, local.RecordedPackets.Count);
        local.StopRecording(true);
        Assert.Equal(4, local.RecordLength);
        Assert.Empty(rig.Texts);
        Assert.Empty(rig.Records);
        Assert.Contains(rig.Logs, l => l.Text == LocalVoiceController.StoppedLog + 4);

        var frames = Frames(2);
        var clip = local.Decode(Block((0, 16, frames[0]), (1, 16, frames[1])), 1)!;
        Assert.Equal(16_000, clip.Samples);
        Assert.Equal(Decoded(frames), clip.SampleData[..640].ToArray());
        Assert.Same(clip, local.EnginePlayer!.GetClip());
    }

    /// <summary>
    /// 150 frames of 20 ms make 3 s and up to 150 packets. At a loss of 0.1 about 135 remain, and
    /// the range of 110 to 149 also demands that at least one was lost.
    /// </summary>
    [Fact]
    public void ARecordingOfTheSampleVoiceDecodesToWhatTheCodecMakesOfItsPackets()
    {
        using var voice = new VoiceTestRig(wavFile: VoiceTestRig.FixturePath("sample-voice.wav"));
        voice.WithNativeModule();
        var recorder = voice.Recorder(0.1f);
        recorder.PacketLossRandom = new Random(7);
        recorder.TryStartRecording();
        voice.Host.RunFrames(150);
        recorder.FinishRecording();
        var message = Assert.Single(voice.Finished);
        Assert.Equal(3, message.Seconds);
        var packets = Packets(message.Data);
        Assert.InRange(packets.Count, 110, 149);
        var clip = recorder.Decode(message.Seconds, message.Data)!;
        Assert.Equal(48_000, clip.Samples);
        // Five packets are enough to compare, 5 * 320 = 1600 samples. This recorder has decoded
        // nothing before, so a fresh codec gives the same values.
        var expected = Decoded(packets.Take(5).Select(p => p.Payload));
        Assert.Equal(expected, clip.SampleData[..1600].ToArray());
        // Guards against a comparison of silence with silence.
        Assert.Contains(expected, s => Math.Abs(s) > 0.01f);
    }
}
