using System.Collections.Concurrent;
using Client.Shell;
using Engine;
using Pym;
using Scripting;
using P = Pym.PymTexts.Profiler;

namespace Client.Tests.Collect.QuickDebug;

/// <summary>The profiler capture's state is process-wide, so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfilerCollection
{
    public const string Name = "PymProfilerCapture";
}

[Collection(ProfilerCollection.Name)]
public sealed class ProfilerCaptureTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 1f / 60f);
    private readonly ConcurrentQueue<(LogType Type, string Message)> lines = new();

    public ProfilerCaptureTests()
    {
        PymProfilerLifecycleCapture.ResetForTests();
        Engine.Debug.Logger.WriteToConsole = false;
        Engine.Debug.Logger.MessageReceivedThreaded += (message, _, type) => lines.Enqueue((type, message));
    }

    public void Dispose()
    {
        PymProfilerLifecycleCapture.ResetForTests();
        PymProfilerRawCapture.ClearProfilerBufferMB();
        PymProfilerRawCapture.systemMemoryMb = () => SystemInfo.SystemMemorySize;
        host.Dispose();
    }

    public static TheoryData<string?, int, string> StartCases => new()
    {
        { "http://127.0.0.1:1/collect/profiler", 0, P.StartNeedsAddress },
        { null, 5, P.StartNeedsAddress },
        { "", 5, P.StartNeedsAddress },
        { "   ", 5, P.StartNeedsAddress },
        { "http://127.0.0.1:1/collect/profiler", 5, P.StartUnsupported },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void StartOnlyWarns(string? url, int appId, string warning)
    {
        PymProfilerLifecycleCapture.Start(url, appId, "u", 5, "tag");
        Assert.Equal([warning], lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message));
        Assert.False(PymProfilerLifecycleCapture.IsRunning);
        Assert.Equal("", PymProfilerLifecycleCapture.RunId);
        PymProfilerLifecycleCapture.Stop();
        Assert.Null(PymProfilerLifecycleCapture.Runner);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void CompletedSegmentsLagTheNextIndexByOne(int next, int completed)
    {
        PymProfilerLifecycleCapture.SetNextSegmentIndex(next);
        Assert.Equal(completed, PymProfilerLifecycleCapture.CompletedSegmentCount);
    }

    [Fact]
    public void TheRawCaptureFailsEverySegmentAtOnceAndNamesNoSession()
    {
        (bool Ok, string? Message)? result = null;
        PymProfilerRawCapture.RecordOneSegment("u", 1, "", "r", 1, 0, new PymProfilerSegmentRequest(null!, 5, ""), (ok, message) => result = (ok, message), default);
        Assert.Equal((false, P.Unsupported), result);
        PymProfilerRawCapture.RecordOneSegment("u", 1, "", "r", 1, 0, new PymProfilerSegmentRequest("t", 5, ""), null, default);
        Assert.False(PymProfilerRawCapture.IsSupported);
        Assert.Equal(P.NoSession, PymProfilerRawCapture.LastSessionId);
        Assert.Equal(P.NoSession, PymProfilerRawCapture.LastRunId);
        Assert.Equal("", new PymProfilerSegmentRequest(null!, 1, "").Tag);
    }

    [Theory]
    [InlineData(100, 0, 268_435_456)]
    [InlineData(5000, 0, 2047 * 1_048_576)]
    [InlineData(0, 4096, 536_870_912)]
    [InlineData(0, 6143, 536_870_912)]
    [InlineData(0, 6144, 1_073_741_824)]
    [InlineData(0, 8192, 1_073_741_824)]
    [InlineData(0, 0, 1_073_741_824)]
    public void TheRingBufferFollowsTheOverrideOrTheDevicesMemory(int overrideMb, int memoryMb, int bytes)
    {
        PymProfilerRawCapture.systemMemoryMb = () => memoryMb;
        if (overrideMb > 0) PymProfilerRawCapture.SetProfilerBufferMB(overrideMb);
        Assert.Equal(bytes, PymProfilerRawCapture.ResolveRingBufferBytes());
        PymProfilerRawCapture.ClearProfilerBufferMB();
        PymProfilerRawCapture.systemMemoryMb = () => 4096;
        Assert.Equal(536_870_912, PymProfilerRawCapture.ResolveRingBufferBytes());
    }

    [Fact]
    public void ScriptsStartWithTwoToFiveArguments()
    {
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.DoString("""
            PymProfilerLifecycleCapture.Start('http://127.0.0.1:1/p', 3.9)
            PymProfilerLifecycleCapture.Start('http://127.0.0.1:1/p', 3, 'u', 2.5, 'tag')
            running = PymProfilerLifecycleCapture.IsRunning
            completed = PymProfilerLifecycleCapture.CompletedSegmentCount
            first = PymProfilerLifecycleCapture.FirstSegmentIndex
            """, "test", ScriptErrorMode.Raise);
        Assert.False(lua.GetGlobal<bool>("running"));
        Assert.Equal(1, lua.GetGlobal<int>("first"));
        Assert.Throws<ScriptException>(() => lua.DoString("PymProfilerLifecycleCapture.Start('x')", "test", ScriptErrorMode.Raise));
        Assert.Throws<ScriptException>(() => lua.DoString("PymProfilerLifecycleCapture.Start('x', 1, 'u', 1, 't', 6)", "test", ScriptErrorMode.Raise));

        lua.DoString("""
            stops = 0
            function onStopped() stops = stops + 1 end
            PymProfilerLifecycleCapture.Stopped:Add(onStopped)
            """, "test", ScriptErrorMode.Raise);
        PymProfilerLifecycleCapture.NotifyStopped();
        lua.DoString("PymProfilerLifecycleCapture.Stopped:Remove(onStopped)", "test", ScriptErrorMode.Raise);
        PymProfilerLifecycleCapture.NotifyStopped();
        Assert.Equal(1, lua.GetGlobal<int>("stops"));
    }

    [Fact]
    public void ASegmentThatNeverCompletesIsRecordedAgainUnderTheSameIndex()
    {
        var runner = PymProfilerLifecycleCapture.EnsureRunner();
        float now = 100f;
        runner.realtime = () => now;
        var asked = new List<(int Index, float Duration)>();
        Action<bool, string?>? pending = null;
        runner.recordSegment = (_, _, _, _, index, request, done, _) =>
        {
            asked.Add((index, request.DurationSec));
            pending = done;
        };
        bool stopped = false;
        PymProfilerLifecycleCapture.Stopped += () => stopped = true;
        PymProfilerLifecycleCapture.MarkRunning("run", 1);
        runner.Begin("http://127.0.0.1:1/p", 7, null, 0.25f, "", "run");
        Assert.Equal(1f, runner.SegmentSec);
        host.RunFrames(2);
        Assert.Equal([(1, 1f)], asked);

        // No completion: after the segment's length plus 30 s the same index is asked again.
        now += 30.5f;
        host.RunFrames(2);
        Assert.Single(asked);
        now += 0.6f;
        host.RunFrames(2);
        Assert.Equal([(1, 1f), (1, 1f)], asked);

        pending!(true, "uploaded");
        host.RunFrames(2);
        Assert.Equal(2, PymProfilerLifecycleCapture.NextSegmentIndex);
        Assert.Equal(2, asked[^1].Index);

        PymProfilerLifecycleCapture.Stop();
        Assert.True(runner.CaptureToken.IsCancellationRequested);
        pending!(false, null);
        host.RunFrames(2);
        Assert.True(stopped);
        Assert.False(PymProfilerLifecycleCapture.IsRunning);
        Assert.False(runner.LoopRunning);
        Assert.Equal(2, PymProfilerLifecycleCapture.CompletedSegmentCount);
    }
}
