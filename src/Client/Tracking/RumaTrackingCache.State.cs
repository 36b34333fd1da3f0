using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Qor_SQLiteStore;

namespace Qor_Dorn_SDK;

/// <summary>
/// The cache's persisted scalar state: the open session, the user properties, the last registered
/// user id and the anonymous identity pair; their restore into the facade at start-up, the start-up
/// session check, the link of an anonymous id to a registered one and the unregister. Values live
/// in the database's key-value table, or in the fallback store while the database is not usable.
/// </summary>
public partial class RumaTrackingCache
{
    /// <summary>Name of the event that links an anonymous id to the registered id that replaced it.</summary>
    public const string AnonymousLinkEventName = "anonymous_to_registered";

    public const string LinkAnonymousIdKey = "anonymous_id";
    public const string LinkRealIdKey = "real_id";
    public const string LinkSaltKey = "anonymous_salt";

    /// <summary>The salt reported when no pair is stored; the facade then uses its in-memory salt.</summary>
    public const string DefaultTempUidSalt = "";

    private const string StateTag = "Ruma cache: ";

    private static readonly SimpleDataType[] lastKnownUidKey = [SimpleDataType.LastKnownUid];
    private static readonly SimpleDataType[] tempUidKey = [SimpleDataType.TempUid];
    private static readonly SimpleDataType[] sessionKeys = [SimpleDataType.SessionID, SimpleDataType.EventTime];
    private static readonly SimpleDataType[] sessionCheckKeys = [SimpleDataType.SessionID, SimpleDataType.EventTime, SimpleDataType.UserPro];

    private static readonly SimpleDataType[] userBoundKeys =
        [SimpleDataType.SessionID, SimpleDataType.EventTime, SimpleDataType.UserPro, SimpleDataType.TempUid, SimpleDataType.LastKnownUid];

    /// <summary>Whether the cache has its database worker.</summary>
    internal bool HasSqliteWorkQueue => SqliteWorkQueue != null;

    private bool DatabaseUsable => CanUseSQLiteQueue(false);

    // ----- values -----

    /// <summary>
    /// Stores the facade's scalar values (keyed by <see cref="SimpleDataType"/>); with
    /// <paramref name="deletePersistedSessionIdRow"/> the stored session id goes first. Written
    /// behind on the database worker, or into the fallback store without a usable database.
    /// </summary>
    public void UpdateAndInsertSQLiteSimpleData(IReadOnlyDictionary<SimpleDataType, object?>? dictionary, bool deletePersistedSessionIdRow = false)
    {
        if (dictionary == null || dictionary.Count == 0) return;
        if (!DatabaseUsable)
        {
            RumaFallbackSimpleStore.ApplyDictionarySnapshot(dictionary, deletePersistedSessionIdRow);
            return;
        }
        var copy = new Dictionary<SimpleDataType, object?>(dictionary);
        try
        {
            SqliteWorkQueue!.RunOrPost(() =>
            {
                var manager = sqliteManager;
                if (manager == null) return;
                if (deletePersistedSessionIdRow) manager.DeleteSQLiteSimpleDataByKey(nameof(SimpleDataType.SessionID));
                manager.UpdateAndInsertSQLiteSimpleDataBatch(copy);
            });
            SqliteWorkQueue.Flush();
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(StateTag + "cannot hand the stored values to the worker: " + e.Message);
        }
    }

    /// <summary>Forgets one stored value; the fallback store keeps no user properties, so only the database has that row.</summary>
    internal void DeleteSimpleData(SimpleDataType key)
    {
        if (!DatabaseUsable) return;
        try
        {
            PostSqlite(() => sqliteManager?.DeleteSQLiteSimpleDataByKey(key.ToString()));
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(StateTag + "cannot hand the removal of " + key + " to the worker: " + e.Message);
        }
    }

    public void WriteLastKnownUid(long uid)
    {
        if (uid == 0) return;
        if (DatabaseUsable)
            UpdateAndInsertSQLiteSimpleData(new Dictionary<SimpleDataType, object?> { [SimpleDataType.LastKnownUid] = uid.ToString(CultureInfo.InvariantCulture) });
        else if (UsesBasicFallbackStore())
            RumaFallbackSimpleStore.SetLastKnownUid(uid);
    }

