using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Scripting.Binding;
using P = Pym.PymTexts.Profiler;

namespace Pym;

/// <summary>One segment asked of the raw capture.</summary>
public readonly record struct PymProfilerSegmentRequest(string Tag, float DurationSec, string Note)
{
    public string Tag { get; init; } = Tag ?? "";
}

/// <summary>
/// The scripts' handle on a segmented profiler capture: a run records the app in consecutive segments, each
/// recorded and uploaded by the raw capture, until it is stopped. The device profiler is not available here, so
/// <see cref="Start(string?, int)"/> only warns and the capture stays idle; the runner below carries a run once one has begun.
/// </summary>
[ScriptClass]
public static class PymProfilerLifecycleCapture
{
    [ScriptMember]
    public const float DefaultSegmentSec = 5.0f;

    [ScriptMember]
    public const int FirstSegmentIndex = 1;

    /// <summary>The run of one engine: its runner, id, segment counter and the handlers of its end.</summary>
    private sealed class RunState
    {
        public PymProfilerLifecycleRunner? Runner;
        public string? RunId;
        public int NextSegmentIndex;
        public bool Running;
        public Action[] StoppedHandlers = [];
    }

    private static readonly ContextLocal<RunState> state = new(() => new RunState());

    /// <summary>Raised when a run has ended. Handlers may be added and removed from any thread.</summary>
    [ScriptMember]
    public static event Action Stopped
    {
        add => Swap(list => [.. list, value]);
        remove => Swap(list =>
        {
            int at = Array.IndexOf(list, value);
            return at < 0 ? list : [.. list[..at], .. list[(at + 1)..]];
        });
    }

    [ScriptMember]
    public static bool IsRunning => state.Value.Running;

    [ScriptMember]
    public static string RunId => state.Value.RunId ?? "";

    [ScriptMember]
    public static int NextSegmentIndex => state.Value.NextSegmentIndex;

    [ScriptMember]
    public static int CompletedSegmentCount => NextSegmentIndex < 2 ? 0 : NextSegmentIndex - 1;

    internal static PymProfilerLifecycleRunner? Runner => state.Value.Runner;

    /// <summary>Only warns: which warning depends on whether the address and app id are usable.</summary>
    public static void Start(string? uploadUrl, int appId, string? uid, float segmentSec, string? runTag)
    {
        _ = uid;
        _ = segmentSec;
        _ = runTag;
        Debug.LogWarning(appId == 0 || string.IsNullOrWhiteSpace(uploadUrl) ? P.StartNeedsAddress : P.StartUnsupported);
    }

    [ScriptMember]
    public static void Start(string? uploadUrl, int appId) => Start(uploadUrl, appId, P.DefaultUid, DefaultSegmentSec, P.DefaultRunTag);

    [ScriptMember]
    public static void Start(string? uploadUrl, int appId, string? uid) => Start(uploadUrl, appId, uid, DefaultSegmentSec, P.DefaultRunTag);

    [ScriptMember]
    public static void Start(string? uploadUrl, int appId, string? uid, float segmentSec) => Start(uploadUrl, appId, uid, segmentSec, P.DefaultRunTag);

    [ScriptMember("Start")]
    public static void StartWithTag(string? uploadUrl, int appId, string? uid, float segmentSec, string? runTag) => Start(uploadUrl, appId, uid, segmentSec, runTag);

    /// <summary>Asks a running run to stop after its current segment.</summary>
    [ScriptMember]
    public static void Stop()
    {
        var run = state.Value;
        if (run.Running && EngineObject.Exists(run.Runner)) run.Runner!.RequestStop();
    }

    /// <summary>Raises the segment counter to the one after <paramref name="segmentIndex"/>.</summary>
    public static void NotifySegmentCompleted(int segmentIndex)
    {
        var run = state.Value;
        if (run.NextSegmentIndex < segmentIndex + 1) run.NextSegmentIndex = segmentIndex + 1;
    }

    /// <summary>Ends the run: leaves the deep-profiler mode, logs the segment count and raises <see cref="Stopped"/>.</summary>
    public static void NotifyStopped()
    {
        var run = state.Value;
        run.Running = false;
        PymPerformanceMode.ExitDeepProfiler();
        Debug.Log(P.StoppedPrefix + RunId + P.StoppedSegments + CompletedSegmentCount.ToString(CultureInfo.InvariantCulture));
        foreach (var handler in Volatile.Read(ref run.StoppedHandlers)) handler();
    }

