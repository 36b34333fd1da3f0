using System.Globalization;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>Recording events: filling the record, opening and closing sessions around it, the common properties.</summary>
public sealed partial class RumaTracking
{
    public const string SessionIdKey = "session_id";
    public const string SessionDurationKey = "session_duration";
    public const string UserPropertiesKey = "user_properties";

    public const string PublicUserIdKey = "user_id";
    public const string PublicDeviceIdKey = "device_id";
    public const string PublicDeviceModelKey = "device_model";
    public const string PublicOperatingSystemKey = "os";
    public const string PublicAppVersionKey = "app_version";
    public const string PublicOsVersionKey = "os_version";
    public const string PublicCountryKey = "country";
    public const string PublicAnonymousKey = "is_anonymous";
    public const string PublicAnonymousSaltKey = "anonymous_salt";

    public const string OsMac = "MacOS";
    public const string OsWindows = "Windows";
    public const string OsIos = "iOS";
    public const string OsAndroid = "Android";
    public const string OsLinux = "Linux";
    public const string OsWeb = "WebGL";
    public const string OsOther = "Unknown";

    /// <summary>Records an event without properties.</summary>
    public static void ReportEvent(string? eventName) => WithInstance(t => t.SubmitNamedEventOnly(eventName), nameof(ReportEvent));

    /// <summary>Records an event whose properties come from a JSON object text; bad data gives no properties.</summary>
    public static void ReportEvent(string? eventName, string? eventData) =>
        WithInstance(t => t.SubmitNamedEventWithJsonPayload(eventName, eventData), nameof(ReportEvent));

    /// <summary>Records a prepared record.</summary>
    public static void ReportEvent(TrackingEventRecord? record) => WithInstance(t => t.SubmitTypedTrackingEvent(record), nameof(ReportEvent));

    private void SubmitNamedEventOnly(string? eventName) => SubmitNamed(eventName, null);

    private void SubmitNamedEventWithJsonPayload(string? eventName, string? eventData) => SubmitNamed(eventName, eventData ?? "");

