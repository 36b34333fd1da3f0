using System.Collections;
using System.Globalization;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>
/// The front of the tracking SDK: one component per running engine through which the host and the
/// scripts start the SDK with a report URL, report events and tune batching and debug logging. It
/// holds the session state, the common event properties, the flush state machine and the SDK's
/// periodic routines; pending events live in <see cref="RumaTrackingCache"/>. Nothing here raises
/// to its callers: every failure is caught and logged.
/// </summary>
public sealed partial class RumaTracking : SdkComponentSingleton<RumaTracking>
{
    public const int UserPropertiesUtf8AdvisoryWarnThresholdBytes = 1048576;
    public const int UserPropertiesMaxAttempts = 3;
    public const float UserPropertiesRetryDelaySeconds = 5.0f;
    public const string StartSession = "start_session";
    public const string EndSession = "end_session";
    public const string TrackingRoutineTag = "RumaTracking";
    public const long MaxAllowedTimeDiffSeconds = 300;

    /// <summary>The part of the report URL after which the health path replaces the rest.</summary>
    public const string ReportUrlMarker = "/ruma/";

    /// <summary>Follows the marker's first character in the health URL; the collector answers it with its date.</summary>
    public const string HealthPath = "ruma/healthy";

    public const int DefaultReportBatchCount = 30;
    public const int DefaultReportBatchIntervalSeconds = 15;
    public const int MaxReportBatchIntervalSeconds = 86400;

    private const string LogTag = "[RumaTracking] ";
    private const string OutcomeTag = "[RumaTracking] start-up: ";

    /// <summary>Read from the database worker as well, so it is one value for the process.</summary>
    private static volatile bool s_debugMode;

    private static readonly ContextLocal<Configuration> configuration = new(() => new Configuration());

    /// <summary>The flush states; every change is made under <see cref="_stateLock"/>.</summary>
    public enum UpdateState
    {
        Idle = 0,
        Collecting = 1,
        Sending = 2,
        CoolingDown = 3,
    }

    /// <summary>What start-up found of the cache, for the start-up outcome log.</summary>
    public readonly record struct InitCompletionSnapshot(bool SqliteStorageOpened, bool MemoryCacheHydrated, bool PersistedEventsHydrationFailed, bool HasHardIssue);

    private int _startEndTimeInterval = 300;
    private string _sessionId = "";
    private bool _sessionWake;
    private long _startEventTimestamp;
    private long _eventTime;
    private Dictionary<string, object?>? _baseEventTemplate;
    private Dictionary<SimpleDataType, object?>? _sqliteSimpleDataDic;
    private volatile bool _isShuttingDown;
    private Dictionary<SimpleDataType, object?>? _sqliteUserDataDic;
    private string _userDataStr = "";
    private bool _extraUser = true;
    private bool _needServerTime;
    private long _serverLocalTimeDiffSeconds;
    private UpdateState _currentState = UpdateState.Idle;
    private readonly object _stateLock = new();
    private bool _publicPropertiesDirty = true;
    private string _inMemoryTempUidSalt = "";

    /// <summary>Effective batch size and count threshold, at least 1.</summary>
    public int BatchTriggerCount { get; private set; } = DefaultReportBatchCount;

    /// <summary>Period of the periodic flush in seconds, 1 to 86400.</summary>
    public int BatchTriggerIntervalSeconds { get; private set; } = DefaultReportBatchIntervalSeconds;

    /// <summary>The report URL given to <see cref="Init"/>, trimmed.</summary>
    public static string ReportPostUrl
    {
        get => configuration.Value.ReportPostUrl;
        private set => configuration.Value.ReportPostUrl = value;
    }

    /// <summary>The health URL derived from the report URL.</summary>
    public static string ReportHealthyUrl
    {
        get => configuration.Value.ReportHealthyUrl;
        private set => configuration.Value.ReportHealthyUrl = value;
    }

    /// <summary>The current user id: a registered id, an anonymous id, or 0.</summary>
    public static long userId
    {
        get => configuration.Value.UserId;
        internal set => configuration.Value.UserId = value;
    }

    private static int s_reportBatchCount
    {
        get => configuration.Value.ReportBatchCount;
        set => configuration.Value.ReportBatchCount = value;
    }

    private static int s_reportBatchIntervalSeconds
    {
        get => configuration.Value.ReportBatchIntervalSeconds;
        set => configuration.Value.ReportBatchIntervalSeconds = value;
    }

    /// <summary>The current flush state.</summary>
    public UpdateState CurrentState
    {
        get
        {
            lock (_stateLock) return _currentState;
        }
    }

    /// <summary>Whether the server-time offset is in force.</summary>
    public bool NeedServerTime => _needServerTime;

    /// <summary>Server time minus device time, in seconds.</summary>
    public long ServerLocalTimeDiffSeconds => _serverLocalTimeDiffSeconds;