    /// <summary>Makes the runner when there is none.</summary>
    public static PymProfilerLifecycleRunner EnsureRunner()
    {
        var run = state.Value;
        if (EngineObject.Exists(run.Runner)) return run.Runner!;
        var host = new GameObject(P.RunnerObjectName);
        EngineObject.DontDestroyOnLoad(host);
        return run.Runner = host.AddComponent<PymProfilerLifecycleRunner>();
    }

    /// <summary>Marks a run begun by its owner (nothing in this design begins one).</summary>
    internal static void MarkRunning(string id, int nextIndex)
    {
        var run = state.Value;
        run.RunId = id;
        run.NextSegmentIndex = nextIndex;
        run.Running = true;
    }

    /// <summary>Forgets the run state of this engine; for tests.</summary>
    internal static void ResetForTests() => state.Value = new RunState();

    internal static void SetNextSegmentIndex(int value) => state.Value.NextSegmentIndex = value;

    private static void Swap(Func<Action[], Action[]> change)
    {
        var run = state.Value;
        while (true)
        {
            var current = Volatile.Read(ref run.StoppedHandlers);
            if (Interlocked.CompareExchange(ref run.StoppedHandlers, change(current), current) == current) return;
        }
    }
}

/// <summary>Carries a profiler run: records consecutive segments through the raw capture until stopped.</summary>
public sealed class PymProfilerLifecycleRunner : Behaviour, IDisposable
{
    /// <summary>How long past a segment's length the loop waits for its completion before recording it again.</summary>
    public const float SegmentGraceSec = 30f;

    private string uploadUrl = "";
    private int appId;
    private string uid = "";
    private float segmentSec;
    private string runTag = "";
    private string runId = "";
    private bool stopRequested;
    private CancellationTokenSource? captureCts;
    private Routine? loop;

    /// <summary>Releases the capture's token source; done when the runner is destroyed.</summary>
    public void Dispose()
    {
        captureCts?.Dispose();
        captureCts = null;
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Real seconds since the app started; a test may set another clock.</summary>
    internal Func<float> realtime = () => Time.RealtimeSinceStartup;

    /// <summary>Records one segment; the raw capture by default, another recorder in tests.</summary>
    internal Action<string, int, string, string, int, PymProfilerSegmentRequest, Action<bool, string?>, CancellationToken> recordSegment =
        (url, appId, uid, runId, index, request, done, token) => PymProfilerRawCapture.RecordOneSegment(url, appId, uid, runId, index, 0, request, done, token);

    internal float SegmentSec => segmentSec;

    internal bool LoopRunning => loop is { IsDone: false };

    internal CancellationToken CaptureToken => captureCts?.Token ?? CancellationToken.None;

    public void Begin(string uploadUrl, int appId, string? uid, float segmentSec, string? runTag, string runId)
    {
        this.uploadUrl = uploadUrl;
        this.appId = appId;
        this.uid = uid ?? "";
        this.segmentSec = Math.Max(segmentSec, 1f);
        this.runTag = string.IsNullOrEmpty(runTag) ? P.DefaultRunTag : runTag;
        this.runId = runId;
        stopRequested = false;
        ResetCaptureCts();
        if (loop is { IsDone: false } old) StopRoutine(old);
        loop = StartRoutine(RunLoop());
    }

    public void RequestStop()
    {
        stopRequested = true;
        captureCts?.Cancel();
    }

    public void ResetCaptureCts()
    {
        if (captureCts is { } old)
        {
            old.Cancel();
            old.Dispose();
        }
        captureCts = new CancellationTokenSource();
    }

    protected override void OnApplicationQuit() => RequestStop();

    internal IEnumerator RunLoop()
    {
        int index = PymProfilerLifecycleCapture.FirstSegmentIndex;
        try
        {
            while (!stopRequested)
            {
                var request = new PymProfilerSegmentRequest(runTag, segmentSec, P.NotePrefix + index.ToString(P.NoteNumberFormat, CultureInfo.InvariantCulture));
                bool done = false, ok = false;
                string message = "";
                int captured = index;
                recordSegment(uploadUrl, appId, uid, runId, captured, request, (success, text) =>
                {
                    ok = success;
                    message = text ?? "";
                    done = true;
                }, CaptureToken);
                float deadline = realtime() + segmentSec + SegmentGraceSec;
                while (!done && realtime() < deadline) yield return null;
                if (done)
                {
                    PymProfilerLifecycleCapture.NotifySegmentCompleted(captured);
                    index++;
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, P.SegmentFormat, captured, ok ? PymTexts.TrueText : PymTexts.FalseText,
                        PymProfilerRawCapture.PendingUploadCount, message));
                }
            }
        }
        finally
        {
            loop = null;
            if (captureCts is { } cts)
            {
                cts.Cancel();
                cts.Dispose();
                captureCts = null;
            }
            PymProfilerLifecycleCapture.NotifyStopped();
        }
    }
}

