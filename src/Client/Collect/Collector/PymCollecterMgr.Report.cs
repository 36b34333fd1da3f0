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
        info.CollectTimingDetail = BuildCollectTimingDetailString(CultureInfo.InvariantCulture, memoryMs, luaMs, thermalMs,
            info.BatterySampleAgeSec, info.CollectTimingTotalMs);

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
        s.component?.StartRoutine(PingThenPost(url, quick, payload));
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
    {
        yield return probeNetworkLatency();
        RefreshNetworkFieldsForReport();
        byte[] body = BuildReportFormBody(CultureInfo.InvariantCulture, isQuickDebugChannel, trackingEventsPayload);
        yield return postRequestRaw(url, body, isQuickDebugChannel);
    }

    /// <summary>The post time-out of a body on a channel.</summary>
    internal static int PostTimeoutFor(int bodyBytes, bool isQuickDebugChannel)
        => isQuickDebugChannel && bodyBytes > LargePostBytes ? LargePostTimeoutSeconds : PostTimeoutSeconds;

    /// <summary>Posts the form up to <see cref="RetryMaxCount"/> times back to back; a report given up counts against the normal channel.</summary>
    internal static IEnumerator postRequestRaw(string url, string formData, bool isQuickDebugChannel)
        => postRequestRaw(url, Encoding.UTF8.GetBytes(formData), isQuickDebugChannel);

    /// <summary>Posts the form's UTF-8 body as <see cref="postRequestRaw(string, string, bool)"/> does.</summary>
    internal static IEnumerator postRequestRaw(string url, byte[] body, bool isQuickDebugChannel)
    {
        var s = S;
        int attempt = 0;
        while (true)
        {
            WebRequest? current = null;
            bool success = false;
            try
            {
                current = new WebRequest(url, R.Method, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { ContentType = R.ContentType })
                {
                    Timeout = PostTimeoutFor(body.Length, isQuickDebugChannel),
                };
                current.SetRequestHeader(R.SdkHeader, PymCollecterSdk.Version);
            }
            catch (ArgumentException e)
            {
                current?.Dispose();
                current = null;
                Debug.LogWarning(C.ReportBadAddress + e.Message);
            }
            if (current is not null)
            {
                WebRequestAsyncOperation? operation = null;
                try
                {
                    operation = current.SendWebRequest();
                }
                catch (ArgumentException e)
                {
                    Debug.LogWarning(C.ReportBadAddress + e.Message);
                }
                if (operation is not null) yield return operation;
                success = operation is not null && current.Result == WebRequestResult.Success;
                current.Dispose();
            }
            if (success)
            {
                s.enable = true;
                s.failCount = 0;
                yield break;
            }
            attempt++;
            if (attempt < RetryMaxCount) continue;
            if (!isQuickDebugChannel)
            {
                s.failCount++;
                s.lastFailTime = (int)s.unscaledTime();
                if (s.failCount >= FailDisableCount) s.enable = false;
                Debug.LogWarning(C.ReportGivenUp + s.failCount.ToString(CultureInfo.InvariantCulture));
            }
            yield break;
        }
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