    private void SubmitNamed(string? eventName, string? eventData)
    {
        EnsureEventAcceptanceReady();
        if (string.IsNullOrEmpty(eventName)) return;
        try
        {
            var properties = !string.IsNullOrEmpty(eventData) && RumaJsonParser.TryDeserialize(eventData, out var parsed, RumaJsonParser.DefaultMaxDepth)
                ? parsed
                : new Dictionary<string, object?>();
            ProcessNormalEvent(new EventData { event_name = eventName, public_properties = GetPublicPropertiesString(), event_properties = properties });
            TryTriggerUpdateServer();
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "recording \"" + eventName + "\" failed: " + e.Message);
        }
    }

    /// <summary>Records a prepared record: a session event in the session bucket, any other in the default bucket.</summary>
    internal void SubmitTypedTrackingEvent(TrackingEventRecord? record)
    {
        EnsureEventAcceptanceReady();
        switch (record)
        {
            case SessionEventData session:
                ProcessSessionEvent(session);
                break;
            case EventData data:
                ProcessNormalEvent(data);
                break;
        }
        TryTriggerUpdateServer();
    }

    internal void EnsureEventAcceptanceReady() => BootstrapTrackingStorageForEvents(false);

    /// <summary>Wakes the SDK, starts the cache's storage and makes sure a session is open.</summary>
    internal void BootstrapTrackingStorageForEvents(bool clearSessionFieldsWhenClosed)
    {
        InitDataDic();
        _sessionWake = true;
        var cache = RumaTrackingCache.Instance;
        cache.InitializeStorage();
        if (clearSessionFieldsWhenClosed && !inSession())
        {
            _eventTime = 0;
            _sessionId = "";
        }
        if (userId == 0 && !cache.TryRestoreEarlyIdentity()) EnsureInMemoryBootstrapIdentity();
        RebuildPublicPropertiesString();
        if (!inSession() && !cache.TryRestoreEarlyActiveSession()) CreateStartSessionEvent();
    }

    private void InitDataDic()
    {
        _baseEventTemplate ??= new Dictionary<string, object?> { [SessionIdKey] = "", [SessionDurationKey] = 0L };
        _sqliteSimpleDataDic ??= [];
        _sqliteUserDataDic ??= [];
    }

    private long Now() => RumaTimeTickUtil.GetEventTimesTamp(_needServerTime, _serverLocalTimeDiffSeconds);

    internal void ProcessNormalEvent(EventData? record)
    {
        if (record == null)
        {
            RumaSdkLog.DbgWarning(LogTag + "no event record given");
            return;
        }
        try
        {
            startNewSessionIfNeeded();
            if (string.IsNullOrEmpty(record.uuid)) record.uuid = Guid.NewGuid().ToString();
            record.snum += 1;
            record.event_timestamp = Now();
            record.public_properties = GetPublicPropertiesString();
            _eventTime = record.event_timestamp;
            if (_extraUser && _userDataStr.Length > 0) (record.event_properties ??= [])[UserPropertiesKey] = _userDataStr;
            UpdateSimpleData();
            var cache = RumaTrackingCache.Instance;
            if (!cache.CanAcceptEventsInMemory()) return;
            cache.AddEventData(SessionType.default_session, record);
            RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "event \"{0}\" {1} at {2}", record.event_name, record.uuid, record.event_timestamp));
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "processing an event failed: " + e.Message);
        }
    }

    internal void CreateStartSessionEvent()
    {
        ProcessSessionEvent(new SessionEventData
        {
            event_name = StartSession,
            public_properties = GetPublicPropertiesString(),
            event_properties = CreateEventProperties(),
            snum = 0,
        });
        TryTriggerUpdateServer();
    }

    /// <summary>Closes the open session with an end event stamped <paramref name="eventTime"/>, or the last event's time for 0.</summary>
    internal void CreateEndSessionEvent(long eventTime)
    {
        if (!inSession()) return;
        ProcessSessionEvent(new SessionEventData
        {
            event_name = EndSession,
            public_properties = GetPublicPropertiesString(),
            event_properties = CreateEventProperties(),
            event_timestamp = eventTime == 0 ? _eventTime : eventTime,
            snum = 0,
        });
        TryTriggerUpdateServer();
    }

    private void SendStartAndEndSessionEvent()
    {
        if (!_sessionWake) return;
        CreateEndSessionEvent(0);
        CreateStartSessionEvent();
    }

    /// <summary>The idle rule: after the idle interval without events the session is closed and a new one opened.</summary>
    internal void startNewSessionIfNeeded()
    {
        if (!inSession()) return;
        if (Now() - _eventTime >= _startEndTimeInterval) SendStartAndEndSessionEvent();
    }

    internal bool IsInActiveSession() => _sessionId.Length > 0;

    internal bool inSession() => IsInActiveSession();

    private Dictionary<string, object?> CreateEventProperties()
    {
        InitDataDic();
        var properties = new Dictionary<string, object?>(_baseEventTemplate!)
        {
            [SessionIdKey] = "",
            [SessionDurationKey] = 0L,
        };
        if (_extraUser && _userDataStr.Length > 0) properties[UserPropertiesKey] = _userDataStr;
        return properties;
    }

    internal void ProcessSessionEvent(SessionEventData? record)
    {
        if (record == null)
        {
            RumaSdkLog.DbgWarning(LogTag + "no session event record given");
            return;
        }
        try
        {
            var properties = record.event_properties ??= [];
            if (record.event_name == StartSession)
            {
                _sessionId = RumaTimeTickUtil.UtcTicks.ToString(CultureInfo.InvariantCulture);
                long t = Now();
                _eventTime = t;
                record.event_timestamp = t;
                _startEventTimestamp = t;
                if (EvaluateTrackingStorageReady()) UpdateSimpleData();
            }
            else
            {
                properties[SessionDurationKey] = Now() - _startEventTimestamp;
            }
            if (string.IsNullOrEmpty(record.uuid)) record.uuid = Guid.NewGuid().ToString();
            properties[SessionIdKey] = _sessionId;
            record.snum += 1;
            record.public_properties = GetPublicPropertiesString();
            var cache = RumaTrackingCache.Instance;
            if (cache.CanAcceptEventsInMemory())
            {
                cache.AddEventData(SessionType.start_end_session, record);
                RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, LogTag + "session event \"{0}\" {1} at {2}", record.event_name, record.uuid, record.event_timestamp));
            }
            if (record.event_name == EndSession)
            {
                _sessionId = "";
                if (EvaluateTrackingStorageReady()) UpdateSimpleData();
            }
        }
        catch (Exception e)
        {
            RumaSdkLog.DbgError(LogTag + "processing a session event failed: " + e.Message);
        }
    }

    // ----- common properties -----

    /// <summary>Rebuilds the common properties of the current user, in their fixed order.</summary>
    internal void RebuildPublicPropertiesString()
    {
        var properties = new Dictionary<string, object?>
        {
            [PublicUserIdKey] = userId,
            [PublicDeviceIdKey] = RumaDeviceFingerprint.GetStableDeviceId(),
            [PublicDeviceModelKey] = RumaDeviceFingerprint.GetDeviceModelForPublic(),
            [PublicOperatingSystemKey] = getOperatingSystemStr(),
            [PublicAppVersionKey] = Application.Version ?? "",
            [PublicOsVersionKey] = RumaDeviceFingerprint.GetOsVersionForPublic(),
            [PublicCountryKey] = RumaDeviceFingerprint.GetCountryForPublic(),
        };
        if (RumaTrackingCache.Instance.isTmpID)
        {
            properties[PublicAnonymousKey] = 1;
            properties[PublicAnonymousSaltKey] = AnonymousSaltForPublic();
        }
        RumaTrackingCache.Instance.publicString = RumaJsonParser.SerializeDictionary(properties);
        _publicPropertiesDirty = false;
    }

    internal string GetPublicPropertiesString()
    {
        if (_publicPropertiesDirty) RebuildPublicPropertiesString();
        return RumaTrackingCache.Instance.publicString;
    }

    /// <summary>The operating system's fixed name for the platform family the app runs on.</summary>
    internal static string getOperatingSystemStr() => Application.Platform switch
    {
        RuntimePlatform.Android => OsAndroid,
        RuntimePlatform.IPhone => OsIos,
        RuntimePlatform.Desktop or RuntimePlatform.Editor when OperatingSystem.IsLinux() => OsLinux,
        RuntimePlatform.Desktop or RuntimePlatform.Editor when OperatingSystem.IsWindows() => OsWindows,
        RuntimePlatform.Desktop or RuntimePlatform.Editor when OperatingSystem.IsMacOS() => OsMac,
        RuntimePlatform.Desktop or RuntimePlatform.Editor when OperatingSystem.IsBrowser() => OsWeb,
        _ => OsOther,
    };

    // ----- session persistence -----

    /// <summary>Hands the session state to the cache once storage can take it.</summary>
    internal void UpdateSimpleData()
    {
        if (!EvaluateTrackingStorageReady()) return;
        InitDataDic();
        var state = _sqliteSimpleDataDic!;
        state[SimpleDataType.EventTime] = _eventTime;
        bool closed = !inSession();
        if (closed) state.Remove(SimpleDataType.SessionID);
        else state[SimpleDataType.SessionID] = _sessionId;
        RumaTrackingCache.Instance.UpdateAndInsertSQLiteSimpleData(state, closed);
    }

    /// <summary>Storage takes persistent writes: the database is ready, or the check has passed on the fallback store.</summary>
    internal bool EvaluateTrackingStorageReady()
    {
        var cache = RumaTrackingCache.Instance;
        return cache.IsReadyForEventIngest() || (cache.IsCheck() && cache.UsesBasicFallbackStore());
    }
}