    /// <summary>Whether the SDK has been woken by a start or a first event.</summary>
    public bool IsWoken => _sessionWake;

    // ----- public operations -----

    /// <summary>Starts the SDK with the report URL; <paramref name="onReady"/> runs once start-up is through.</summary>
    public static void Init(string? reportUrl, Action? onReady = null) => WithInstance(t => t.InitInternal(reportUrl, onReady), "Init");

    public static long GetUserId()
    {
        _ = Instance;
        return userId;
    }

    public static bool GetIsAnonymousIdentity() => Instance?.IsAnonymousIdentity ?? false;

    /// <summary>Whether the current user id is an anonymous one.</summary>
    public bool IsAnonymousIdentity => RumaTrackingCache.Instance.isTmpID;

    public static void SetOpenExtraUser(bool enabled) => WithInstance(t => t._extraUser = enabled, nameof(SetOpenExtraUser));

    public static string GetUserPropertiesJsonSnapshot() => Recorded?._userDataStr ?? "";

    public static int GetUserPropertiesUtf8PayloadByteCount()
    {
        string text = GetUserPropertiesJsonSnapshot();
        return text.Length == 0 ? 0 : System.Text.Encoding.UTF8.GetByteCount(text);
    }

    public static void SetReportBatchCount(int count) => ApplyReportBatchCount(count);

    public static void SetReportBatchIntervalSeconds(int seconds)
    {
        int value = seconds < 2 ? 1 : Math.Min(seconds, MaxReportBatchIntervalSeconds);
        s_reportBatchIntervalSeconds = value;
        var instance = Instance;
        if (instance != null) instance.BatchTriggerIntervalSeconds = value;
    }

    public static void SetDebugMode(bool enabled)
    {
        if (enabled == s_debugMode) return;
        s_debugMode = enabled;
        if (enabled) RumaDebugFileLog.BeginSession();
        else RumaDebugFileLog.EndSession();
    }

    public static bool GetDebugMode() => s_debugMode;

    public static string GetDebugLogFilePath() => RumaDebugFileLog.LogFilePath;

    /// <summary>The batch size: the instance's, else the configured one.</summary>
    public static int GetReportBatchCount() => Recorded?.BatchTriggerCount ?? s_reportBatchCount;

    /// <summary>Sets the batch size; below 1 it becomes 1.</summary>
    internal static void ApplyReportBatchCount(int count)
    {
        int value = count < 2 ? 1 : count;
        s_reportBatchCount = value;
        var instance = Instance;
        if (instance != null) instance.BatchTriggerCount = value;
    }

    // ----- start-up -----

