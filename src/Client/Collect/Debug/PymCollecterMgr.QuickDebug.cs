using System.Globalization;
using Engine;
using Scripting.Binding;
using Q = Pym.PymTexts.QuickDebug;

namespace Pym;

public static partial class PymCollecterMgr
{
    /// <summary>The shortest quick-debug report interval, in seconds.</summary>
    public const float QuickDebugMinInterval = 3f;

    public const float QuickDebugDefaultInterval = 5f;

    public const int MaxPathDepthRules = 8;

    public const int MaxPathDepth = 16;

    /// <summary>A depth rule for one operation of an engine-API call hook.</summary>
    public readonly record struct PathDepthRule(string Op, int Depth);

    internal sealed partial class State
    {
        public string? quickDebugBaseUrl;
        public string? quickDebugReportPath;
        public bool quickDebugCaptureFrame;
        public int quickDebugHookCapacity = QuickDebugHookCapacityDefault;
        public readonly PathDepthRule[] pathDepthRules = new PathDepthRule[MaxPathDepthRules];
        public int pathDepthRuleCount;
    }

    internal static string? QuickDebugReportPath => S.quickDebugReportPath;

    internal static bool QuickDebugCaptureFrame => S.quickDebugCaptureFrame;

    internal static int QuickDebugHookCapacity => S.quickDebugHookCapacity;

    internal static ReadOnlySpan<PathDepthRule> PathDepthRules => S.pathDepthRules.AsSpan(0, S.pathDepthRuleCount);

    internal static int TrackingForwardOverride => S.trackingForwardOverride;

    /// <summary>Quick debug with the current app id and no screenshot.</summary>
    [ScriptMember]
    public static void EnableQuickDebug(string? serverBaseUrl, float intervalSeconds = QuickDebugDefaultInterval)
        => EnableQuickDebug(serverBaseUrl, S.appId, intervalSeconds, false);

    /// <summary>Sends reports to a debug server at a short interval; refused (with a warning) without an address, app id or start, or while the deep profiler runs.</summary>
    public static void EnableQuickDebug(string? serverBaseUrl, int projectAppId, float intervalSeconds = QuickDebugDefaultInterval, bool captureScreenshot = false)
    {
        var s = S;
        string? refusal = string.IsNullOrEmpty(serverBaseUrl) ? Q.RefusedNoAddress
            : projectAppId < 1 ? Q.RefusedNoAppId
            : !s.inited ? Q.RefusedNotStarted
            : PymPerformanceMode.IsDeepProfilerActive ? Q.RefusedDeepProfiler
            : null;
        if (refusal is not null)
        {
            Debug.LogWarning(refusal);
            return;
        }
        string baseUrl = serverBaseUrl!.TrimEnd('/');
        string reportPath = baseUrl + PymTexts.Report.QuickDebugReportPath;
        if (!s.quickDebugMode) s.normalReportInterval = s.reportInterval;
        s.appId = projectAppId;
        s.quickDebugReportPath = reportPath;
        s.quickDebugBaseUrl = baseUrl;
        s.quickDebugMode = true;
        s.quickDebugCaptureFrame = captureScreenshot;
        s.enable = true;
        s.failCount = 0;
        s.reportInterval = Math.Max(intervalSeconds, QuickDebugMinInterval);
        var info = s.collectInfo;
        Debug.Log(Q.Enabled + projectAppId.ToString(CultureInfo.InvariantCulture)
            + Q.User + (string.IsNullOrEmpty(info?.Uid) ? Q.Placeholder : info.Uid)
            + Q.Device + (string.IsNullOrEmpty(info?.Device) ? Q.Placeholder : info.Device)
            + Q.Interval + s.reportInterval.ToString(CultureInfo.InvariantCulture)
            + Q.Screenshot + (captureScreenshot ? PymTexts.TrueText : PymTexts.FalseText)
            + Q.HookCapacity + s.quickDebugHookCapacity.ToString(CultureInfo.InvariantCulture)
            + Q.Path + reportPath);
        StartQuickDebugExtras();
        s.requestImmediateReport = true;
    }

    /// <summary>The scripts' long form, with three or four arguments (the short form takes one or two).</summary>
    [ScriptMember("EnableQuickDebug")]
    public static void EnableQuickDebugForProject(string? serverBaseUrl, int projectAppId, float intervalSeconds, bool captureScreenshot = false)
        => EnableQuickDebug(serverBaseUrl, projectAppId, intervalSeconds, captureScreenshot);

    [ScriptMember]
    public static void DisableQuickDebug()
    {
        var s = S;
        StopQuickDebugExtras();
        s.quickDebugMode = false;
        s.quickDebugCaptureFrame = false;
        s.quickDebugReportPath = null;
        s.quickDebugBaseUrl = null;
        s.reportInterval = s.normalReportInterval > 0f ? s.normalReportInterval : 30f;
        s.enable = true;
        s.failCount = 0;
        s.requestImmediateReport = true;
        Debug.Log(Q.Disabled + (s.reportPath ?? ""));
    }

    [ScriptMember]
    public static void SetQuickDebugInterval(float intervalSeconds)
    {
        var s = S;
        if (!s.quickDebugMode)
        {
            Debug.LogWarning(Q.NotOn);
            return;
        }
        s.reportInterval = Math.Max(intervalSeconds, QuickDebugMinInterval);
        Debug.Log(Q.IntervalSet + s.reportInterval.ToString(CultureInfo.InvariantCulture));
    }