    /// <summary>The last registered user id stored; 0 when there is none or its text is not an id.</summary>
    public long TryReadPersistedLastKnownUid()
    {
        if (!DatabaseUsable) return UsesBasicFallbackStore() && RumaFallbackSimpleStore.TryGetLastKnownUid(out var stored) ? stored : 0;
        var manager = sqliteManager!;
        var rows = RunSqlite(() => manager.GetSQLiteSimpleDataBatch(lastKnownUidKey));
        var text = rows?.GetValueOrDefault(SimpleDataType.LastKnownUid)?.Value;
        return !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid) ? uid : 0;
    }

    // ----- the anonymous identity pair -----

    /// <summary>The stored pair as a map, or null when there is none or it is not a JSON object.</summary>
    public Dictionary<string, object?>? GetTempUidDic()
    {
        if (DatabaseUsable) return RunSqlite(GetTempUidDicCore);
        if (UsesBasicFallbackStore() && RumaFallbackSimpleStore.TryLoadTempUidDictionary(out var stored)) return stored;
        return null;
    }

    /// <summary>Reads and parses the pair row; runs on the worker.</summary>
    private Dictionary<string, object?>? GetTempUidDicCore()
    {
        try
        {
            var manager = sqliteManager;
            if (manager == null) return null;
            var text = manager.GetSQLiteSimpleDataBatch(tempUidKey).GetValueOrDefault(SimpleDataType.TempUid)?.Value;
            if (string.IsNullOrEmpty(text)) return null;
            return RumaJsonParser.TryDeserialize(text, out var map, RumaJsonParser.UnlimitedDepth) ? map : null;
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(StateTag + "cannot read the stored anonymous identity: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the pair holds an id that its salt derives on this device.</summary>
    internal static bool TryVerifyPersistedAnonymousIdentity(Dictionary<string, object?>? dic, out long anonymousId, out string? salt)
    {
        anonymousId = 0;
        salt = null;
        if (dic == null) return false;
        var idText = dic.TryGetValue(TempUidJsonKeyTempNumeric, out var idValue) ? Convert.ToString(idValue, CultureInfo.InvariantCulture) : null;
        salt = dic.TryGetValue(TempUidJsonKeySalt, out var saltValue) ? Convert.ToString(saltValue, CultureInfo.InvariantCulture) : null;
        if (string.IsNullOrEmpty(idText) || string.IsNullOrEmpty(salt)) return false;
        if (!long.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out anonymousId) || anonymousId == 0) return false;
        long expected = RumaDeviceFingerprint.DeriveAnonymousIdNumeric(RumaDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), salt);
        return expected != 0 && expected == anonymousId;
    }

    public bool TryGetPersistedTempUserId(out long tempId) => TryLoadVerifiedPair(out tempId);

    public bool TryLoadPersistedAnonymousSession(out long persistedTempId) => TryLoadVerifiedPair(out persistedTempId);

    private bool TryLoadVerifiedPair(out long id)
    {
        id = 0;
        var dic = GetTempUidDic();
        return dic != null && TryVerifyPersistedAnonymousIdentity(dic, out id, out _);
    }

    /// <summary>The stored pair's salt, verified or not; <see cref="DefaultTempUidSalt"/> when there is none.</summary>
    public string GetTempUidSalt()
    {
        var dic = GetTempUidDic();
        return dic != null && dic.TryGetValue(TempUidJsonKeySalt, out var value) && Convert.ToString(value, CultureInfo.InvariantCulture) is { } salt
            ? salt
            : DefaultTempUidSalt;
    }

    /// <summary>Stores the pair unless a pair that verifies is stored already; one that does not verify is replaced.</summary>
    public void PersistTempUidIfMissing(long anonymousId, string? uidSalt)
    {
        if (anonymousId == 0 || string.IsNullOrEmpty(uidSalt) || TryGetPersistedTempUserId(out _)) return;
        if (DatabaseUsable) RunSqlite(() => PersistTempUidPairCore(anonymousId, uidSalt));
        else if (UsesBasicFallbackStore()) RumaFallbackSimpleStore.SetTempUidPair(anonymousId, uidSalt);
    }

    /// <summary>Makes a new pair from the device and a new salt and stores it; the id even when no store takes it.</summary>
    public long CreateAndPersistNewTempUserId()
    {
        var (id, salt) = NewAnonymousPair();
        if (DatabaseUsable) return RunSqlite(() => PersistTempUidPairCore(id, salt));
        if (UsesBasicFallbackStore()) RumaFallbackSimpleStore.SetTempUidPair(id, salt);
        return id;
    }

    private static (long Id, string Salt) NewAnonymousPair()
    {
        var salt = Guid.NewGuid().ToString();
        long id = RumaDeviceFingerprint.DeriveAnonymousIdNumeric(RumaDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), salt);
        if (id == 0) id = RumaDeviceFingerprint.AllocateRandomAnonymousNumericId();
        return (id, salt);
    }

    /// <summary>Writes the pair row; runs on the worker.</summary>
    private long PersistTempUidPairCore(long anonymousId, string uidSalt)
    {
        var json = RumaJsonParser.SerializeDictionary(new Dictionary<string, object?>
        {
            [TempUidJsonKeyTempNumeric] = anonymousId.ToString(CultureInfo.InvariantCulture),
            [TempUidJsonKeySalt] = uidSalt,
        });
        sqliteManager?.UpsertSQLiteSimpleData(nameof(SimpleDataType.TempUid), json);
        return anonymousId;
    }

    /// <summary>Forgets the stored pair, in the database and in the fallback file.</summary>
    public void ClearTempUidStorage()
    {
        if (DatabaseUsable)
        {
            try
            {
                PostSqlite(() => sqliteManager?.DeleteSQLiteSimpleDataByKey(nameof(SimpleDataType.TempUid)));
            }
            catch (Exception e)
            {
                RumaSdkLog.Error(StateTag + "cannot hand the removal of the anonymous identity to the worker: " + e.Message);
            }
        }
        RumaFallbackSimpleStore.ClearTempUid();
    }

    /// <summary>Records that the stored anonymous id is now <paramref name="realUid"/>, then forgets the pair.</summary>
    public void ReportMatchTempToRealAndClear(long realUid)
    {
        var dic = GetTempUidDic();
        if (dic == null) return;
        if (!TryVerifyPersistedAnonymousIdentity(dic, out long anonymousId, out var salt))
        {
            RumaSdkLog.Warn(StateTag + "the stored anonymous identity does not belong to this device; it is dropped without a link");
            ClearTempUidStorage();
            return;
        }
        var link = new EventData
        {
            uuid = Guid.NewGuid().ToString(),
            event_name = AnonymousLinkEventName,
            event_timestamp = NowOf(RumaTracking.Recorded),
            event_properties = new Dictionary<string, object?>
            {
                [LinkAnonymousIdKey] = anonymousId,
                [LinkRealIdKey] = realUid,
                [LinkSaltKey] = salt,
            },
        };
        RumaTracking.Recorded?.SubmitTypedTrackingEvent(link);
        ClearTempUidStorage();
        SqliteWorkQueue?.Flush();
    }

    // ----- identity restore -----

    /// <summary>Restores a stored identity into the facade before the first event; false when there is none to restore.</summary>
    public bool TryRestoreEarlyIdentity()
    {
        var tracking = RumaTracking.Recorded;
        if (tracking == null) return false;
        if (RumaTracking.userId != 0) return true;
        string? store = DatabaseUsable ? "database" : UsesBasicFallbackStore() ? "fallback store" : null;
        if (store == null) return false;
        long uid = TryReadPersistedLastKnownUid();
        if (uid != 0)
        {
            tracking.RestorePersistedRealUserFromDb(uid);
        }
        else if (TryLoadPersistedAnonymousSession(out uid))
        {
            tracking.ApplyPersistedTempUser(uid);
        }
        else
        {
            return false;
        }
        RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, StateTag + "user {0} restored from the {1}", uid, store));
        return true;
    }

    /// <summary>Makes sure the facade has an identity and that an anonymous one is stored: the session check's first step.</summary>
    public void ApplyPersistedIdentityFromDatabase()
    {
        var tracking = RumaTracking.Recorded;
        if (tracking == null) return;
        if (RumaTracking.userId != 0)
        {
            if (tracking.IsAnonymousIdentity) tracking.PersistInMemoryBootstrapIdentityIfNeeded();
            return;
        }
        if (!DatabaseUsable && !UsesBasicFallbackStore()) return;
        long uid = TryReadPersistedLastKnownUid();
        if (uid != 0) tracking.RestorePersistedRealUserFromDb(uid);
        else if (TryLoadPersistedAnonymousSession(out var anonymousId)) tracking.ApplyPersistedTempUser(anonymousId);
        else tracking.EnsureBootstrapTempIdentity();
    }

    // ----- session restore -----

    private static long NowOf(RumaTracking? tracking) => tracking == null
        ? RumaTimeTickUtil.GetEventTimesTamp()
        : RumaTimeTickUtil.GetEventTimesTamp(tracking.CacheNeedServerTime, tracking.CacheServerLocalTimeDiffSeconds);

    /// <summary>More than the idle interval lies between the session's last event and now; exactly the interval has not expired.</summary>
    private static bool HasExpired(RumaTracking tracking, long eventTime, out long idleSeconds)
    {
        idleSeconds = NowOf(tracking) - eventTime;
        return idleSeconds > tracking.CacheStartEndTimeInterval;
    }

    /// <summary>Restores a stored open session into the facade before the first event; false when there is none to restore.</summary>
    public bool TryRestoreEarlyActiveSession()
    {
        var tracking = RumaTracking.Recorded;
        if (tracking == null) return false;
        if (tracking.IsInActiveSession()) return true;
        if (!DatabaseUsable) return UsesBasicFallbackStore() && TryRestoreEarlyActiveSessionFromFallback(tracking);
        var manager = sqliteManager!;
        var rows = RunSqlite(() => manager.GetSQLiteSimpleDataBatch(sessionKeys));
        var id = rows?.GetValueOrDefault(SimpleDataType.SessionID)?.Value;
        var timeText = rows?.GetValueOrDefault(SimpleDataType.EventTime)?.Value;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(timeText)
            || !long.TryParse(timeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var eventTime))
            return false;
        return RestoreSessionIfLive(tracking, id, eventTime);
    }

    private static bool TryRestoreEarlyActiveSessionFromFallback(RumaTracking tracking) =>
        RumaFallbackSimpleStore.TryGetSession(out var id, out var eventTime) && RestoreSessionIfLive(tracking, id!, eventTime);

    private static bool RestoreSessionIfLive(RumaTracking tracking, string id, long eventTime)
    {
        if (HasExpired(tracking, eventTime, out _)) return false;
        tracking.CacheSessionId = id;
        tracking.CacheStartEventTimestamp = eventTime;
        tracking.CacheEventTime = eventTime;
        RumaSdkLog.DbgInfo(StateTag + "session " + id + " continues");
        return true;
    }

    /// <summary>
    /// The start-up session check, run once after the stored events have loaded: identity and user
    /// properties restored, a stored session continued or ended, a session open afterwards. Marks
    /// the check as done in every case.
    /// </summary>
    public IEnumerator CheckAndEndSessionIfNeededRoutine()
    {
        Dictionary<SimpleDataType, SQLiteSimpleData?>? rows = null;
        Exception? failure = null;
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            var read = RunOnSqliteWorker(() => rows = manager.GetSQLiteSimpleDataBatch(sessionCheckKeys));
            while (true)
            {
                try
                {
                    if (!read.MoveNext()) break;
                }
                catch (Exception e)
                {
                    failure = e;
                    break;
                }
                yield return read.Current;
            }
        }
        ApplySessionCheck(rows, failure);
    }

    private void ApplySessionCheck(Dictionary<SimpleDataType, SQLiteSimpleData?>? rows, Exception? readFailure)
    {
        var tracking = RumaTracking.Recorded;
        try
        {
            if (readFailure != null) ExceptionDispatchInfo.Throw(readFailure);
            if (rows == null || !DatabaseUsable)
            {
                ApplyPersistedIdentityFromDatabase();
                tracking?.RebuildPublicPropertiesString();
                TryApplySessionColdStartFromFallback();
                isCheck = true;
                RumaSdkLog.Warn(StateTag + "no usable database; the session was checked against the fallback store");
                return;
            }
            ApplyPersistedIdentityFromDatabase();
            tracking?.RebuildPublicPropertiesString();
            if (tracking == null)
            {
                isCheck = true;
                return;
            }
            var userPro = rows.GetValueOrDefault(SimpleDataType.UserPro)?.Value;
            if (!string.IsNullOrEmpty(userPro)) tracking.CacheUserDataJson = userPro;
            var id = rows.GetValueOrDefault(SimpleDataType.SessionID)?.Value;
            var timeText = rows.GetValueOrDefault(SimpleDataType.EventTime)?.Value;
            if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(timeText))
            {
                long t = long.Parse(timeText, NumberStyles.Integer, CultureInfo.InvariantCulture);
                ColdStartSession(tracking, id, t);
            }
            else if (!tracking.IsInActiveSession())
            {
                RumaSdkLog.DbgInfo(StateTag + "no stored session; opening one");
                tracking.CreateStartSessionEvent();
            }
            isCheck = true;
        }
        catch (Exception e)
        {
            RumaSdkLog.Error(StateTag + "the start-up session check failed: " + e.Message + "\n" + e.StackTrace);
            isCheck = true;
            tracking?.RebuildPublicPropertiesString();
        }
    }

    /// <summary>The session check on the fallback store, which keeps no user properties.</summary>
    private void TryApplySessionColdStartFromFallback()
    {
        var tracking = RumaTracking.Recorded;
        if (tracking == null || !UsesBasicFallbackStore()) return;
        if (RumaFallbackSimpleStore.TryGetSession(out var id, out var t))
        {
            ColdStartSession(tracking, id!, t);
            return;
        }
        if (tracking.IsInActiveSession()) return;
        RumaSdkLog.DbgInfo(StateTag + "no stored session; opening one");
        tracking.CreateStartSessionEvent();
    }

    /// <summary>
    /// Takes over the stored session (id, last event time t); one that has not expired continues.
    /// One that has expired is ended with
    /// an end event dated t; then the session that the start-up bootstrap already opened stays
    /// the open one, so that its written start is not left without an end, and only when none
    /// was open is a new one opened.
    /// </summary>
    private static void ColdStartSession(RumaTracking tracking, string id, long t)
    {
        bool wasOpen = tracking.IsInActiveSession();
        var (openId, openStart, openLast) = (tracking.CacheSessionId, tracking.CacheStartEventTimestamp, tracking.CacheEventTime);
        tracking.CacheEventTime = t;
        tracking.CacheSessionId = id;
        tracking.CacheStartEventTimestamp = t;
        if (!HasExpired(tracking, t, out long idle)) return;
        RumaSdkLog.DbgInfo(string.Format(CultureInfo.InvariantCulture, StateTag + "the stored session {0} was idle for {1} s; it ends", id, idle));
        tracking.CreateEndSessionEvent(t);
        if (wasOpen && openId != id)
        {
            tracking.CacheSessionId = openId;
            tracking.CacheStartEventTimestamp = openStart;
            tracking.CacheEventTime = openLast;
            return;
        }
        tracking.CreateStartSessionEvent();
    }

    // ----- unregister -----

    /// <summary>
    /// Forgets every user-bound stored value and stores a new anonymous pair;
    /// <paramref name="onComplete"/> gets the new id. A failed database job is logged and ends the
    /// routine without calling it.
    /// </summary>
    public IEnumerator PerformUnregisterStorageAndRotateTempRoutine(Action<long>? onComplete)
    {
        RumaFallbackSimpleStore.ClearAll();
        long newId = 0;
        // The pair is derived here on the main thread, where the engine's platform values are read.
        var (id, salt) = NewAnonymousPair();
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            var job = RunOnSqliteWorker(() =>
            {
                foreach (var key in userBoundKeys) manager.DeleteSQLiteSimpleDataByKey(key.ToString());
                newId = PersistTempUidPairCore(id, salt);
            });
            while (true)
            {
                try
                {
                    if (!job.MoveNext()) break;
                }
                catch (Exception e)
                {
                    RumaSdkLog.Error(StateTag + "forgetting the user's stored values failed: " + e.Message);
                    yield break;
                }
                yield return job.Current;
            }
        }
        else
        {
            newId = id;
            if (UsesBasicFallbackStore()) RumaFallbackSimpleStore.SetTempUidPair(id, salt);
        }
        onComplete?.Invoke(newId);
    }
}