    private void InitInternal(string? reportUrl, Action? onReady)
    {
        RumaSdkLog.DbgInfo(LogTag + "starting");
        ReportPostUrl = reportUrl?.Trim() ?? "";
        ReportHealthyUrl = HealthUrlOf(ReportPostUrl);
        RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "report URL \"{0}\", health URL \"{1}\", batch {2}, every {3} s",
            ReportPostUrl, ReportHealthyUrl, s_reportBatchCount, s_reportBatchIntervalSeconds));
        BootstrapTrackingStorageForEvents(true);
        ApplyReportBatchCount(s_reportBatchCount);
        BatchTriggerIntervalSeconds = s_reportBatchIntervalSeconds;
        RumaSdkLog.DbgInfo(LogTag + "starting the start-up routine");
        RunTrackingRoutine(CheckAndEndSessionIfNeededInternal(onReady));
        StartAutoTrigger();
        RunTrackingRoutine(CheckServerTimeRoutine());
    }

    /// <summary>The report URL up to and including the marker's first character, then the health path; the report URL itself without the marker.</summary>
    internal static string HealthUrlOf(string reportPostUrl)
    {
        int i = reportPostUrl.IndexOf(ReportUrlMarker, StringComparison.Ordinal);
        return i < 0 ? reportPostUrl : reportPostUrl[..(i + 1)] + HealthPath;
    }

    private IEnumerator CheckAndEndSessionIfNeededInternal(Action? onReady)
    {
        var cache = RumaTrackingCache.Instance;
        yield return cache.WaitForHydrationRoutine();
        yield return cache.CheckAndEndSessionIfNeededRoutine();
        InitCompletionSnapshot snapshot;
        bool usesFallback = false;
        try
        {
            cache.BackfillMemoryOnlyEventsToSqlite();
            if (inSession()) UpdateSimpleData();
            TryTriggerUpdateServer();
            bool opened = cache.GetSqliteStorageOpened();
            bool hydrated = cache.GetMemoryCacheHydratedFlag();
            bool failed = cache.GetPersistedHydrationFailed();
            usesFallback = cache.UsesBasicFallbackStore();
            snapshot = new InitCompletionSnapshot(opened, hydrated, failed, failed || (!opened && !usesFallback));
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "start-up failed: " + e.Message);
            snapshot = new InitCompletionSnapshot(false, false, false, true);
        }
        LogDefaultInitOutcome(snapshot, usesFallback);
        try
        {
            onReady?.Invoke();
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(LogTag + "the ready callback failed: " + e.Message);
        }
    }

    /// <summary>Writes what start-up found of the storage: problems always, the rest in debug mode only.</summary>
    internal static void LogDefaultInitOutcome(InitCompletionSnapshot s, bool usesFallbackStore)
    {
        if (s.PersistedEventsHydrationFailed)
            RumaSdkLog.Error(OutcomeTag + "loading the stored events failed; new events are kept and sent");
        if (!s.SqliteStorageOpened && usesFallbackStore)
            RumaSdkLog.Warn(OutcomeTag + "the event database is not usable; settings go to the fallback store");
        else if (!s.SqliteStorageOpened)
            RumaSdkLog.Error(OutcomeTag + "neither the event database nor the fallback store is usable");
        if (!s.MemoryCacheHydrated && (s.PersistedEventsHydrationFailed || !s.SqliteStorageOpened))
            RumaSdkLog.Warn(OutcomeTag + "events are kept in memory only until the next start");
        if (s.SqliteStorageOpened && !s.MemoryCacheHydrated && !s.PersistedEventsHydrationFailed)
            RumaSdkLog.DbgInfo(OutcomeTag + "the stored events are not loaded yet");
        if (!s.HasHardIssue)
            RumaSdkLog.DbgInfo(OutcomeTag + "storage ready");
        RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, OutcomeTag + "opened={0} hydrated={1} hydrationFailed={2} hardIssue={3}",
            s.SqliteStorageOpened, s.MemoryCacheHydrated, s.PersistedEventsHydrationFailed, s.HasHardIssue));
    }

    /// <summary>Starts a routine of the facade under its tag, unless the component is shutting down.</summary>
    internal void RunTrackingRoutine(IEnumerator? routine)
    {
        if (routine == null || _isShuttingDown) return;
        RumaTrackingRoutineHost.Instance.StartRoutine(routine, TrackingRoutineTag);
    }

    // ----- life cycle -----

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) OnResume();
    }

    /// <summary>With a checked cache that has its worker, a resume flushes and applies the idle rule.</summary>
    internal void OnResume()
    {
        try
        {
            var cache = RumaTrackingCache.Instance;
            if (!cache.IsCheck() || !cache.HasSqliteWorkQueue) return;
            updateServer();
            startNewSessionIfNeeded();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgWarning(LogTag + "resume failed: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            _isShuttingDown = true;
            if (RumaTrackingRoutineHost.IsAlive) RumaTrackingRoutineHost.Instance.StopByName(TrackingRoutineTag);
            lock (_stateLock) _currentState = UpdateState.Idle;
            try
            {
                RumaTrackingCache.Instance.Dispose();
            }
            catch (Exception e)
            {
                RumaSdkLog.DbgError(LogTag + "closing the cache failed: " + e.Message);
            }
            RumaSdkLog.DbgInfo(LogTag + "stopped");
            if (s_debugMode) RumaDebugFileLog.EndSession();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "shutdown failed: " + e.Message);
        }
        finally
        {
            RumaTrackingRoutineHost.Shutdown();
            base.OnDestroy();
        }
    }

    /// <summary>Runs an operation on the instance; a failure is logged, never raised.</summary>
    private static void WithInstance(Action<RumaTracking> operation, string name)
    {
        try
        {
            var instance = Instance;
            if (instance != null) operation(instance);
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + name + " failed: " + e.Message);
        }
    }

    // ----- session-state accessors for the cache's restores -----

    internal string CacheUserDataJson
    {
        get => _userDataStr;
        set => _userDataStr = value ?? "";
    }

    internal long CacheEventTime
    {
        get => _eventTime;
        set => _eventTime = value;
    }

    internal string CacheSessionId
    {
        get => _sessionId;
        set => _sessionId = value ?? "";
    }

    internal long CacheStartEventTimestamp
    {
        get => _startEventTimestamp;
        set => _startEventTimestamp = value;
    }

    internal bool CacheNeedServerTime
    {
        get => _needServerTime;
        set => _needServerTime = value;
    }

    internal long CacheServerLocalTimeDiffSeconds
    {
        get => _serverLocalTimeDiffSeconds;
        set => _serverLocalTimeDiffSeconds = value;
    }

    internal int CacheStartEndTimeInterval
    {
        get => _startEndTimeInterval;
        set => _startEndTimeInterval = value;
    }

    /// <summary>The SDK's settings of one running engine, which exist before its component does.</summary>
    private sealed class Configuration
    {
        public string ReportPostUrl = "";
        public string ReportHealthyUrl = "";
        public int ReportBatchCount = DefaultReportBatchCount;
        public int ReportBatchIntervalSeconds = DefaultReportBatchIntervalSeconds;
        public long UserId;
    }
}