    [ScriptMember]
    public static void SetQuickDebugScreenshot(bool capture)
    {
        var s = S;
        if (!s.quickDebugMode)
        {
            Debug.LogWarning(Q.NotOn);
            return;
        }
        s.quickDebugCaptureFrame = capture;
        Debug.Log(Q.ScreenshotSet + (capture ? PymTexts.TrueText : PymTexts.FalseText));
    }

    /// <summary>Stores the capacity of an engine-API call hook (256 to 65536); no hook runs here.</summary>
    [ScriptMember]
    public static void SetQuickDebugHookCapacity(int capacity)
    {
        S.quickDebugHookCapacity = Math.Clamp(capacity, QuickDebugHookCapacityMin, QuickDebugHookCapacityMax);
        Debug.Log(Q.HookCapacitySet + S.quickDebugHookCapacity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores a depth rule (0 to 16) for an operation; at most eight operations, an existing one is updated.</summary>
    [ScriptMember]
    public static void SetQuickDebugPathDepth(string? op, int depth)
    {
        var s = S;
        string key = string.IsNullOrEmpty(op) ? Q.DefaultOp : op;
        var rule = new PathDepthRule(key, Math.Clamp(depth, 0, MaxPathDepth));
        for (int i = 0; i < s.pathDepthRuleCount; i++)
        {
            if (string.Equals(s.pathDepthRules[i].Op, key, StringComparison.Ordinal))
            {
                s.pathDepthRules[i] = rule;
                Debug.Log(Q.PathDepthSet + key);
                return;
            }
        }
        if (s.pathDepthRuleCount >= MaxPathDepthRules)
        {
            Debug.LogWarning(Q.PathDepthFull + key);
            return;
        }
        s.pathDepthRules[s.pathDepthRuleCount++] = rule;
        Debug.Log(Q.PathDepthSet + key);
    }

    /// <summary>Forwards the scripts' tracking events always (true) or never (false); off drops the queued ones.</summary>
    [ScriptMember]
    public static void SetTrackingEventForwardEnabled(bool enabled)
    {
        S.trackingForwardOverride = enabled ? 1 : -1;
        if (!enabled) DiscardPendingTrackingEvents();
    }

    internal static bool ShouldForwardTrackingEvents()
    {
        var s = S;
        return s.trackingForwardOverride > 0 || (s.trackingForwardOverride == 0 && s.quickDebugMode);
    }

    internal static void StartQuickDebugExtras()
    {
        S.pymExtremeOverviewEnabled = true;
        StartPymExtremeOverviewIfNeeded();
    }

    internal static void StopQuickDebugExtras()
    {
        S.pymExtremeOverviewEnabled = false;
        StopPymExtremeOverview();
    }

    /// <summary>Starts a bench session with the overview tag alongside quick debug, unless one runs or the deep profiler holds the device.</summary>
    internal static void StartPymExtremeOverviewIfNeeded()
    {
        var s = S;
        if (!s.quickDebugMode || !s.pymExtremeOverviewEnabled || PymPerformanceMode.IsDeepProfilerActive) return;
        if (s.isShutDown || PymExtremeBenchSession.IsActive) return;
        string runId = Q.BenchRunIdPrefix + s.appId.ToString(CultureInfo.InvariantCulture) + Q.BenchRunIdSeparator
            + PymExtremeBenchSession.NowMs().ToString(CultureInfo.InvariantCulture);
        PymExtremeBenchSession.StartSession(runId, s.appId, Uid, s.reportPath);
        PymExtremeBenchSession.BeginTag(Q.OverviewTag);
        Debug.Log(Q.BenchStarted + runId);
    }

    /// <summary>Ends the bench session and uploads its file when one runs.</summary>
    internal static void StopPymExtremeOverview()
    {
        if (!PymExtremeBenchSession.IsActive) return;
        PymExtremeBenchSession.EndTag();
        PymExtremeBenchSession.EndSessionAndUpload(OnBenchUploaded);
    }

    private static void OnBenchUploaded(bool success, string message) =>
        Debug.Log(Q.BenchUploaded + (success ? PymTexts.TrueText : PymTexts.FalseText) + " " + message);

    private static bool TryEnterRegularCollect() => PymPerformanceMode.TryEnterRegularCollect();

    private static void ExitRegularCollect() => PymPerformanceMode.ExitRegularCollect();

    /// <summary>The deep profiler takes the device: the overview stops and posting pauses.</summary>
    internal static void OnDeepProfilerPreempt()
    {
        var s = S;
        StopPymExtremeOverview();
        s.collectPausedByDeepProfiler = true;
        s.enable = false;
        Debug.Log(Q.Preempted);
    }

    /// <summary>The deep profiler let go: posting resumes unless the collector is paused or shut down.</summary>
    internal static void OnDeepProfilerReleased()
    {
        var s = S;
        if (s.collectPausedByDeepProfiler && !s.isShutDown && !s.collectPaused) s.enable = true;
        s.collectPausedByDeepProfiler = false;
        if (s.quickDebugMode && s.inited && !s.isShutDown) StartQuickDebugExtras();
        Debug.Log(Q.Released + (s.enable ? PymTexts.TrueText : PymTexts.FalseText));
    }
}
