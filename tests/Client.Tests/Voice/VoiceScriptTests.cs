/*
 * Drives the voice recorder from Lua chunks, the way the game's scripts do, and reads the outcome
 * back as C# values. Each test starts the script fixture, runs chunks through it and evaluates the
 * globals they leave behind. The recording test also needs a client object with the native module,
 * because the finished message reaches the script as a native event.
 */
using Client.Platform;
using Client.Shell;
using Client.Tests.Shell;
using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

/// <summary>The recorder as the scripts reach it.</summary>
[Collection(VoiceCollection.Name)]
public sealed class VoiceScriptTests : IDisposable
{
    private readonly ScriptHostFixture scripts = new();

    /// <summary>
    /// The field initializer has already built the fixture when this runs, so the simulated
    /// microphone is installed after the fixture exists but before a test calls Start.
    /// </summary>
    public VoiceScriptTests() => SimPlatform.Install(new SimScenario { Microphone = new SimMicrophoneSettings { WavFile = VoiceTestRig.FixturePath("sample-voice.wav") } });

    public void Dispose() => scripts.Dispose();

    [Theory]
    [InlineData("VoiceMessageData.New()")]
    [InlineData("VoiceMessageData.New(1)")]
    [InlineData("VoiceMessageData.New(1, 'ab', 3)")]
    public void AMessageMadeWithOtherThanTwoArgumentsIsAScriptError(string call)
    {
        scripts.Start("");
        // pcall turns the script error into a false result, so the test reads a bool instead of
        // catching an exception.
        Assert.False(scripts.Eval<bool>($"pcall(function() return {call} end)"));
    }

    [Fact]
    public void AScriptMakesAndChangesAMessage()
    {
        scripts.Start("");
        scripts.Lua.DoString("m = VoiceMessageData.New(2, 'ab') m.Seconds = 5 m.Data = 'xyz'", "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal(5, scripts.Eval<int>("m.Seconds"));
        Assert.Equal("xyz"u8.ToArray(), scripts.Eval<byte[]>("m.Data"));
    }

    [Fact]
    public void AScriptRecordsReceivesTheBlockDecodesItAndPlaysIt()
    {
        // message, recorder and clip are Lua globals on purpose: the later chunks and Eval calls
        // are separate pieces of code and could not see locals.
        scripts.Start("""
            function OnNativeEvent(listener, payload) if listener == 'finished' then message = payload end end
            function Record()
              recorder = MicrophoneManager.Instance()
              recorder:SetMicphoneRecordingMode(2)
              recorder:SetMaxRecordingTime(10)
              recorder:TryStartRecording()
            end
            function Finish() recorder:FinishRecording() end
            function Play()
              clip = recorder:Decode(message.Seconds, message.Data)
              recorder.Player:Play('')
            end
            """);
        var native = new NativeModule();
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        client.AddModule(native);
        // The listener name must equal the string OnNativeEvent compares with, or message stays
        // nil.
        native.AddListener(MicrophoneManager.RecordFinishedEvent, "finished");
        scripts.Lua.DoString("Record()", "test", Scripting.ScriptErrorMode.Raise);
        scripts.Engine.Host.RunFrames(60);
        scripts.Lua.DoString("Finish()", "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal(2, scripts.Eval<int>("message.Seconds"));
        Assert.True(scripts.Eval<int>("#message.Data") > 500);
        scripts.Lua.DoString("Play()", "test", Scripting.ScriptErrorMode.Raise);
        var recorder = MicrophoneManager.Instance();
        Assert.True(recorder.Player!.IsPlaying);
        // 32 000 samples for a message of 2 seconds make 16 000 samples a second.
        Assert.Equal(32_000, recorder.Player.GetClip()!.Samples);
        Assert.False(scripts.Eval<bool>("pcall(function() recorder:Decode(1, string.char(5, 1, 2, 3, 4)) end)"));
    }
}
