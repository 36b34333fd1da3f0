using Client.Common;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Scripting.Binding;
using C = Pym.PymTexts.Collector;
using Debug = Engine.Debug;
using R = Pym.PymTexts.Report;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>Seconds a report post may take.</summary>
    public const int PostTimeoutSeconds = 10;

    /// <summary>The largest report body buffer kept for the next report; a larger one is let go.</summary>
    private const int KeptReportBodyBytes = 65_536;

    /// <summary>Seconds a large quick-debug report post may take.</summary>
    public const int LargePostTimeoutSeconds = 60;

    /// <summary>Quick-debug bodies longer than this many bytes get the long time-out.</summary>
    public const int LargePostBytes = 262_144;

    internal sealed partial class State
    {
        // Failure policy and the tracking-event queue.
        public int lastFailTime;
        public readonly Lock trackingEventsLock = new();
        public readonly List<string> pendingTrackingEventJsons = new(32);
        public int trackingForwardOverride;

        // Report body buffers back from their posts once no transfer reads them.
        public Spares<byte[]> keptReportBodies;

        // Seam: the unscaled time the failure policy counts in.
        public Func<float> unscaledTime = static () => Time.UnscaledTime;
    }

    internal static int FailCount => S.failCount;

    internal static int LastFailTime => S.lastFailTime;

    /// <summary>The report tick of a sampled frame: frame figures, the cheap samples, then the report itself.</summary>
    internal static void ReportTick(PymCollecterComponent component, float now)
    {
        var s = S;
        s.requestImmediateReport = false;
        component.lastReportTime = now;
        if (!component.CalculateTrueFPS())
        {
            if (!s.quickDebugMode || s.collectInfo is null)
            {
                Debug.LogWarning(C.ReportNoWindow);
                return;
            }
            ApplyQuickDebugFrameFallback(s.collectInfo);
            if (s.collectInfo.TargetFPS < 1)
            {
                Debug.LogWarning(C.ReportNoTargetRate);
                return;
            }
        }
        var info = s.collectInfo;
        if (info is null || info.TargetFPS <= 0)
        {
            Debug.LogWarning(C.ReportNoTargetRate);
            return;
        }

        float memoryMs = 0f, luaMs;
        float memoryInterval = s.quickDebugMode ? s.reportInterval : s.memorySampleInterval;
        if (s.memoryCollectEnabled && (s.lastMemoryNativeSampleRealtime < 0f || now - s.lastMemoryNativeSampleRealtime >= memoryInterval))
        {
            s.lastMemoryNativeSampleRealtime = now;
            UpdateUsedMemoryMB(out memoryMs, out luaMs);
        }
        else
        {
            UpdateLuaMemoryAndRuntimeOnly(out luaMs);
        }

        TryStartPeriodicSensorProbe(now);

        long start = Stopwatch.GetTimestamp();
        info.ThermalStatusString = GetThermalStatusString();
        float thermalMs = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        ReportPerformanceData(memoryMs, luaMs, thermalMs, now);
    }

    /// <summary>The frame figures of a quick-debug report whose window was too short: the target rate and the current frame's rate.</summary>
    private static void ApplyQuickDebugFrameFallback(CollectInfo info)
    {
        info.TargetFPS = ResolveTargetFPS();
        if (info.CurrentFPS < 1)
        {
            float frame = Time.UnscaledDeltaTime;
            info.CurrentFPS = frame > 0.0001f ? RoundToInt(1f / frame) : info.TargetFPS;
        }
        info.FpsMatchRate = info.CurrentFPS >= 0 && info.TargetFPS >= 1 ? Math.Clamp(info.CurrentFPS * 100f / info.TargetFPS, 0f, 100f) : -1f;
    }

    /// <summary>The reporting half of the tick: the gates, the timing fields, the tracking payload, then the post routine.</summary>
    internal static void ReportPerformanceData(float memoryMs, float luaMs, float thermalMs, float now)
    {
        var s = S;
        if (!checkCanLog()) return;
        var info = s.collectInfo;
        if (info is null || string.IsNullOrEmpty(info.Device))
        {
            Debug.LogWarning(C.ReportNoDevice);
            return;
        }
        bool quick = s.quickDebugMode;
        string? url = quick ? s.quickDebugReportPath : s.reportPath;
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogWarning(quick ? C.ReportNoQuickDebugAddress : C.ReportNoAddress);
            return;
        }
        if (info.TargetFPS <= 0)
        {
            Debug.LogWarning(C.ReportNoTargetRate);
            return;
        }

        info.CollectTimingFormMs = 0f;
        info.CollectTimingMemoryMs = memoryMs;
        info.CollectTimingLuaMs = luaMs;
        info.CollectTimingThermalMs = thermalMs;
        info.BatterySampleAgeSec = s.lastBatterySampleRealtime < 0f ? -1f : now - s.lastBatterySampleRealtime;
        info.CollectTimingTotalMs = memoryMs + luaMs + thermalMs;
        info.SetTimingDetailFigures(memoryMs, luaMs, thermalMs, info.BatterySampleAgeSec, info.CollectTimingTotalMs);

        string payload;
        if (ShouldForwardTrackingEvents())
        {
            payload = TakeTrackingEventsPayloadAndClear();
        }
        else
        {
            DiscardPendingTrackingEvents();
            payload = "";
        }
        s.component?.StartUnheldRoutine(PingThenPost(url, quick, payload));
    }

    /// <summary>Whether a report may be posted now under the failure policy and the pause flags.</summary>
    internal static bool checkCanLog()
    {
        var s = S;
        if (s.collectPausedByDeepProfiler || s.collectPaused) return false;
        if (s.enable) return true;
        return s.unscaledTime() - s.lastFailTime >= FailCheckInterval;
    }

    /// <summary>Measures the latency, refreshes the network kind, builds the form at this moment and posts it.</summary>
    internal static IEnumerator PingThenPost(string url, bool isQuickDebugChannel, string trackingEventsPayload)
        => ReportRoutine.Take(url, isQuickDebugChannel, trackingEventsPayload);

    /// <summary>One report's probe, form and post, as a routine object kept for the thread's next report once it has ended.</summary>
    private sealed class ReportRoutine : IEnumerator
    {
        [ThreadStatic] private static Spares<ReportRoutine> spares;

        private string url = "";
        private bool quick;
        private string payload = "";
        private int step;
        private IEnumerator? current;

        public static ReportRoutine Take(string url, bool isQuickDebugChannel, string trackingEventsPayload)
        {
            var routine = spares.Take() ?? new ReportRoutine();
            routine.url = url;
            routine.quick = isQuickDebugChannel;
            routine.payload = trackingEventsPayload;
            routine.step = 0;
            return routine;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    current = probeNetworkLatency();
                    return true;
                case 1:
                    step = 2;
                    RefreshNetworkFieldsForReport();
                    var s = S;
                    // The body goes into a buffer an earlier report's post gave back; with none back (their posts
                    // still hold them) this report makes its own.
                    byte[]? body = s.keptReportBodies.Take();
                    int length = BuildReportFormBodyInto(CultureInfo.InvariantCulture, quick, payload, ref body);
                    current = PostRoutine.Take(url, body!, length, quick, keepBody: true);
                    return true;
                case 2:
                    step = 3;
                    current = null;
                    url = "";
                    payload = "";
                    spares.Keep(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The body of a kept post request: the array and the length of the body sent next.</summary>
    private sealed class KeptBodyUpload : UploadHandler
    {
        private byte[] data = [];
        private int length;

        public void Body(byte[] bytes, int bodyLength)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bodyLength, bytes.Length);
            data = bytes;
            length = bodyLength;
        }

        public override byte[] Data => data;

        public override int Length => length;
    }

    /// <summary>The post time-out of a body on a channel.</summary>
    internal static int PostTimeoutFor(int bodyBytes, bool isQuickDebugChannel)
        => isQuickDebugChannel && bodyBytes > LargePostBytes ? LargePostTimeoutSeconds : PostTimeoutSeconds;

    /// <summary>Posts the form up to <see cref="RetryMaxCount"/> times back to back; a report given up counts against the normal channel.</summary>
    internal static IEnumerator postRequestRaw(string url, string formData, bool isQuickDebugChannel)
        => postRequestRaw(url, Encoding.UTF8.GetBytes(formData), isQuickDebugChannel);

    /// <summary>Posts the form's UTF-8 body as <see cref="postRequestRaw(string, string, bool)"/> does.</summary>
    internal static IEnumerator postRequestRaw(string url, byte[] body, bool isQuickDebugChannel)
        => PostRoutine.Take(url, body, body.Length, isQuickDebugChannel, keepBody: false);

    /// <summary>
    /// The post of one report, attempt after attempt, as a routine object kept for the next report once it has
    /// ended (a report's post runs every few seconds). With a kept body, the body's buffer goes back to the
    /// collector for the next report when every attempt's transfer let go of it; after an abandoned or aborted
    /// transfer, which may still be writing it, the buffer is left to the collector's memory.
    /// </summary>
    private sealed class PostRoutine : IEnumerator
    {
        [ThreadStatic] private static Spares<PostRoutine> spares;

        private string url = "";
        private byte[] body = [];
        private int length;
        private bool quick;
        private bool keepBody;
        private bool bodyHeld;
        private int attempt;
        private WebRequest? current;
        private WebRequest? keptRequest;
        private readonly KeptBodyUpload upload = new() { ContentType = R.ContentType };
        private WebRequestAsyncOperation? operation;
        private bool ended = true;

        public static PostRoutine Take(string url, byte[] body, int length, bool isQuickDebugChannel, bool keepBody)
        {
            var routine = spares.Take() ?? new PostRoutine();
            routine.url = url;
            routine.body = body;
            routine.length = length;
            routine.quick = isQuickDebugChannel;
            routine.keepBody = keepBody;
            routine.bodyHeld = false;
            routine.attempt = 0;
            routine.ended = false;
            return routine;
        }

        public object? Current => operation;

        public bool MoveNext()
        {
            if (ended) return false;
            if (current is not null)
            {
                // The attempt in flight has come back.
                bool success = operation is not null && current.Result == WebRequestResult.Success;
                if (!current.IsBodyReleased) bodyHeld = true;
                // A request whose transfer was wholly over serves the next attempt or report; any other goes.
                if (keptRequest is null && current.TryReset()) keptRequest = current;
                else current.Dispose();
                current = null;
                operation = null;
                if (success)
                {
                    var s = S;
                    s.enable = true;
                    s.failCount = 0;
                    return End();
                }
                if (!NextAttempt()) return End();
            }
            while (true)
            {
                if (StartAttempt()) return true;
                if (!NextAttempt()) return End();
            }
        }

        /// <summary>Sends one attempt; false when it could not be sent.</summary>
        private bool StartAttempt()
        {
            WebRequest? request = null;
            try
            {
                request = keptRequest;
                keptRequest = null;
                if (request is null)
                {
                    request = new WebRequest(url, R.Method, new DownloadHandlerBuffer(), upload) { Timeout = PostTimeoutFor(length, quick) };
                    request.SetRequestHeader(R.SdkHeader, PymCollecterSdk.Version);
                }
                else
                {
                    if (!string.Equals(request.Url, url, StringComparison.Ordinal)) request.Url = url;
                    request.Timeout = PostTimeoutFor(length, quick);
                }
                // The request takes the body's array and length when it is sent.
                upload.Body(body, length);
            }
            catch (ArgumentException e)
            {
                request?.Dispose();
                Debug.LogWarning(C.ReportBadAddress + e.Message);
                return false;
            }
            try
            {
                operation = request.SendWebRequest();
            }
            catch (ArgumentException e)
            {
                // Refused before any transfer started: nothing reads the body.
                Debug.LogWarning(C.ReportBadAddress + e.Message);
                request.Dispose();
                return false;
            }
            current = request;
            return true;
        }

        /// <summary>Counts a failed attempt; false once the report is given up.</summary>
        private bool NextAttempt()
        {
            attempt++;
            if (attempt < RetryMaxCount) return true;
            if (!quick)
            {
                var s = S;
                s.failCount++;
                s.lastFailTime = (int)s.unscaledTime();
                if (s.failCount >= FailDisableCount) s.enable = false;
                Debug.LogWarning(C.ReportGivenUp + s.failCount.ToString(CultureInfo.InvariantCulture));
            }
            return false;
        }

        private bool End()
        {
            ended = true;
            if (keepBody && !bodyHeld && body.Length <= KeptReportBodyBytes) S.keptReportBodies.Keep(body);
            body = [];
            upload.Body(body, 0);
            url = "";
            spares.Keep(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // ---- Tracking events ----

    /// <summary>Queues one tracking event for the next report while forwarding is on; the newest 200 are kept. Any thread.</summary>
    [ScriptMember]
    public static void AppendTrackingEventJson(string? eventJson)
    {
        if (string.IsNullOrEmpty(eventJson) || !ShouldForwardTrackingEvents()) return;
        var s = S;
        lock (s.trackingEventsLock)
        {
            if (s.pendingTrackingEventJsons.Count >= MaxPendingTrackingEvents) s.pendingTrackingEventJsons.RemoveAt(0);
            s.pendingTrackingEventJsons.Add(eventJson);
        }
    }

    /// <summary>Empties the queue into one JSON array text, keeping the leading events that fit; empty when none.</summary>
    internal static string TakeTrackingEventsPayloadAndClear()
    {
        var s = S;
        string[] events;
        lock (s.trackingEventsLock)
        {
            if (s.pendingTrackingEventJsons.Count == 0) return "";
            events = s.pendingTrackingEventJsons.ToArray();
            s.pendingTrackingEventJsons.Clear();
        }
        var builder = new StringBuilder();
        builder.Append('[');
        long length = 1;
        int written = 0;
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e)) continue;
            long next = length + e.Length + (written > 0 ? 1 : 0);
            if (next + 1 > MaxTrackingEventsPayloadBytes) break;
            if (written > 0) builder.Append(',');
            builder.Append(e);
            length = next;
            written++;
        }
        if (written == 0) return "";
        builder.Append(']');
        return builder.ToString();
    }

    internal static void DiscardPendingTrackingEvents()
    {
        var s = S;
        lock (s.trackingEventsLock) s.pendingTrackingEventJsons.Clear();
    }

    internal static int PendingTrackingEventCount
    {
        get
        {
            var s = S;
            lock (s.trackingEventsLock) return s.pendingTrackingEventJsons.Count;
        }
    }

    /// <summary>Runs the form code twice at start so the first real report does not pay its first-use cost.</summary>
    internal static void WarmupCollectionEncodingHotPath()
    {
        var s = S;
        var info = s.collectInfo;
        if (info is null) return;
        float age = s.lastBatterySampleRealtime < 0f ? -1f : Time.RealtimeSinceStartup - s.lastBatterySampleRealtime;
        for (int i = 0; i < 2; i++)
        {
            var builder = new StringBuilder(FormInitialCapacity);
            AppendReportFormMainBody(builder, CultureInfo.InvariantCulture, false);
            AppendReportFormTimingFiveFields(builder, CultureInfo.InvariantCulture, 0f, 0f, 0f, 0f, age);
            AppendReportFormTimingDetailTwoFields(builder, CultureInfo.InvariantCulture,
                BuildCollectTimingDetailString(CultureInfo.InvariantCulture, 0f, 0f, 0f, age, 0f), 0f);
        }
    }
}