/// <summary>
/// The device side of the segmented profiler capture. The device profiler is not available here: every segment
/// completes at once with a failure. The ring-buffer size and the session names are kept as the capture would
/// use them.
/// </summary>
public static partial class PymProfilerRawCapture
{
    public const int ProfilerRingBufferBytes = 1_073_741_824;
    public const int LowMemRingBufferBytes = 536_870_912;
    public const int LowMemThresholdMb = 6144;
    public const int ProfilerBufferDefaultMB = 1024;
    public const int ProfilerBufferLowMemMB = 512;
    public const int ProfilerBufferMinMB = 256;
    public const int ProfilerBufferMaxMB = 2047;
    public const int FileReadyPollMs = 100;
    public const int FileReadyMaxAttempts = 80;
    public const int ProfilerSyncFrameCount = 3;
    public const float DefaultDurationSec = 10f;
    public const float DefaultSegmentDurationSec = 5f;

    /// <summary>
    /// One engine's capture: its runner, the upload queue and worker, the buffer override, the last segment's
    /// state and the upload counters (nothing records or uploads a segment on this device).
    /// </summary>
    private sealed class RawState
    {
        public readonly ConcurrentQueue<PendingUpload> UploadQueue = new();
        public PymProfilerRawCaptureRunner? Runner;
        public int UploadWorkerRunning;
        public int ProfilerBufferOverrideMb;
        public bool Recording;
        public string? SessionId;
        public string? LastRunId;
        public string LogBasePath = "";
        public int UploadQueueDepth;
        public int PendingUploadCount;
    }

    private static readonly ContextLocal<RawState> raw = new(() => new RawState());

    /// <summary>The device's memory in MB; a test may set another source.</summary>
    // Process-wide: a test seam that only replaces the device's memory reading.
    internal static Func<int> systemMemoryMb = () => SystemInfo.SystemMemorySize;

    public static bool IsSupported => false;

    public static bool IsRecording => raw.Value.Recording;

    public static string LastSessionId => raw.Value.SessionId ?? PymTexts.Profiler.NoSession;

    public static string LastRunId => raw.Value.LastRunId ?? PymTexts.Profiler.NoSession;

    public static int PendingUploadCount
    {
        get
        {
            int value = raw.Value.PendingUploadCount;
            Interlocked.MemoryBarrier();
            return value;
        }
    }

    public static int UploadQueueDepth
    {
        get
        {
            int value = raw.Value.UploadQueueDepth;
            Interlocked.MemoryBarrier();
            return value;
        }
    }

    /// <summary>Completes the request at once with a failure: the device profiler is not available.</summary>
    public static void RecordOneSegment(string uploadUrl, int appId, string uid, string runId, int segmentIndex, int segmentCount,
        PymProfilerSegmentRequest request, Action<bool, string?>? done, CancellationToken stopToken)
    {
        _ = (uploadUrl, appId, uid, runId, segmentIndex, segmentCount, request, stopToken);
        done?.Invoke(false, PymTexts.Profiler.Unsupported);
    }

    /// <summary>A ring-buffer size chosen by the caller, clamped to 256..2047 MiB.</summary>
    public static void SetProfilerBufferMB(int megabytes) => raw.Value.ProfilerBufferOverrideMb = Math.Clamp(megabytes, ProfilerBufferMinMB, ProfilerBufferMaxMB);

    /// <summary>Lets the ring-buffer size follow the device's memory again.</summary>
    public static void ClearProfilerBufferMB() => raw.Value.ProfilerBufferOverrideMb = 0;

    /// <summary>The override in bytes, else 512 MiB on devices with 1 to 6143 MB of memory and 1 GiB on others.</summary>
    public static int ResolveRingBufferBytes()
    {
        int overrideMb = raw.Value.ProfilerBufferOverrideMb;
        if (overrideMb >= 1) return overrideMb * 1_048_576;
        int memory = systemMemoryMb();
        return memory >= 1 && memory < LowMemThresholdMb ? LowMemRingBufferBytes : ProfilerRingBufferBytes;
    }
}
